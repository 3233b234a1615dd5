/*
 * Reads one field's JSON description into typed properties when its CompiledMessage is built, so
 * that later work switches on enums instead of comparing texts. The constructor settles everything
 * except the nested description, which Nested asks the owning message for on first use and then
 * keeps. That delay lets a message type contain itself without compiling endlessly.
 */
using System.Text.Json.Nodes;

namespace Session.Protobuf;

internal enum FieldOption
{
    None,
    Required,
    Optional,
    Repeated,
    Other,
}

internal enum FieldKind
{
    UInt32,
    SInt32,
    Float,
    Double,
    String,
    Unsupported,
    Message,
}

/// <summary>One field of a compiled description.</summary>
internal sealed class CompiledField
{
    private readonly CompiledMessage _owner;
    private CompiledMessage? _nested;
    private volatile bool _resolved;

    internal CompiledField(CompiledMessage owner, string name, JsonObject field)
    {
        _owner = owner;
        Name = name;
        Option = ProtoLookup.TextOf(field["option"]) switch
        {
            null => FieldOption.None,
            "required" => FieldOption.Required,
            "optional" => FieldOption.Optional,
            "repeated" => FieldOption.Repeated,
            _ => FieldOption.Other,
        };
        Type = ProtoLookup.TextOf(field["type"]);
        HasTag = ProtoLookup.TryGetTag(field["tag"], out var tag);
        Tag = tag;
        // Without a type, Kind stays at its default, UInt32, so a reader must test Type before
        // trusting Kind.
        if (Type is null)
            return;
        Kind = Type switch
        {
            "uInt32" => FieldKind.UInt32,
            "int32" or "sInt32" => FieldKind.SInt32,
            "float" => FieldKind.Float,
            "double" => FieldKind.Double,
            "string" => FieldKind.String,
            "uInt64" or "sInt64" => FieldKind.Unsupported,
            _ => FieldKind.Message,
        };
        IsSimple = Util.isSimpleType(Type);
        Key = (Tag << 3) | (uint)Util.containType(Type);
    }

    internal string Name { get; }

    internal FieldOption Option { get; }

    internal string? Type { get; }

    internal bool HasTag { get; }

    internal uint Tag { get; }

    internal FieldKind Kind { get; }

    internal bool IsSimple { get; }

    /// <summary>(tag &lt;&lt; 3) OR the wire type of the type.</summary>
    internal uint Key { get; }

    /// <summary>The message type's description, or null when no lookup finds it.</summary>
    internal CompiledMessage? Nested
    {
        get
        {
            // Threads may race here and resolve twice, which is harmless because compiled
            // descriptions are cached. The volatile flag is set after _nested, so a thread that
            // sees true also sees the result, a null one included.
            if (!_resolved)
            {
                _nested = _owner.Resolve(Type!);
                _resolved = true;
            }
            return _nested;
        }
    }
}

using Google.Protobuf.Reflection;

namespace Quarn.Lua.Modules.Pb;

/// <summary>A field of a message type.</summary>
internal sealed class PbField
{
    public required string Name
    {
        get => _name;
        init
        {
            _name = value;
            NameBytes = System.Text.Encoding.UTF8.GetBytes(value);
        }
    }

    private readonly string _name = "";

    /// <summary>The name as UTF-8, pushed as the table key on every decode.</summary>
    public byte[] NameBytes { get; private init; } = [];

    /// <summary>The position among the type's fields in declaration order.</summary>
    public int Index { get; set; }

    public required int Number { get; init; }
    /// <summary>Settable for fields whose descriptor named a type but not its kind: the kind
    /// follows the named type once it is loaded.</summary>
    public required FieldDescriptorProto.Types.Type Type { get; set; }
    public bool KindFromTypeName { get; set; }
    public required FieldDescriptorProto.Types.Label Label { get; init; }
    /// <summary>The referenced message or enum type for message, group and enum fields.</summary>
    public string? TypeName { get; init; }
    public string? DefaultValue { get; init; }
    public int OneofIndex { get; init; } = -1;
    public string? OneofName { get; init; }
    public bool Packed { get; set; }
    /// <summary>Packed unless the descriptor said otherwise (proto3), for a kind learnt later.</summary>
    public bool PackedByDefault { get; init; }
    /// <summary>Singular fields that are encoded only when set.</summary>
    public bool HasPresence { get; set; }
    public bool Proto3 { get; init; }
    public bool Proto3Optional { get; init; }

    public bool IsRepeated => Label == FieldDescriptorProto.Types.Label.Repeated;
    public bool IsMessage => Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group;
    public bool IsGroup => Type == FieldDescriptorProto.Types.Type.Group;
    public bool IsEnum => Type == FieldDescriptorProto.Types.Type.Enum;

    /// <summary>The name of the field type as scripts see it: a scalar name or the referenced type.</summary>
    public string TypeText => IsMessage || IsEnum ? TypeName ?? "" : Type.ToString().ToLowerInvariant();

    public string LabelText => IsRepeated ? (Packed ? "packed" : "repeated") : Label == FieldDescriptorProto.Types.Label.Required ? "required" : "optional";

    /// <summary>The wire type of one value of this field.</summary>
    public PbWireType WireType => Type switch
    {
        FieldDescriptorProto.Types.Type.Double or FieldDescriptorProto.Types.Type.Fixed64 or FieldDescriptorProto.Types.Type.Sfixed64 => PbWireType.Fixed64,
        FieldDescriptorProto.Types.Type.Float or FieldDescriptorProto.Types.Type.Fixed32 or FieldDescriptorProto.Types.Type.Sfixed32 => PbWireType.Fixed32,
        FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes or FieldDescriptorProto.Types.Type.Message => PbWireType.LengthDelimited,
        FieldDescriptorProto.Types.Type.Group => PbWireType.StartGroup,
        _ => PbWireType.Varint,
    };

    public bool IsPackable => !IsMessage && Type is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes);
}

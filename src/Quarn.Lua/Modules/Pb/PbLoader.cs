using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quarn.Lua.Modules.Pb;

/// <summary>Reads a serialized <c>FileDescriptorSet</c> into a <see cref="PbState"/>.</summary>
internal static class PbLoader
{
    /// <summary>Loads every file of the set; on a malformed set returns false and the 1-based
    /// position of the file entry that failed. Types of the files before it stay loaded.</summary>
    public static bool Load(PbState state, ReadOnlySpan<byte> data, out long position)
    {
        using var input = new CodedInputStream(data.ToArray());
        position = 1;
        try
        {
            while (!input.IsAtEnd)
            {
                position = input.Position + 1;
                var tag = input.ReadTag();
                if (WireFormat.GetTagFieldNumber(tag) == 1 && WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited)
                {
                    var file = FileDescriptorProto.Parser.ParseFrom(input.ReadBytes());
                    AddFile(state, file);
                }
                else
                {
                    input.SkipLastField();
                }
            }
            position = data.Length + 1;
            return true;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The descriptor schema itself, so that a compiler written in Lua can encode a set.</summary>
    public static void AddDescriptorSchema(PbState state) =>
        AddFile(state, FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData));

    private static void AddFile(PbState state, FileDescriptorProto file)
    {
        var prefix = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
        var proto3 = file.Syntax == "proto3";
        foreach (var e in file.EnumType)
            AddEnum(state, prefix, e);
        foreach (var m in file.MessageType)
            AddMessage(state, prefix, m, proto3);
    }

    private static void AddEnum(PbState state, string prefix, EnumDescriptorProto e)
    {
        var type = new PbType(prefix + "." + e.Name, isEnum: true);
        var first = true;
        foreach (var v in e.Value)
        {
            type.EnumValues[v.Name] = v.Number;
            type.EnumNames.TryAdd(v.Number, v.Name);
            if (first)
                type.FirstEnumValue = v.Number;
            first = false;
        }
        state.Types[type.Name] = type;
    }

    private static void AddMessage(PbState state, string prefix, DescriptorProto m, bool proto3)
    {
        var type = new PbType(prefix + "." + m.Name, isEnum: false)
        {
            IsMapEntry = m.Options?.MapEntry == true,
            IsProto3 = proto3,
        };
        foreach (var o in m.OneofDecl)
            type.Oneofs.Add(o.Name);
        foreach (var f in m.Field)
        {
            var repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
            var packable = f.Type is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
                or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);
            var packed = repeated && packable && (f.Options is { HasPacked: true } ? f.Options.Packed : proto3);
            // A proto3 optional sits in a synthetic oneof; it has presence but names no member.
            var realOneof = f.HasOneofIndex && !f.Proto3Optional;
            var presence = !repeated && (!proto3 || f.Proto3Optional || realOneof
                || f.Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);
            type.Add(new PbField
            {
                Name = f.Name,
                Number = f.Number,
                Type = f.Type,
                Label = f.Label,
                TypeName = string.IsNullOrEmpty(f.TypeName) ? null : Qualify(f.TypeName, prefix + "." + m.Name),
                DefaultValue = f.HasDefaultValue ? f.DefaultValue : null,
                OneofIndex = realOneof ? f.OneofIndex : -1,
                OneofName = realOneof ? m.OneofDecl[f.OneofIndex].Name : null,
                Packed = packed,
                HasPresence = presence,
            });
        }
        type.FieldsByNumber = type.Fields.OrderBy(f => f.Number).ToArray();
        type.DeclaredFields = type.Fields.ToArray();
        state.Types[type.Name] = type;
        foreach (var e in m.EnumType)
            AddEnum(state, type.Name, e);
        foreach (var nested in m.NestedType)
            AddMessage(state, type.Name, nested, proto3);
    }

    // Compilers write fully qualified names; a relative one resolves from the inner scope out.
    private static string Qualify(string typeName, string scope) =>
        typeName[0] == '.' ? typeName : scope + "." + typeName;
}

using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quarn.Lua.Modules.Pb;

/// <summary>Reads a serialized <c>FileDescriptorSet</c> into a <see cref="PbState"/>.</summary>
internal static class PbLoader
{
    /// <summary>Loads every file of the set; on a malformed set returns false and the 1-based
    /// position of the file entry that failed. Types of the files before it stay loaded. Types a
    /// file refers to need not be loaded: fields keep the name and find the type once it is.</summary>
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
        finally
        {
            ResolveKinds(state);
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
        foreach (var x in file.Extension)
            AddExtension(state, prefix, x, proto3);
    }

    private static void AddEnum(PbState state, string prefix, EnumDescriptorProto e)
    {
        var type = new PbType(prefix + "." + e.Name, isEnum: true);
        var first = true;
        foreach (var v in e.Value)
        {
            type.EnumValues[v.Name] = v.Number;
            type.EnumNames.TryAdd(v.Number, v.Name);
            type.EnumList.Add((v.Name, v.Number));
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
            type.Add(MakeField(state, f, type.Name, proto3, m));
        if (state.Extensions.TryGetValue(type.Name, out var extensions))
        {
            foreach (var x in extensions)
                type.Add(x);
        }
        type.Seal();
        state.Types[type.Name] = type;
        foreach (var e in m.EnumType)
            AddEnum(state, type.Name, e);
        foreach (var nested in m.NestedType)
            AddMessage(state, type.Name, nested, proto3);
        foreach (var x in m.Extension)
            AddExtension(state, type.Name, x, proto3);
    }

    // An extension is a field of the extended type under its own name; it waits in the state
    // for a type that is not loaded yet.
    private static void AddExtension(PbState state, string scope, FieldDescriptorProto x, bool proto3)
    {
        var extendee = Qualify(x.Extendee, scope);
        var field = MakeField(state, x, scope, proto3, null);
        if (!state.Extensions.TryGetValue(extendee, out var list))
            state.Extensions[extendee] = list = [];
        list.RemoveAll(f => f.Number == field.Number);
        list.Add(field);
        if (state.Types.TryGetValue(extendee, out var type) && !type.IsEnum)
        {
            type.Add(field);
            type.Seal();
        }
    }

    private static PbField MakeField(PbState state, FieldDescriptorProto f, string scope, bool proto3, DescriptorProto? m)
    {
        var repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        var typeName = string.IsNullOrEmpty(f.TypeName) ? null : Qualify(f.TypeName, scope);
        var kind = f.Type;
        if (typeName is null && kind is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group or FieldDescriptorProto.Types.Type.Enum)
            throw new InvalidOperationException("field " + f.Name + " names no type");
        var kindFromName = !f.HasType && typeName is not null;
        if (kindFromName)
            kind = state.Find(typeName!) is { IsEnum: true } ? FieldDescriptorProto.Types.Type.Enum : FieldDescriptorProto.Types.Type.Message;
        // A proto3 optional sits in a synthetic oneof; it has presence but names no member.
        var realOneof = m is not null && f.HasOneofIndex && !f.Proto3Optional;
        // A set that parses but contradicts itself fails as a malformed one.
        if (realOneof && (uint)f.OneofIndex >= (uint)m!.OneofDecl.Count)
            throw new InvalidOperationException("oneof index out of range: " + f.Name);
        return new PbField
        {
            Name = f.Name,
            Number = f.Number,
            Type = kind,
            KindFromTypeName = kindFromName,
            Label = f.Label,
            TypeName = typeName,
            DefaultValue = f.HasDefaultValue ? f.DefaultValue : null,
            OneofIndex = realOneof ? f.OneofIndex : -1,
            OneofName = realOneof ? m!.OneofDecl[f.OneofIndex].Name : null,
            Packed = repeated && IsPackable(kind) && (f.Options is { HasPacked: true } ? f.Options.Packed : proto3),
            PackedByDefault = repeated && !(f.Options is { HasPacked: true }) && proto3,
            Proto3 = proto3,
            Proto3Optional = f.Proto3Optional,
            HasPresence = HasPresence(kind, repeated, proto3, f.Proto3Optional || realOneof),
        };
    }

    private static bool HasPresence(FieldDescriptorProto.Types.Type kind, bool repeated, bool proto3, bool optional) =>
        !repeated && (!proto3 || optional || kind is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);

    private static bool IsPackable(FieldDescriptorProto.Types.Type kind) =>
        kind is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes
            or FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group);

    // Fields whose descriptor gave only a type name take the kind of that type once it is here.
    private static void ResolveKinds(PbState state)
    {
        foreach (var type in state.Types.Values)
        {
            foreach (var f in type.Fields)
            {
                if (!f.KindFromTypeName || state.Find(f.TypeName!) is not { } target)
                    continue;
                f.Type = target.IsEnum ? FieldDescriptorProto.Types.Type.Enum : FieldDescriptorProto.Types.Type.Message;
                f.Packed = f.IsRepeated && target.IsEnum && f.PackedByDefault;
                f.HasPresence = HasPresence(f.Type, f.IsRepeated, f.Proto3, f.Proto3Optional || f.OneofName is not null);
                f.KindFromTypeName = false;
            }
        }
    }

    // Compilers write fully qualified names; a relative one is taken to be in the scope it is written in.
    private static string Qualify(string typeName, string scope) =>
        typeName.Length == 0 ? throw new InvalidOperationException("empty type name in " + scope)
        : typeName[0] == '.' ? typeName : scope + "." + typeName;
}

/*
 * Supplies schemas to the pb tests in two forms. LuaPrelude is Lua source that a test class puts
 * in front of its own script; it sets the globals pb, load_file and fld and ends with a line break
 * so that the script starts on a new line. Its fld fills in and returns the very table passed as
 * extra, so such a table must not be shared between fields. DescriptorSet builds two independent
 * files with the Google.Protobuf classes and returns them as the serialized bytes of a
 * FileDescriptorSet.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using L = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quarn.Lua.Tests.Modules.Pb;

/// <summary>Descriptor sets for the pb tests: a proto3 file with every field kind and a proto2 file.</summary>
internal static class PbSchemas
{
    /// <summary>Lua helpers that write descriptor files as tables and load them through the
    /// descriptor schema every state knows: <c>load_file(file)</c> and
    /// <c>fld(name, number, kind[, extra])</c>, where extra may set label, type_name and the rest.</summary>
    public const string LuaPrelude = """
        pb = require 'pb'
        function load_file(f) return pb.load(pb.encode('.google.protobuf.FileDescriptorSet', { file = { f } })) end
        function fld(name, number, kind, extra)
          local t = extra or {}
          t.name, t.number, t.type = name, number, 'TYPE_' .. kind:upper()
          t.label = t.label or 'LABEL_OPTIONAL'
          return t
        end

        """;

    /// <summary>
    /// Neither file refers to the other, so their order in the set is free. The objects are built
    /// anew on each call, so a caller may change the array it gets.
    /// </summary>
    public static byte[] DescriptorSet()
    {
        var set = new FileDescriptorSet();
        set.File.Add(Proto3());
        set.File.Add(Proto2());
        return set.ToByteArray();
    }

    /// <summary>
    /// Covers what the fields have in common; defaults, oneof membership and packing are set by the
    /// caller on the returned object. Type names are passed in full with a leading dot, such as
    /// ".test.Inner".
    /// </summary>
    private static FieldDescriptorProto F(string name, int number, T type, L label = L.Optional, string? typeName = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        // Google.Protobuf string properties reject null, so the name is set only when there is
        // one.
        if (typeName is not null)
            f.TypeName = typeName;
        return f;
    }

    private static FileDescriptorProto Proto3()
    {
        var file = new FileDescriptorProto { Name = "test.proto", Package = "test", Syntax = "proto3" };
        var color = new EnumDescriptorProto { Name = "Color" };
        // The first value of a proto3 enum must be 0, which is also the implicit default of a
        // field of that type.
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "GREEN", Number = 1 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 2 });
        file.EnumType.Add(color);

        var inner = new DescriptorProto { Name = "Inner" };
        inner.Field.Add(F("id", 1, T.Int32));
        inner.Field.Add(F("label", 2, T.String));
        file.MessageType.Add(inner);

        var node = new DescriptorProto { Name = "Node" };
        node.Field.Add(F("value", 1, T.Int32));
        // A type is referred to by name, so Node can contain itself before it has been added to
        // the file.
        node.Field.Add(F("child", 2, T.Message, typeName: ".test.Node"));
        file.MessageType.Add(node);

        // One field for each scalar kind comes first, then the enum, message, repeated, map, oneof
        // and optional fields. Groups are not among them; PbMessageTests declares its own.
        var all = new DescriptorProto { Name = "All" };
        all.Field.Add(F("i32", 1, T.Int32));
        all.Field.Add(F("i64", 2, T.Int64));
        all.Field.Add(F("u32", 3, T.Uint32));
        all.Field.Add(F("u64", 4, T.Uint64));
        all.Field.Add(F("s32", 5, T.Sint32));
        all.Field.Add(F("s64", 6, T.Sint64));
        all.Field.Add(F("f32", 7, T.Fixed32));
        all.Field.Add(F("f64", 8, T.Fixed64));
        all.Field.Add(F("sf32", 9, T.Sfixed32));
        all.Field.Add(F("sf64", 10, T.Sfixed64));
        all.Field.Add(F("fl", 11, T.Float));
        all.Field.Add(F("db", 12, T.Double));
        all.Field.Add(F("b", 13, T.Bool));
        all.Field.Add(F("s", 14, T.String));
        all.Field.Add(F("by", 15, T.Bytes));
        // From number 16 on, a tag takes two bytes: 16 << 3 is 128, one more than a single varint
        // byte can hold.
        all.Field.Add(F("color", 16, T.Enum, typeName: ".test.Color"));
        all.Field.Add(F("inner", 17, T.Message, typeName: ".test.Inner"));
        all.Field.Add(F("nums", 18, T.Int32, L.Repeated));
        all.Field.Add(F("names", 19, T.String, L.Repeated));
        all.Field.Add(F("items", 20, T.Message, L.Repeated, ".test.Inner"));
        // In a descriptor a map is a repeated field of a nested entry message; CountsEntry below,
        // with its MapEntry option, completes it.
        all.Field.Add(F("counts", 21, T.Message, L.Repeated, ".test.All.CountsEntry"));
        var text = F("text", 22, T.String);
        // Zero has to be set explicitly: a field without an index belongs to no oneof. text and
        // number share index 0 and so exclude each other.
        text.OneofIndex = 0;
        var number = F("number", 23, T.Int32);
        number.OneofIndex = 0;
        all.Field.Add(text);
        all.Field.Add(number);
        var maybe = F("maybe", 24, T.Int32);
        // A proto3 optional field is the sole member of a oneof of its own, marked by
        // Proto3Optional.
        maybe.OneofIndex = 1;
        maybe.Proto3Optional = true;
        all.Field.Add(maybe);
        // OneofIndex is a position in this list, so "choice" must be added first and "_maybe"
        // second; swapping them would move the fields into the wrong oneof.
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        all.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });
        var entry = new DescriptorProto { Name = "CountsEntry", Options = new MessageOptions { MapEntry = true } };
        // An entry message has the key as field 1 and the value as field 2.
        entry.Field.Add(F("key", 1, T.String));
        entry.Field.Add(F("value", 2, T.Int32));
        all.NestedType.Add(entry);
        file.MessageType.Add(all);
        return file;
    }

    private static FileDescriptorProto Proto2()
    {
        // Syntax is left unset, which means proto2. That permits the required label, explicit
        // defaults and an enum without a zero value.
        var file = new FileDescriptorProto { Name = "legacy.proto", Package = "legacy" };
        var kind = new EnumDescriptorProto { Name = "Kind" };
        kind.Value.Add(new EnumValueDescriptorProto { Name = "A", Number = 1 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "B", Number = 2 });
        file.EnumType.Add(kind);
        var old = new DescriptorProto { Name = "Old" };
        old.Field.Add(F("id", 1, T.Int32, L.Required));
        var name = F("name", 2, T.String);
        name.DefaultValue = "anon";
        old.Field.Add(name);
        var k = F("kind", 3, T.Enum, typeName: ".legacy.Kind");
        // An enum default is given by the value's name, not its number.
        k.DefaultValue = "B";
        old.Field.Add(k);
        var packed = F("packed", 4, T.Int32, L.Repeated);
        // packed and plain differ only in this option. Proto2 lists are not packed unless asked,
        // so plain puts a tag before each element.
        packed.Options = new FieldOptions { Packed = true };
        old.Field.Add(packed);
        old.Field.Add(F("plain", 5, T.Int32, L.Repeated));
        // An optional field with no explicit default, next to name and kind, which have one.
        old.Field.Add(F("zero", 6, T.Int32));
        file.MessageType.Add(old);
        return file;
    }
}

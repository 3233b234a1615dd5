/*
 * Exercises the message features of pb through one proto2 package, m, loaded by the constructor:
 * Base for extensions, Pick for a oneof, G for groups and P for positional packing, hooks and
 * enums. Most tests encode a Lua table, compare the hex with bytes worked out by hand, and decode
 * it again. Expected arrays use long for Lua integers and null for nil. A Lua call in the middle
 * of a return list gives one value, while the last one gives all it has, which decides the length
 * of those arrays.
 */
namespace Quarn.Lua.Tests.Modules.Pb;

/// <summary>Extensions, oneofs, groups, type-based pack and unpack, introspection and hooks.</summary>
public sealed class PbMessageTests : IDisposable
{
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    /// <summary>
    /// P declares name (3) before id (1) and pick (2) so that declaration order and number order
    /// differ. The field near is declared inside Base but extends it from the reserved range, as
    /// number 100.
    /// </summary>
    public PbMessageTests() => _env.DoString(PbSchemas.LuaPrelude + """
        assert(load_file { name = 'm.proto', package = 'm',
          enum_type = { { name = 'Sign', value = { { name = 'MINUS', number = -1 }, { name = 'ZERO', number = 0 } } } },
          message_type = {
            { name = 'Base', field = { fld('id', 1, 'int32') }, extension_range = { { start = 100, ['end'] = 200 } },
              extension = { fld('near', 100, 'string', { extendee = '.m.Base' }) } },
            { name = 'Pick', field = {
                fld('a', 1, 'string', { oneof_index = 0 }),
                fld('b', 2, 'int32', { oneof_index = 0 }),
                fld('c', 3, 'bool'),
              }, oneof_decl = { { name = 'which' } } },
            { name = 'G', field = {
                fld('one', 1, 'group', { type_name = '.m.G.One' }),
                fld('many', 2, 'group', { type_name = '.m.G.Many', label = 'LABEL_REPEATED' }),
                fld('after', 4, 'int32'),
              }, nested_type = {
                { name = 'One', field = { fld('x', 1, 'int32') } },
                { name = 'Many', field = { fld('y', 3, 'string') } } } },
            { name = 'P', field = {
                fld('name', 3, 'string'),
                fld('id', 1, 'int32'),
                fld('pick', 2, 'message', { type_name = '.m.Pick' }),
                fld('nums', 4, 'sint32', { label = 'LABEL_REPEATED' }),
                fld('sign', 5, 'enum', { type_name = '.m.Sign' }),
              } },
          } })
        """);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Extensions_SameFileOtherFileAndBeforeTheExtendee()
    {
        // The extension early is loaded before its target late.L exists and has to be attached
        // when late.proto arrives; far extends a type that is already there.
        var r = _env.DoString("""
            -- 'early' extends a type whose file comes later; 'far' one already loaded.
            assert(load_file { name = 'x.proto', package = 'x', dependency = { 'm.proto', 'late.proto' },
              extension = { fld('far', 101, 'int32', { extendee = '.m.Base' }),
                            fld('early', 7, 'string', { extendee = '.late.L' }) } })
            assert(load_file { name = 'late.proto', package = 'late',
              message_type = { { name = 'L', field = { fld('v', 1, 'int32') } } } })
            local bytes = pb.encode('m.Base', { id = 1, near = 'n', far = 2 })
            local t = pb.decode('m.Base', bytes)
            local l = pb.decode('late.L', pb.encode('late.L', { v = 1, early = 'e' }))
            return pb.tohex(bytes), t.near, t.far, l.early, (pb.field('m.Base', 101))
            """);
        // Field numbers from 16 up need a longer tag: 100 << 3 | 2 is 802, written A2 06, and 101
        // << 3 is 808, written A8 06.
        Assert.Equal(new object?[] { "08 01 A2 06 01 6E A8 06 02", "n", 2L, "e", "far" }, r);
    }

    [Fact]
    public void Oneof_TwoMembersSet_EncodesTheLast_DecodeNamesIt()
    {
        // Both a and b are set, but only b (10 05) is written. The decoded table also gets a key
        // named after the oneof, which, holding the name of the member that was set.
        var r = _env.DoString("""
            local bytes = pb.encode('m.Pick', { a = 'x', b = 5, c = true })
            local t = pb.decode('m.Pick', bytes)
            local only = pb.decode('m.Pick', pb.encode('m.Pick', { a = 'x' }))
            return pb.tohex(bytes), t.which, t.a, t.b, only.which, select(6, pb.field('m.Pick', 'b'))
            """);
        // The last two values are the tail of pb.field, the oneof's name and its index. The index
        // counts from 1, though the descriptor has 0.
        Assert.Equal(new object?[] { "10 05 18 01", "b", null, 5L, "a", "which", 1L }, r);
    }

    [Fact]
    public void Groups_EncodeAsGroupsAndRoundTrip()
    {
        // The bytes for bad open group 1 with 0B and end without the closing 0C, so decoding must
        // fail.
        var r = _env.DoString("""
            local bytes = pb.encode('m.G', { one = { x = 1 }, many = { { y = 'a' }, {} }, after = 9 })
            local t = pb.decode('m.G', bytes)
            local bad = pcall(pb.decode, 'm.G', pb.fromhex('0B 08 01'))
            return pb.tohex(bytes), t.one.x, #t.many, t.many[1].y, next(t.many[2]), t.after, bad
            """);
        // Groups have no length; start and end tags enclose them: 0B and 0C for field 1, 13 and 14
        // for field 2. The pair 13 14 is the empty second entry, which comes back as an empty
        // table.
        Assert.Equal(new object?[] { "0B 08 01 0C 13 1A 01 61 14 13 14 20 09", 1L, 2L, "a", null, 9L, false }, r);
    }

    /// <summary>
    /// Arguments and results follow field numbers, not declaration order: id, pick, name, nums,
    /// sign.
    /// </summary>
    [Fact]
    public void PackUnpack_ValuesInFieldNumberOrder()
    {
        // encode_order makes pb.encode write by field number too, without which the byte
        // comparison could not be relied on. A nil argument leaves its field out, and unpack still
        // returns one value per field, so n is 5 and the lone string is the third.
        var r = _env.DoString("""
            local bytes = pb.pack('m.P', 7, { b = 2 }, 'n', { -1, 1 }, 'MINUS')
            pb.option 'encode_order'
            local same = bytes == pb.encode('m.P', { id = 7, pick = { b = 2 }, name = 'n', nums = { -1, 1 }, sign = 'MINUS' })
            local id, pick, name, nums, sign = pb.unpack('m.P', bytes)
            local n = select('#', pb.unpack('m.P', pb.pack('m.P', nil, nil, 'only')))
            local a, b, c = pb.unpack('m.P', pb.pack('m.P', nil, nil, 'only'))
            return same, id, pick.b, pick.which, name, table.concat(nums, ','), sign, n, a, c
            """);
        Assert.Equal(new object?[] { true, 7L, 2L, "b", "n", "-1,1", "MINUS", 5L, null, "only" }, r);
    }

    [Fact]
    public void NegativeEnum_TenByteVarint_DecodesToName()
    {
        // enum_as_value makes decode return the number -1, whereas pb.enum translates both ways
        // whatever the option says.
        var r = _env.DoString("""
            local bytes = pb.encode('m.P', { sign = 'MINUS' })
            pb.option 'enum_as_value'
            return pb.tohex(bytes), pb.decode('m.P', bytes).sign, pb.enum('m.Sign', -1), pb.enum('m.Sign', 'MINUS')
            """);
        // 28 is the tag of field 5. The enum value -1 is sign-extended to 64 bits, giving nine FF
        // bytes and a final 01.
        Assert.Equal(new object?[] { "28 FF FF FF FF FF FF FF FF FF 01", -1L, "MINUS", -1L }, r);
    }

    [Fact]
    public void EncodeIntoBuffer_AppendsAndReturnsIt()
    {
        var r = _env.DoString("""
            local b = require('pb.buffer').new()
            b:pack('v', 1)
            local same = pb.encode('m.P', { id = 3 }, b) == b
            return same, pb.tohex(b:result())
            """);
        // 01 was in the buffer before the call, so the message is added behind it, not written
        // over it.
        Assert.Equal(new object?[] { true, "01 08 03" }, r);
    }

    [Fact]
    public void Introspection_EnumsFieldsAndUnknownTypes()
    {
        // For an unknown type, pb.fields gives a loop that runs zero times, and pb.field and
        // pb.enum give nil; none of them raises an error.
        var r = _env.DoString("""
            local values = {}
            for name, number in pb.fields('m.Sign') do values[#values + 1] = name .. '=' .. number end
            local n = 0
            for _ in pb.fields('no.Such') do n = n + 1 end
            return table.concat(values, ' '), n, pb.field('m.Sign', -1), pb.field('no.Such', 'x'), pb.enum('no.Such', 1),
              select(3, pb.field('m.G', 'one')), select(5, pb.field('m.G', 'many'))
            """);
        // "repeated" ends the array because pb.field returns nothing after the label for a field
        // outside a oneof.
        Assert.Equal(new object?[] { "MINUS=-1 ZERO=0", 0L, "MINUS", null, null, ".m.G.One", "repeated" }, r);
    }

    /// <summary>
    /// A type name gives its format letter and a letter gives its type name, both with the type's
    /// number in FieldDescriptorProto. Anything else gives nil and -1.
    /// </summary>
    [Theory]
    [InlineData("int32", "i", 5L)]
    [InlineData("sint64", "J", 18L)]
    [InlineData("string", "t", 9L)]
    [InlineData("bytes", "s", 12L)]
    [InlineData("message", "S", 11L)]
    [InlineData("enum", "v", 14L)]
    [InlineData("F", "double", 1L)]
    [InlineData("y", "sfixed32", 15L)]
    [InlineData("nothing", null, -1L)]
    [InlineData("?", null, -1L)]
    public void TypeFormat_BothWays(string arg, string? expected, long type)
    {
        var r = _env.DoString($"return pb.typefmt('{arg}')");
        Assert.Equal(new object?[] { expected, type }, r);
    }

    [Fact]
    public void Hooks_QueryReplaceRemove()
    {
        // The number of arguments matters: one argument queries, an explicit nil removes, and
        // setting or removing returns the previous hook. The hook returns nothing and changes the
        // decoded table in place, so seen appears only while it is installed.
        var r = _env.DoString("""
            local function f(t) t.seen = true end
            local none = pb.hook('m.P')
            local prev1 = pb.hook('m.P', f)
            local now = pb.hook('m.P') == f
            pb.option 'enable_hooks'
            local hooked = pb.decode('m.P', '').seen
            local prev2 = pb.hook('.m.P', nil) == f
            local after = pb.decode('m.P', '').seen
            local ok, err = pcall(pb.hook, 'm.P', 1)
            return none, prev1, now, hooked, prev2, after, err
            """);
        Assert.Equal(new object?[] { null, null, true, true, true, null, "bad argument #2 to 'hook' (function expected, got number)" }, r);
    }

    /// <summary>
    /// The field is written as a plain table because fld needs a kind. While .v.E is unknown, 0A 00
    /// is read as one empty entry; once it proves to be an enum, the proto3 list is packed as 0A 02
    /// 01 00.
    /// </summary>
    [Fact]
    public void FieldWithOnlyATypeName_TakesTheKindOfTheTypeWhenItArrives()
    {
        var r = _env.DoString("""
            -- A compiler that could not resolve a name leaves the field's kind out.
            assert(load_file { name = 'u.proto', package = 'u', syntax = 'proto3', message_type = { { name = 'U', field = {
              { name = 'e', number = 1, label = 'LABEL_REPEATED', type_name = '.v.E' } } } } })
            local before = pb.decode('u.U', pb.fromhex('0A 00')).e
            assert(load_file { name = 'v.proto', package = 'v', syntax = 'proto3',
              enum_type = { { name = 'E', value = { { name = 'E0', number = 0 }, { name = 'E1', number = 1 } } } } })
            return #before, select(3, pb.field('u.U', 'e')), pb.tohex(pb.encode('u.U', { e = { 'E1', 'E0' } }))
            """);
        Assert.Equal(new object?[] { 1L, ".v.E", "0A 02 01 00" }, r);
    }
}

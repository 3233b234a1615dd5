/*
 * Exercises the Lua `pb` module from C#: scripts encode, decode, load and inspect protobuf
 * messages, and xUnit asserts compare the values that come back. The constructor publishes the
 * descriptor bytes, requires the module and loads the types, so a test body can use the globals
 * pb, schema and wire straight away. Expected bytes are written as hex, which lets a failure be
 * read against the protobuf wire format. Many scripts return several values at once and the test
 * checks them by position, so a change to a return list must be matched in the expected array.
 */
namespace Quarn.Lua.Tests.Modules.Pb;

public sealed class PbTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so hooks, options and cleared
    /// types set up by one script start from a fresh environment in the next.
    /// </summary>
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    public PbTests()
    {
        // The global must exist before the script below runs, because its last statement loads it.
        _env.SetGlobal("schema", PbSchemas.DescriptorSet());
        // pb and wire are deliberately not local: later DoString calls are separate chunks and can
        // reach them only as globals. wire packs values by a format string into raw bytes, for
        // input that pb.encode would not produce.
        var loaded = _env.DoString("""
            pb = require 'pb'
            function wire(fmt, ...) return require('pb.buffer').new():pack(fmt, ...):result() end
            return pb.load(schema)
            """);
        // A schema that fails to load makes pb.load return false rather than raise, so without
        // this check the failure would surface later as missing types.
        Assert.Equal(true, loaded[0]);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Takes the first result and drops the rest; the script has to return at least one value or
    /// the index throws.
    /// </summary>
    private object? Eval(string code) => _env.DoString(code)[0];

    /// <summary>
    /// A tag is the field number shifted left by 3, plus the wire type. For id = 150 that gives 08,
    /// then 150 as a varint: the low seven bits with the continuation bit (96), then 01. A negative
    /// i32 is sign-extended to 64 bits and takes ten bytes, while s32 = -1 zigzags to 1. Proto3
    /// scalars equal to their default are left out, but a oneof member (number), an optional field
    /// (maybe) and a proto2 field (zero) are written even at 0, since their presence carries
    /// meaning.
    /// </summary>
    [Theory]
    [InlineData("test.Inner", "{ id = 150, label = 'ab' }", "08 96 01 12 02 61 62")]
    [InlineData("test.Inner", "{}", "")]
    [InlineData("test.Inner", "{ id = 0, label = '' }", "")]
    [InlineData("test.All", "{ i32 = -1 }", "08 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("test.All", "{ s32 = -1, s64 = -2 }", "28 01 30 03")]
    [InlineData("test.All", "{ f32 = 1, sf64 = -1 }", "3D 01 00 00 00 51 FF FF FF FF FF FF FF FF")]
    [InlineData("test.All", "{ b = true, color = 'BLUE' }", "68 01 80 01 02")]
    [InlineData("test.All", "{ color = 1 }", "80 01 01")]
    [InlineData("test.All", "{ nums = { 1, 2, 3 } }", "92 01 03 01 02 03")]
    [InlineData("test.All", "{ names = { 'a', 'b' } }", "9A 01 01 61 9A 01 01 62")]
    [InlineData("test.All", "{ inner = {} }", "8A 01 00")]
    [InlineData("test.All", "{ counts = { k = 5 } }", "AA 01 05 0A 01 6B 10 05")]
    [InlineData("test.All", "{ number = 0 }", "B8 01 00")]
    [InlineData("test.All", "{ maybe = 0 }", "C0 01 00")]
    [InlineData("test.All", "{ u64 = '#0xFFFFFFFFFFFFFFFF' }", "20 FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("test.All", "{ i64 = '12345' }", "10 B9 60")]
    [InlineData("legacy.Old", "{ id = 0, zero = 0 }", "08 00 30 00")]
    [InlineData("legacy.Old", "{ id = 1, packed = { 1, 2 }, plain = { 1, 2 } }", "08 01 22 02 01 02 28 01 28 02")]
    public void Encode_FieldKinds_WireBytes(string type, string table, string hex) =>
        Assert.Equal(hex, Eval($"return pb.tohex(pb.encode('{type}', {table}))"));

    [Fact]
    public void RoundTrip_EveryFieldKind_Preserved()
    {
        // The loop compares just the non-table fields and collects the names that differ, so a
        // failure shows which field broke. Tables compare by identity in Lua, so nested messages,
        // arrays and maps are sampled through single elements instead. The script also reads
        // choice, the oneof's name, which must report the member that was set.
        var r = _env.DoString("""
            local msg = {
              i32 = -5, i64 = -(1 << 40), u32 = 4000000000, u64 = 1 << 62, s32 = -7, s64 = -(1 << 50),
              f32 = 123, f64 = 1 << 60, sf32 = -9, sf64 = -(1 << 61), fl = 1.5, db = 0.1, b = true,
              s = '中文', by = '\0\255', color = 'GREEN', inner = { id = 1, label = 'x' },
              nums = { 1, -2, 300 }, names = { 'p', 'q' }, items = { { id = 2 }, { id = 3 } },
              counts = { a = 1, b = 2 }, text = 'chosen', maybe = 7,
            }
            local t = pb.decode('test.All', pb.encode('test.All', msg))
            local bad = {}
            for k, v in pairs(msg) do
              if type(v) ~= 'table' and t[k] ~= v then bad[#bad + 1] = k end
            end
            return table.concat(bad, ','), t.inner.label, t.nums[3], #t.items, t.items[2].id, t.counts.b, t.choice
            """);
        Assert.Equal(new object?[] { "", "x", 300L, 2L, 3L, 2L, "text" }, r);
    }

    /// <summary>
    /// Empty input means no field was present. Plain scalars and the enum still read as their zero
    /// values, but a sub-message, an optional field, a oneof and a repeated field stay nil so a
    /// script can tell that they were absent.
    /// </summary>
    [Fact]
    public void Decode_Proto3Empty_GivesScalarDefaultsOnly()
    {
        var r = _env.DoString("""
            local t = pb.decode('test.All', '')
            return t.i32, t.s, t.b, t.color, t.fl, t.inner, t.maybe, t.text, t.choice, t.nums
            """);
        Assert.Equal(new object?[] { 0L, "", false, "RED", 0.0, null, null, null, null, null }, r);
    }

    /// <summary>
    /// Only id is encoded, so name and kind come from the declared defaults or not at all. Without
    /// an option a proto2 field that was absent reads as nil. The two default modes look the same
    /// here because t.name is an ordinary index, which also follows a metatable.
    /// </summary>
    [Theory]
    [InlineData("", "nil nil")]
    [InlineData("pb.option 'use_default_values'", "anon B")]
    [InlineData("pb.option 'use_default_metatable'", "anon B")]
    [InlineData("pb.option 'no_default_values'", "nil nil")]
    public void Decode_Proto2Defaults_FollowMode(string option, string expected)
    {
        _env.DoString(option);
        Assert.Equal(expected, Eval("local t = pb.decode('legacy.Old', pb.encode('legacy.Old', { id = 1 })) return tostring(t.name) .. ' ' .. tostring(t.kind)"));
    }

    [Fact]
    public void Decode_Oneof_NamesLastMemberSet()
    {
        // Joining two encoded messages is valid protobuf and acts as a merge, which is how both
        // members of one oneof end up in the same input. The choice follows the later member,
        // number, while the earlier text value stays in the table.
        var r = _env.DoString("""
            local bytes = pb.encode('test.All', { text = 'a' }) .. pb.encode('test.All', { number = 4 })
            local t = pb.decode('test.All', bytes)
            return t.choice, t.number, t.text
            """);
        Assert.Equal(new object?[] { "number", 4L, "a" }, r);
    }

    [Fact]
    public void Decode_PackedAndUnpacked_BothAccepted()
    {
        // Field 18 arrives twice with wire type 0, one value per tag, and then once as a
        // length-delimited block. Values from both forms must append to one list in input order,
        // giving 7,8,9.
        var r = _env.DoString("""
            local unpacked = wire('vv vv', (18 << 3) | 0, 7, (18 << 3) | 0, 8)
            local packed = pb.encode('test.All', { nums = { 9 } })
            local t = pb.decode('test.All', unpacked .. packed)
            return table.concat(t.nums, ',')
            """);
        Assert.Equal("7,8,9", r[0]);
    }

    [Fact]
    public void Decode_UnknownFields_Skipped()
    {
        // The four unknown fields use wire types 0, 2, 5 and 1, so each way of finding a field's
        // length is needed to step over them. The known id comes last: a skip that is off by a
        // byte would misread it.
        var r = _env.DoString("""
            local extra = wire('v v v s v d v q', (90 << 3), 1, (91 << 3) | 2, 'zz', (92 << 3) | 5, 1, (93 << 3) | 1, 2)
            local t = pb.decode('test.Inner', extra .. pb.encode('test.Inner', { id = 3 }))
            return t.id
            """);
        Assert.Equal(3L, r[0]);
    }

    [Fact]
    public void Decode_IntoTable_Merges()
    {
        // The third argument is filled in and returned itself, not copied. The key keep belongs to
        // no field and must survive.
        var r = _env.DoString("""
            local t = { keep = true, id = 1 }
            local same = pb.decode('test.Inner', pb.encode('test.Inner', { label = 'z' }), t)
            return same == t, t.keep, t.label
            """);
        Assert.Equal(new object?[] { true, true, "z" }, r);
    }

    /// <summary>
    /// u64 = -1 has all 64 bits set: as a number it shows as Lua's signed -1, and in the string
    /// modes as the unsigned value. The string modes leave a small value such as 5 as a plain
    /// number, and put a # in front of the others, the same form that pb.encode accepts for u64
    /// above.
    /// </summary>
    [Theory]
    [InlineData("int64_as_number", "-1 1099511627776 5")]
    [InlineData("int64_as_string", "#18446744073709551615 #1099511627776 5")]
    [InlineData("int64_as_hexstring", "#0xFFFFFFFFFFFFFFFF #0x10000000000 5")]
    public void Decode_Int64Modes(string option, string expected)
    {
        _env.DoString("pb.option '" + option + "'");
        Assert.Equal(expected, Eval("""
            local t = pb.decode('test.All', pb.encode('test.All', { u64 = -1, i64 = 1 << 40, s64 = 5 }))
            return tostring(t.u64) .. ' ' .. tostring(t.i64) .. ' ' .. tostring(t.s64)
            """));
    }

    [Fact]
    public void Options_EnumAsValueAndDefaultArrays()
    {
        // Only color is on the wire, so nums and counts can be tables just because
        // decode_default_array creates them; without it an absent repeated field is nil. The enum
        // arrives as its number 2 instead of the name BLUE.
        var r = _env.DoString("""
            pb.option 'enum_as_value'
            pb.option 'decode_default_array'
            local t = pb.decode('test.All', pb.encode('test.All', { color = 'BLUE' }))
            return t.color, type(t.nums), type(t.counts)
            """);
        Assert.Equal(new object?[] { 2L, "table", "table" }, r);
    }

    /// <summary>
    /// Decode hooks and encode hooks have separate switches. Registering them changes nothing at
    /// first, so off is still a table. enable_hooks turns on the decode side, yet encoding inner =
    /// 6 still fails because the encode hook is not active. After the switches are swapped, the
    /// encode hook turns 6 into { id = 6 } and the decoded message stays a table.
    /// </summary>
    [Fact]
    public void Hooks_OnlyWhenEnabled()
    {
        var r = _env.DoString("""
            pb.hook('test.Inner', function(t) return 'inner#' .. t.id end)
            pb.encode_hook('test.Inner', function(v) return type(v) == 'number' and { id = v } or v end)
            local bytes = pb.encode('test.All', { inner = { id = 4 } })
            local off = pb.decode('test.All', bytes).inner
            pb.option 'enable_hooks'
            local on = pb.decode('test.All', bytes).inner
            local ok = pcall(pb.encode, 'test.All', { inner = 6 })
            pb.option 'enable_enchooks'
            pb.option 'disable_hooks'
            local hooked = pb.decode('test.All', pb.encode('test.All', { inner = 6 })).inner
            return type(off), on, ok, hooked.id
            """);
        Assert.Equal(new object?[] { "table", "inner#4", false, 6L }, r);
    }

    /// <summary>
    /// The same table encodes to nothing without the option, as the first theory shows.
    /// </summary>
    [Fact]
    public void EncodeDefaultValues_WritesZeros()
    {
        Assert.Equal("08 00 12 00", Eval("pb.option 'encode_default_values' return pb.tohex(pb.encode('test.Inner', { id = 0, label = '' }))"));
    }

    [Fact]
    public void EncodeOrder_ByFieldNumber()
    {
        // label is written first in the table on purpose. Lua gives no order for walking string
        // keys, so the bytes are predictable only when the encoder sorts by field number.
        var r = _env.DoString("""
            pb.option 'encode_order'
            return pb.tohex(pb.encode('test.Inner', { label = 'a', id = 1 }))
            """);
        Assert.Equal("08 01 12 01 61", r[0]);
    }

    /// <summary>
    /// In the truncated inputs the Lua escapes are decimal. The byte 8 is a tag for field 1 with no
    /// value after it, so the offset is 2, one past the end. The bytes 18 and 5 announce five bytes
    /// of label but two follow, and the offset 3 points at the first of them.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('test.Inner', { id = 'x' })", "integer format error: 'x' at field 'id'")]
    [InlineData("pb.encode('test.Inner', { id = 1.5 })", "integer expected at field 'id', got 1.5")]
    [InlineData("pb.encode('test.Inner', { label = {} })", "string expected at field 'label', got table")]
    [InlineData("pb.encode('test.All', { color = 'PURPLE' })", "unknown enum value 'PURPLE' at field 'color'")]
    [InlineData("pb.encode('test.All', { nums = 3 })", "table expected at field 'nums', got number")]
    [InlineData("pb.encode('no.Such', {})", "bad argument #1 to 'encode' (type 'no.Such' does not exists)")]
    [InlineData("pb.decode('.no.Such', '')", "bad argument #1 to 'decode' (type '.no.Such' does not exists)")]
    [InlineData("pb.hook('no.Such', print)", "bad argument #1 to 'hook' (type not found)")]
    [InlineData("pb.encode_hook('no.Such')", "bad argument #1 to 'encode_hook' (type not found)")]
    [InlineData("pb.decode('test.Inner', '\\8')", "invalid protobuf data at offset 2")]
    [InlineData("pb.decode('test.Inner', '\\18\\5ab')", "invalid protobuf data at offset 3")]
    [InlineData("pb.option 'nonsense'", "bad argument #1 to 'option' (invalid option 'nonsense')")]
    public void Errors_RaisedAsLuaErrors(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString(call, "t"));
        // Comparing the end of the message leaves room for a source position in front of it.
        Assert.EndsWith(message, e.Message);
    }

    /// <summary>
    /// Three ways to go too deep: a finite chain of 200 messages, a table that contains itself, and
    /// 150 nested messages on the wire. Recursion must be cut off by a depth limit in encode and in
    /// decode, as the self-referencing table would otherwise never end. The wire bytes are built
    /// from the inside out, wrapping the previous string as field 2 in every round.
    /// </summary>
    [Fact]
    public void Nesting_TooDeep_FailsCleanly()
    {
        var r = _env.DoString("""
            local root = {} local n = root
            for i = 1, 200 do n.child = { value = i } n = n.child end
            local ok1, e1 = pcall(pb.encode, 'test.Node', root)
            local loop = {} loop.child = loop
            local ok2, e2 = pcall(pb.encode, 'test.Node', loop)
            local bytes = ''
            for i = 1, 150 do bytes = wire('vs', (2 << 3) | 2, bytes) end
            local ok3, e3 = pcall(pb.decode, 'test.Node', bytes)
            return ok1, e1, ok2, ok3, e3
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("message nesting too deep", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Equal(false, r[3]);
        Assert.Contains("message nesting too deep", (string)r[4]!);
    }

    /// <summary>
    /// pb.load reports failure through its results, a flag and a position. In 'garbage' the letter
    /// g is 0x67, whose low three bits give wire type 7, which protobuf does not define, so reading
    /// stops at position 2. Empty input is a valid, empty descriptor set. The last case is a tag
    /// followed by a length varint whose continuation bit promises a byte that is not there.
    /// </summary>
    [Theory]
    [InlineData("'garbage'", "false 2")]
    [InlineData("''", "true 1")]
    [InlineData("{}", "false 1")]
    [InlineData("'\\10\\200'", "false 1")]
    public void Load_BadInput_ReturnsFalseNeverRaises(string data, string expected) =>
        Assert.Equal(expected, Eval($"local ok, pos = pb.load({data}) return tostring(ok) .. ' ' .. pos"));

    [Fact]
    public void Reflection_TypesFieldsEnums()
    {
        // Calls in the middle of a Lua return list are cut to one value, so pb.type('nope') adds a
        // single nil and select(5, ...) gives just the label. The joined string for kind reads as
        // name, number 3, type .legacy.Kind, default B and label optional. pb.enum maps both ways,
        // name to number and number to name.
        var r = _env.DoString("""
            local name, base, kind = pb.type('test.All')
            local entry = select(3, pb.type('.test.All.CountsEntry'))
            local n = 0 for tname in pb.types() do if tname:find('^%.test%.') then n = n + 1 end end
            local fname, number, ftype, default, label = pb.field('legacy.Old', 'kind')
            local fields = {} for f, num, t, d, lab, oneof in pb.fields('test.All') do if oneof then fields[#fields + 1] = f .. '@' .. oneof end end
            return name, base, kind, entry, n, fname .. number .. ftype .. default .. label,
              table.concat(fields, ','), pb.enum('test.Color', 'BLUE'), pb.enum('test.Color', 1), pb.type('nope'),
              select(5, pb.field('test.All', 'nums')), select(5, pb.field('legacy.Old', 'plain'))
            """);
        Assert.Equal(new object?[]
        {
            ".test.All", "All", "message", "map", 5L, "kind3.legacy.KindBoptional",
            "text@choice,number@choice", 2L, "GREEN", null, "packed", "repeated",
        }, r);
    }

    [Fact]
    public void Defaults_TableOfType()
    {
        // No message is decoded and no option is set: pb.defaults hands out the default values
        // directly.
        var r = _env.DoString("""
            local d = pb.defaults('legacy.Old')
            return d.name, d.kind, d.id, pb.defaults('test.All').color
            """);
        // A proto2 field without an explicit default has none.
        Assert.Equal(new object?[] { "anon", "B", null, "RED" }, r);
    }

    [Fact]
    public void DescriptorSchema_EncodableForLuaCompilers()
    {
        // Builds a schema as plain Lua tables and encodes it with the descriptor types that the
        // module already knows, then loads the result. The syntax entry matters: under proto3 the
        // repeated field r is packed, so -1 becomes tag 12, length 01 and the zigzag value 01.
        var r = _env.DoString("""
            local set = { file = { {
              name = 'x.proto', package = 'x', syntax = 'proto3',
              message_type = { { name = 'M', field = {
                { name = 'a', number = 1, type = 'TYPE_INT32', label = 'LABEL_OPTIONAL' },
                { name = 'r', number = 2, type = 'TYPE_SINT32', label = 'LABEL_REPEATED' },
              } } },
            } } }
            local ok, pos = pb.load(pb.encode('.google.protobuf.FileDescriptorSet', set))
            return ok, pb.tohex(pb.encode('x.M', { a = 5, r = { -1 } }))
            """);
        Assert.Equal(new object?[] { true, "08 05 12 01 01" }, r);
    }

    [Fact]
    public void ClearAndState_SwitchTypeSets()
    {
        // pb.state(nil) installs an empty type set and returns the previous one, which can be put
        // back later. The descriptor types remain known in the new set, or no schema could be
        // described there. Clearing one type leaves the others. The parentheses on the last call
        // matter, since pb.type returns three values and a final call would pass on all of them.
        var r = _env.DoString("""
            local old = pb.state(nil)
            local gone = pb.type('test.Inner')
            local still = pb.type('.google.protobuf.FileDescriptorSet')
            pb.state(old)
            local back = pb.type('test.Inner')
            pb.clear('test.Inner')
            return gone, still, back, (pb.type('test.Inner')), (pb.type('test.All'))
            """);
        Assert.Equal(new object?[] { null, ".google.protobuf.FileDescriptorSet", ".test.Inner", null, ".test.All" }, r);
    }

    [Fact]
    public void LoadfileAndIo_ThroughFiles()
    {
        // The random name keeps parallel runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "pb-" + Guid.NewGuid().ToString("N") + ".pb");
        try
        {
            _env.SetGlobal("path", path);
            // The types are cleared between dump and loadfile, so finding test.All afterwards
            // proves that it came from the file. On success the position is one past the last
            // byte. A missing file gives nil and an error value instead of raising.
            var r = _env.DoString("""
                local io = require 'pb.io'
                assert(io.dump(path, schema))
                pb.clear()
                local ok, pos = pb.loadfile(path)
                local back = io.read(path)
                local missing, err = io.read(path .. '.none')
                return ok, pos == #schema + 1, back == schema, (pb.type('test.All')), missing, err ~= nil
                """);
            Assert.Equal(new object?[] { true, true, true, ".test.All", null, true }, r);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void PackUnpack_AllFormats()
    {
        // Format letters consume the arguments in order when packing and yield values in the same
        // order when unpacking. The c format needs a length to read, which is the extra argument 3
        // for 'raw', and @ yields the current position, expected to be one past the end.
        var r = _env.DoString("""
            local s = wire('v i j u I J U d q x y X Y b f F s c', 300, -1, -2, 7, -3, -4, 5, 6, 7, 8, -9, 10, -11, true, 0.5, 0.25, 'str', 'raw')
            local t = { require('pb.slice').new(s):unpack('v i j u I J U d q x y X Y b f F s c @', 3) }
            return table.concat((function() local o = {} for i = 1, #t do o[i] = tostring(t[i]) end return o end)(), ' '), #s + 1
            """);
        Assert.Equal("300 -1 -2 7 -3 -4 5 6 7 8 -9 10 -11 true 0.5 0.25 str raw " + r[1], r[0]);
    }

    // More values than the Lua stack can ever hold: an error for the script, not writes past the stack.
    [Theory]
    [InlineData("require('pb.slice').unpack(require('pb.slice').new(data), format)")]
    [InlineData("require('pb.slice').new(data):unpack(format)")]
    public void Unpack_MoreValuesThanTheStackHolds_RaisesError(string call)
    {
        // Each zero byte is a complete varint, so the data really holds 1000001 values and the
        // format asks for every one. The call is wrapped in a function so that pcall catches the
        // error.
        var r = _env.DoString($"""
            local n = 1000001
            local data, format = string.rep('\0', n), string.rep('v', n)
            local ok, err = pcall(function() return {call} end)
            return ok, tostring(err)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("stack overflow", (string)r[1]!, StringComparison.Ordinal);
    }
}

/*
 * Tests the Lua module pb.conv, which converts between Lua values and the integers that protobuf
 * kinds put on the wire, and also pb.io. The option set through pb decides whether large integers
 * come back as numbers, decimal text or hex text, so the conversions are checked in all three
 * modes. Tables of single calls cover results, accepted integer forms and errors, and a Lua loop
 * encodes and decodes boundary values. Options last as long as the environment, so a chunk that
 * depends on a mode sets it first.
 */
namespace Quarn.Lua.Tests.Modules.Pb;

public sealed class PbConvTests : IDisposable
{
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    /// <summary>
    /// pb is loaded next to conv because the tests switch the integer mode through pb.option.
    /// </summary>
    public PbConvTests() => _env.DoString("pb, conv = require 'pb', require 'pb.conv'");

    public void Dispose() => _env.Dispose();

    private object? Eval(string code) => _env.DoString(code)[0];

    /// <summary>
    /// The three expected columns give the same call in number, decimal text and hex text mode. The
    /// sint kinds use zigzag, which maps 0, -1, 1, -2 to 0, 1, 2, 3, so encoding -(1 &lt;&lt; 40)
    /// gives 2 * 2^40 - 1 = 2199023255551, and decoding 3 gives -2. The 32-bit decoders keep the
    /// low 32 bits: 0x1FFFFFFFF becomes 4294967295.
    /// </summary>
    [Theory]
    // 32-bit kinds give the 64-bit value protobuf writes; only values outside the 32-bit ranges become text.
    [InlineData("encode_int32(-1)", "-1", "#18446744073709551615", "#0xFFFFFFFFFFFFFFFF")]
    [InlineData("encode_int32(0x7FFFFFFF + 1)", "-2147483648", "#18446744071562067968", "#0xFFFFFFFF80000000")]
    [InlineData("decode_int32('#18446744073709551615')", "-1", "-1", "-1")]
    [InlineData("decode_int32(4294967295)", "-1", "-1", "-1")]
    [InlineData("encode_uint32(-1)", "4294967295", "4294967295", "4294967295")]
    [InlineData("decode_uint32('#0x1FFFFFFFF')", "4294967295", "4294967295", "4294967295")]
    [InlineData("encode_sint32(-1)", "1", "1", "1")]
    [InlineData("decode_sint32(3)", "-2", "-2", "-2")]
    [InlineData("decode_sint32(4294967295)", "-2147483648", "-2147483648", "-2147483648")]
    [InlineData("encode_sfixed32(-1)", "4294967295", "4294967295", "4294967295")]
    [InlineData("decode_sfixed32(4294967295)", "-1", "-1", "-1")]
    [InlineData("encode_fixed32('#-1')", "4294967295", "4294967295", "4294967295")]
    // 64-bit kinds.
    [InlineData("encode_sint64(-(1 << 40))", "2199023255551", "#2199023255551", "#0x1FFFFFFFFFF")]
    [InlineData("decode_sint64('#2199023255551')", "-1099511627776", "#-1099511627776", "#-0x10000000000")]
    [InlineData("decode_sint64(1)", "-1", "-1", "-1")]
    [InlineData("encode_int64(-1)", "-1", "#18446744073709551615", "#0xFFFFFFFFFFFFFFFF")]
    [InlineData("decode_int64('#18446744073709551615')", "-1", "-1", "-1")]
    [InlineData("decode_int64(1 << 40)", "1099511627776", "#1099511627776", "#0x10000000000")]
    [InlineData("decode_uint64(-1)", "-1", "#18446744073709551615", "#0xFFFFFFFFFFFFFFFF")]
    [InlineData("encode_fixed64(1 << 32)", "4294967296", "#4294967296", "#0x100000000")]
    [InlineData("decode_sfixed64('#0xFFFFFFFFFFFFFFFE')", "-2", "-2", "-2")]
    // Floats: bits out, bits (numbers or text) in.
    [InlineData("encode_float(0.5)", "1056964608", "1056964608", "1056964608")]
    [InlineData("decode_float(1056964608)", "0.5", "0.5", "0.5")]
    [InlineData("encode_double(1.0)", "4607182418800017408", "#4607182418800017408", "#0x3FF0000000000000")]
    [InlineData("decode_double('#0x3FF0000000000000')", "1.0", "1.0", "1.0")]
    [InlineData("decode_double('#4607182418800017408')", "1.0", "1.0", "1.0")]
    [InlineData("encode_float('0.5')", "1056964608", "1056964608", "1056964608")]
    public void Conversions_FollowInt64Option(string call, string asNumber, string asString, string asHex)
    {
        // The mode is set again on each pass, since the one before it would otherwise still apply.
        // tostring lets numbers and text share one expected form, so this test does not tell the
        // number -1 from the text "-1".
        foreach (var (option, expected) in new[] { ("int64_as_number", asNumber), ("int64_as_string", asString), ("int64_as_hexstring", asHex) })
            Assert.Equal(expected, Eval($"pb.option '{option}' return tostring(conv.{call})"));
    }

    /// <summary>
    /// Signs and # may be mixed in front of the digits, and each minus flips the sign, so '-#-+12'
    /// is 12. Text may reach the top of the unsigned 64-bit range and is then read as the signed
    /// value with the same bits: 18446744073709551615 becomes -1. The float 2.0^63, one above the
    /// largest long, wraps to the smallest.
    /// </summary>
    [Theory]
    [InlineData("5", 5L)]
    [InlineData("3.0", 3L)]
    [InlineData("'-12'", -12L)]
    [InlineData("' 0x10 '", 16L)]
    [InlineData("'1e3'", 1000L)]
    [InlineData("'#12'", 12L)]
    [InlineData("'#-12'", -12L)]
    [InlineData("'--12'", 12L)]
    [InlineData("'-#-+12'", 12L)]
    [InlineData("'#0xff'", 255L)]
    [InlineData("'-0XFF'", -255L)]
    [InlineData("'18446744073709551615'", -1L)]
    [InlineData("'#-9223372036854775808'", long.MinValue)]
    [InlineData("2.0^63", long.MinValue)]
    public void IntegerArguments_AcceptedForms(string argument, long expected) =>
        Assert.Equal(expected, Eval($"return conv.decode_int64({argument})"));

    /// <summary>
    /// The whole text must be used and hold at least one digit, which rules out '12a', '#' and
    /// '-0x'. One past the unsigned 64-bit range is refused and not wrapped. decode_float expects
    /// the bits of a float as an integer, so it rejects the '0.5' that encode_float accepts.
    /// </summary>
    [Theory]
    [InlineData("conv.encode_int32(true)", "bad argument #1 to 'encode_int32' (number/string expected, got boolean)")]
    [InlineData("conv.decode_sint64({})", "bad argument #1 to 'decode_sint64' (number/string expected, got table)")]
    [InlineData("conv.encode_uint32()", "bad argument #1 to 'encode_uint32' (number/string expected, got no value)")]
    [InlineData("conv.encode_int32('abc')", "integer format error: 'abc'")]
    [InlineData("conv.encode_int32('12a')", "integer format error: '12a'")]
    [InlineData("conv.encode_int32('#')", "integer format error: '#'")]
    [InlineData("conv.encode_int32('-0x')", "integer format error: '-0x'")]
    [InlineData("conv.encode_int32(1.5)", "integer format error: '1.5'")]
    [InlineData("conv.encode_int64('#18446744073709551616')", "integer format error: '#18446744073709551616'")]
    [InlineData("conv.encode_int64('#0x10000000000000000')", "integer format error: '#0x10000000000000000'")]
    [InlineData("conv.decode_float('0.5')", "integer format error: '0.5'")]
    [InlineData("conv.encode_double(true)", "bad argument #1 to 'encode_double' (number expected, got boolean)")]
    public void BadArguments_RaiseLuaErrors(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString(call, "t"));
        Assert.EndsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void EncodeThenDecode_GivesTheValueBack_InEveryMode()
    {
        // In the text modes a decoded value can be a string, so it is read back with decode_int64
        // in number mode before comparing. The mode must then be restored, or the remaining values
        // would be checked as plain numbers. Unsigned kinds compare by their 64 bits, so 1 << 63
        // is the smallest Lua integer on both sides. Failures are collected, so one run names
        // every value that went wrong.
        var failures = Eval("""
            local values = {
              int32 = { 0, 1, -1, 0x7FFFFFFF, -0x80000000 }, sint32 = { 0, -1, 0x7FFFFFFF, -0x80000000 },
              sfixed32 = { -1, 0x7FFFFFFF, -0x80000000 }, uint32 = { 0, 0xFFFFFFFF }, fixed32 = { 0xFFFFFFFF },
              int64 = { -1, math.mininteger, math.maxinteger }, sint64 = { -1, 1 << 40, math.mininteger, math.maxinteger },
              sfixed64 = { math.mininteger }, uint64 = { 1 << 63 }, fixed64 = { -1 },
            }
            local bad = {}
            for _, mode in ipairs { 'int64_as_number', 'int64_as_string', 'int64_as_hexstring' } do
              pb.option(mode)
              for kind, list in pairs(values) do
                for _, v in ipairs(list) do
                  local back = conv['decode_' .. kind](conv['encode_' .. kind](v))
                  if type(back) == 'string' then
                    pb.option 'int64_as_number'
                    back = conv.decode_int64(back)
                    pb.option(mode)
                  end
                  if back ~= v then bad[#bad + 1] = mode .. ' ' .. kind .. ' ' .. v .. ' -> ' .. tostring(back) end
                end
              end
              for _, x in ipairs { 0.5, -1e300, 1 / 0 } do
                if conv.decode_double(conv.encode_double(x)) ~= x then bad[#bad + 1] = mode .. ' double ' .. x end
              end
              if conv.decode_float(conv.encode_float(-0.25)) ~= -0.25 then bad[#bad + 1] = mode .. ' float' end
            end
            return table.concat(bad, '; ')
            """);
        Assert.Equal("", failures);
    }

    [Fact]
    public void ConvBeforePb_SharesTheOptionsOfPbRequiredLater()
    {
        // A separate environment is needed because the constructor has already loaded pb in _env,
        // while this test depends on pb.conv being loaded first.
        using var env = new LuaEnv(TestTypes.Catalogue);
        // conv is fetched before pb exists in this environment. Setting the option on pb
        // afterwards must still change what that same conv returns, from the number -1 to text.
        var r = env.DoString("""
            local conv = require 'pb.conv'
            local before = conv.encode_int64(-1)
            require('pb').option 'int64_as_string'
            return before, conv.encode_int64(-1)
            """);
        Assert.Equal(new object?[] { -1L, "#18446744073709551615" }, r);
    }

    [Fact]
    public void Io_DumpsAndReadsByteSources()
    {
        // The GUID in the name keeps test runs that overlap from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "pbio-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            // Passed as a global because a Windows path pasted into Lua source would have its
            // backslashes read as escapes.
            _env.SetGlobal("path", path);
            // The local io hides Lua's standard library of that name for this chunk. The slice
            // covers just the d of 'xdy', and the three sources are written one after another. The
            // second dump has to fail because its path treats the file just written as a
            // directory, and both failures return nil and a message instead of raising.
            var r = _env.DoString("""
                local io, buffer, slice = require 'pb.io', require 'pb.buffer', require 'pb.slice'
                local ok = io.dump(path, 'a\0', buffer.new('bc'), slice.new('xdy', 2, 2))
                local back = io.read(path)
                local missing, err = io.read(path .. '.none')
                local denied, err2 = io.dump(path .. '/no/such/dir', 'x')
                return ok, back, missing, type(err), denied, type(err2)
                """);
            Assert.Equal(new object?[] { true, "a\0bcd", null, "string", null, "string" }, r);
        }
        finally
        {
            // Runs after a failed assertion too. File.Delete does not throw when the file is
            // missing, so a dump that wrote nothing does not hide the first error.
            File.Delete(path);
        }
    }
}

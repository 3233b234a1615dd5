/*
 * Tests the Lua modules pb.buffer and pb.slice, chiefly how pack turns a format string and
 * arguments into protobuf wire bytes. The constructor loads both modules as Lua globals, and the
 * tests run short chunks against them and compare the bytes as hex or as strings. The remaining
 * tests cover reading ranges back, errors raised in the middle of packing, and the functions of pb
 * that accept buffers and slices.
 */
namespace Quarn.Lua.Tests.Modules.Pb;

public sealed class PbBufferTests : IDisposable
{
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    /// <summary>
    /// Globals are needed here, since each test runs later chunks that refer to both names.
    /// </summary>
    public PbBufferTests() => _env.DoString("buffer, slice = require 'pb.buffer', require 'pb.slice'");

    public void Dispose() => _env.Dispose();

    private object? Eval(string code) => _env.DoString(code)[0];

    /// <summary>
    /// A varint holds seven bits per byte, lowest first: 300 gives AC, which is 2C with the
    /// continuation bit set, then 02. As a 64-bit varint -1 takes ten bytes, while u cuts it to 32
    /// bits and five bytes. Parentheses write their content behind its length, so (vs) with 8 and
    /// 'hi' makes the four bytes 08 02 68 69 after 04.
    /// </summary>
    [Theory]
    [InlineData("'v', 300", "AC 02")]
    [InlineData("'v', '#0xFFFFFFFFFFFFFFFF'", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("'I U', -1, 1", "FF FF FF FF FF FF FF FF FF 01 01")]
    [InlineData("'i', -1", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("'e', -2", "FE FF FF FF FF FF FF FF FF 01")]
    [InlineData("'u', -1", "FF FF FF FF 0F")]
    [InlineData("'j J', -1, -2", "01 03")]
    [InlineData("'d x y', 1, 2, -1", "01 00 00 00 02 00 00 00 FF FF FF FF")]
    [InlineData("'q X Y', 1, 2, -1", "01 00 00 00 00 00 00 00 02 00 00 00 00 00 00 00 FF FF FF FF FF FF FF FF")]
    [InlineData("'bbb', true, false, nil", "01 00 00")]
    [InlineData("'f F', 1, '0.5'", "00 00 80 3F 00 00 00 00 00 00 E0 3F")]
    [InlineData("'s c', 'ab', 'cd'", "02 61 62 63 64")]
    [InlineData("'s c', buffer.new('ab'), slice.new('xcd', 2)", "02 61 62 63 64")]
    [InlineData("'s', ''", "00")]
    [InlineData("'v(vs)v', 0x12, 8, 'hi', 5", "12 04 08 02 68 69 05")]
    [InlineData("'(v(v))', 1, 2", "03 01 01 02")]
    [InlineData("'()'", "00")]
    public void Pack_Formats(string arguments, string hex) =>
        Assert.Equal(hex, Eval($"return buffer.new():pack({arguments}):tohex()"));

    [Fact]
    public void Pack_LengthPrefixAtOffset_CoversWhatFollows()
    {
        // The # format inserts the length of what follows the given offset, moving those bytes
        // along. With mark at 1, the two bytes 01 02 get 02 in front. A length of 130 itself needs
        // two bytes, 82 01, so the total is 132.
        var r = _env.DoString("""
            local b = buffer.new():pack('v', 0x0A)
            local mark = #b
            b:pack('vv', 1, 2):pack('#', mark)
            local long = buffer.new():pack('c', string.rep('x', 130)):pack('#', 0)
            return b:tohex(), #long, long:tohex(1, 2)
            """);
        Assert.Equal(new object?[] { "0A 02 01 02", 132L, "82 01" }, r);
    }

    [Theory]
    [InlineData("'z', 1", "invalid formater: 'z'")]
    [InlineData("'(v', 1", "unmatched '(' in format")]
    [InlineData("'v)', 1", "unexpected ')' in format")]
    [InlineData("'v', true", "bad argument #3 to 'pack' (number/string expected, got boolean)")]
    [InlineData("'v', 'x1'", "integer format error: 'x1'")]
    [InlineData("'s', 1", "bad argument #3 (string expected, got number)")]
    [InlineData("'f', {}", "bad argument #3 to 'pack' (number expected, got table)")]
    [InlineData("'v#', 1, 9", "bad argument #4 to 'pack' (offset 9 outside the buffer of 3 bytes)")]
    [InlineData("string.rep('(', 101)", "format level overflow")]
    [InlineData("nil", "bad argument #2 to 'pack' (string expected, got nil)")]
    public void Pack_Errors_LeaveTheBufferAsItWas(string arguments, string message)
    {
        // Argument numbers count the buffer as 1 and the format as 2, so the first packed value is
        // #3. In the 'v#' case the v has already grown the buffer to 3 bytes when the offset
        // fails, and it must still end as 01 02.
        var r = _env.DoString($"""
            local b = buffer.new('\1\2')
            local ok, err = pcall(b.pack, b, {arguments})
            return ok, err, b:tohex()
            """);
        Assert.Equal(false, r[0]);
        Assert.EndsWith(message, (string)r[1]!, StringComparison.Ordinal);
        Assert.Equal("01 02", r[2]);
    }

    [Fact]
    public void Buffer_ObjectBehaviour()
    {
        // The later results are read after delete, which leaves an empty buffer that can still be
        // queried. reset replaces the old content and returns the buffer itself, which allows
        // chaining.
        var r = _env.DoString("""
            local b = buffer.new('ab', buffer.new('c'), slice.new('d'))
            local before = b:result()
            local same = b:reset('xy', 'z') == b
            local called = buffer('q'):result()
            local text = tostring(b)
            b:delete()
            return before, same, #b == 0, b:len(), called, text:match('^pb%.Buffer: ') ~= nil, b:result(), b:tohex()
            """);
        Assert.Equal(new object?[] { "abcd", true, true, 0L, "q", true, "", "" }, r);
    }

    [Fact]
    public void Buffer_LengthAndChainingBeforeDelete()
    {
        var r = _env.DoString("""
            local b = buffer.new()
            local n0 = #b
            b:reset('xyz'):pack('v', 1)
            return n0, #b, b:len(), b:result()
            """);
        Assert.Equal(new object?[] { 0L, 4L, 4L, "xyz\u0001" }, r);
    }

    /// <summary>
    /// Ranges work as in string.sub: negative positions count from the end, limits outside the data
    /// are clamped, and a start past the end gives an empty string. Called with a plain string
    /// first, result and tohex read that string, and pack with a format first returns the bytes
    /// directly.
    /// </summary>
    [Theory]
    [InlineData("buffer.new('abc'):result()", "abc")]
    [InlineData("buffer.new('abc'):result(2)", "bc")]
    [InlineData("buffer.new('abc'):result(-2, -1)", "bc")]
    [InlineData("buffer.new('abc'):result(2, 1)", "")]
    [InlineData("buffer.new('abc'):result(0, 10)", "abc")]
    [InlineData("buffer.new():result()", "")]
    [InlineData("buffer.result('abc', 2, 2)", "b")]
    [InlineData("buffer.result(slice.new('abc'))", "abc")]
    [InlineData("buffer.tohex('\\1\\171')", "01 AB")]
    [InlineData("buffer.tohex('abc', 3)", "63")]
    [InlineData("buffer.tohex('')", "")]
    [InlineData("buffer.new('\\0\\255'):tohex()", "00 FF")]
    [InlineData("buffer.pack('vs', 1, 'a')", "\u0001\u0001a")]
    public void ResultAndHex_OfAnyByteSource(string call, string expected) =>
        Assert.Equal(expected, Eval("return " + call));

    [Fact]
    public void PbHexAndResult_TakeBuffersAndSlices()
    {
        // fromhex skips characters that are not hex digits, and the lone 1 at the end yields no
        // byte, so '0a:FF zz1' gives just 0A FF.
        var r = _env.DoString("""
            local pb = require 'pb'
            return pb.tohex(buffer.new('\1\2')), pb.tohex(slice.new('\1\2\3', 2)), pb.result(buffer.new('abc'), 2),
              pb.result(slice.new('abc'), 1, 1), pb.fromhex('0a:FF zz1') == '\10\255', pb.fromhex(pb.tohex('\0\128')) == '\0\128'
            """);
        Assert.Equal(new object?[] { "01 02", "02 03", "bc", "a", true, true }, r);
    }

    [Fact]
    public void NonBuffer_AsSelf_RaisesError()
    {
        // Unlike result and tohex, reset changes its first argument, so a plain string is refused
        // there.
        var e = Assert.Throws<LuaException>(() => _env.DoString("buffer.reset('x')", "t"));
        Assert.EndsWith("bad argument #1 (pb.Buffer expected, got string)", e.Message, StringComparison.Ordinal);
    }
}

/*
 * Tests the low-level reader pb.slice on bytes made with pb.buffer. A slice holds a stack of
 * levels: enter narrows the view to a length-delimited value or a given range, leave returns to an
 * outer level, and unpack reads from the current one according to a format string. The constructor
 * defines the globals buffer, slice, show and nested, the last being the 8 bytes 12 05 01 02 02 61
 * 62 09. Offsets come in two kinds: '@' counts from the start of the current view, while level and
 * error messages count from the start of the data.
 */
namespace Quarn.Lua.Tests.Modules.Pb;

public sealed class PbSliceTests : IDisposable
{
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    /// <summary>
    /// The show function uses table.pack and t.n so that nil results are kept and printed.
    /// </summary>
    public PbSliceTests() => _env.DoString("""
        buffer, slice = require 'pb.buffer', require 'pb.slice'
        function show(...)
          local t = table.pack(...)
          for i = 1, t.n do t[i] = tostring(t[i]) end
          return table.concat(t, ' ', 1, t.n)
        end
        -- 12 | 05 (01 02 02 'a' 'b') | 09: a tag, a length-delimited value of three fields, a last varint.
        nested = buffer.pack('v(vvs)v', 0x12, 1, 2, 'ab', 9)
        """);

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Returns only the first Lua result, so scripts with several values pass them through show.
    /// </summary>
    private object? Eval(string code) => _env.DoString(code)[0];

    /// <summary>
    /// '@' returns the position, '*' jumps to one and '+' moves by an amount, the last two taking
    /// an argument. For 'v@*v+v@', 1, 1 on bytes 1 2 3: read 1, report 2, go to 1, read 1, skip to
    /// 3, read 3, report 4. A move past the end stops one past the last byte, so '+' with 10 gives
    /// 4, and '*' with 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData("'v i e j J', 300, -1, -2, -3, -4", "'v i e j J'", "300 -1 -2 -3 -4")]
    [InlineData("'u U I', -1, 5, -6", "'u U I'", "4294967295 5 -6")]
    [InlineData("'d x y', 1, 0xFFFFFFFF, -1", "'d x y'", "1 4294967295 -1")]
    [InlineData("'q X Y', 1, -1, -2", "'q X Y'", "1 -1 -2")]
    [InlineData("'b b f F', true, false, 0.5, 0.25", "'bbfF'", "true false 0.5 0.25")]
    [InlineData("'s c', 'ab', 'cd'", "'s c', 2", "ab cd")]
    [InlineData("'vvv', 1, 2, 3", "'v@*v+v@', 1, 1", "1 2 1 3 4")]
    [InlineData("'vvv', 1, 2, 3", "'*v', -1", "3")]
    [InlineData("'vvv', 1, 2, 3", "'+@*@', 10, 0", "4 1")]
    [InlineData("'vvv', 1, 2, 3", "''", "")]
    public void Unpack_Formats(string pack, string unpack, string expected) =>
        Assert.Equal(expected, Eval($"return show(slice.new(buffer.pack({pack})):unpack({unpack}))"));

    [Theory]
    [InlineData("int64_as_number", "-1 -1 -1 1099511627776")]
    [InlineData("int64_as_string", "#18446744073709551615 #18446744073709551615 -1 #1099511627776")]
    [InlineData("int64_as_hexstring", "#0xFFFFFFFFFFFFFFFF #0xFFFFFFFFFFFFFFFF -1 #0x10000000000")]
    public void Unpack_64BitValues_FollowInt64Option(string option, string expected) =>
        Assert.Equal(expected, Eval($"""
            require('pb').option '{option}'
            return show(slice.unpack(buffer.pack('U q I J', -1, -1, -1, 1 << 40), 'U q I J'))
            """));

    /// <summary>
    /// After two single-byte reads the position is 3; '+' with 5 moves it to 8, where the 9 is. '*'
    /// with -1 finds the same byte from the end.
    /// </summary>
    [Fact]
    public void Unpack_OfStringOrBuffer_ReadsFromTheStart() =>
        Assert.Equal("18 5 9 9", Eval("return show(slice.unpack(nested, 'v v +v', 5)) .. ' ' .. show(slice.unpack(buffer.new(nested), '*v', -1))"));

    [Fact]
    public void Levels_EnterAndLeaveLengthDelimitedValue()
    {
        // level(n) returns position, start and end. After enter, level 2 is 3 3 7 and level 1 is
        // already at 8, past the nested value, so the next read after leave gives 9. Negative
        // numbers count from the innermost level, and a level that does not exist gives no values.
        var r = _env.DoString("""
            local s = slice.new(nested)
            local out = {}
            local function note(...) out[#out + 1] = show(...) end
            note(s:level())
            note(s:level(1))
            note(s:unpack('v@'))
            note(s:enter() == s)
            note(s:level())
            note(s:level(-1))
            note(s:level(2))
            note(s:level(1))
            note(s:level(-2))
            note(select('#', s:level(0)), select('#', s:level(3)), select('#', s:level(-3)))
            note(s:unpack('@vv@s'))
            note(#s)
            note(select(2, pcall(s.unpack, s, 'v')):match('invalid.*'))
            local self, level = s:leave()
            note(self == s, level)
            note(s:unpack('v'))
            note(#s)
            note(select('#', s:leave()), select(2, s:leave()))
            return table.concat(out, ' | ')
            """);
        // The read error names offset 8 although '@' was counting from 1 inside the view. The
        // closing "2 1" shows that leave on the outermost level stays there and still returns the
        // slice and level 1.
        Assert.Equal(string.Join(" | ",
            "1", "1 1 8", "18 2", "true", "2", "3 3 7", "3 3 7", "8 1 8", "8 1 8", "0 0 0", "1 1 2 3 ab", "0",
            "invalid protobuf data at offset 8", "true 1", "9", "0", "2 1"), r[0]);
    }

    [Fact]
    public void Enter_Range_ViewsPartOfWhatIsLeft()
    {
        // The range counts within what is left, 'bcdef', so 2 to 3 is 'cd' and -2 is the last two
        // bytes. Unlike entering a length-delimited value, this does not advance the outer level:
        // after leave, 'bcdef' is still unread.
        var r = _env.DoString("""
            local s = slice.new('abcdef')
            s:unpack('c', 1)
            s:enter(2, 3)
            local view, at, pos = s:result(), s:unpack('@'), show(s:level(-1))
            s:leave()
            local after = s:result()
            s:enter(-2)
            return view, at, pos, after, s:result(), s:level()
            """);
        Assert.Equal(new object?[] { "cd", 1L, "3 3 4", "bcdef", "ef", 2L }, r);
    }

    [Fact]
    public void Leave_Counts()
    {
        // A positive count leaves that many levels, stopping at 1, and a negative one names the
        // level to return to. So leave(2) goes from 4 to 2, leave(-2) from 3 to 2, and leave(5)
        // from 2 to 1.
        var r = _env.DoString("""
            local deep = buffer.pack('(((v)))', 7)
            local s = slice.new(deep)
            s:enter():enter():enter()
            local three = s:unpack('v')
            local _, a = s:leave(2)
            local _, b = s:leave(-1)
            s:reset(deep):enter():enter()
            local _, c = s:leave(-2)
            local _, d = s:leave(5)
            return three, a, b, c, d, #s
            """);
        Assert.Equal(new object?[] { 7L, 2L, 1L, 2L, 1L, 0L }, r);
    }

    /// <summary>
    /// '\5a' announces five bytes but holds one. The length 1 &lt;&lt; 32 must fail as well; cut to
    /// 32 bits it would be 0 and succeed.
    /// </summary>
    [Theory]
    [InlineData("slice.new('\\5a'):enter()", "bad argument #1 to 'enter' (bytes wireformat expected at offset 1)")]
    [InlineData("slice.new(''):enter()", "bad argument #1 to 'enter' (bytes wireformat expected at offset 1)")]
    [InlineData("slice.new('\\1'):unpack('z')", "invalid formater: 'z'")]
    [InlineData("slice.new('ab'):unpack('c', 3)", "invalid protobuf data at offset 1")]
    [InlineData("slice.new('ab'):unpack('c', 1 << 32)", "invalid protobuf data at offset 1")]
    [InlineData("slice.new('ab'):unpack('c', -1)", "invalid protobuf data at offset 1")]
    [InlineData("slice.new('ab'):unpack('d')", "invalid protobuf data at offset 1")]
    [InlineData("slice.new('ab'):unpack()", "bad argument #2 to 'unpack' (string expected, got no value)")]
    [InlineData("slice.new('ab'):level('x')", "bad argument #2 to 'level' (number expected, got string)")]
    [InlineData("slice.new({})", "bad argument #1 (string expected, got table)")]
    public void Errors_RaiseLuaErrors(string call, string message)
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString(call, "t"));
        // Only the end is compared, since Lua puts the chunk name and line in front of some
        // messages.
        Assert.EndsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FailedReads_KeepPositionAndLevel()
    {
        // The fourth v runs out of data after three good reads, and the position must go back to 1
        // for the next v to read the 1. The failed enter then leaves the slice on level 1 at
        // position 2.
        var r = _env.DoString("""
            local s = slice.new('\1\5a')
            local ok1 = pcall(s.unpack, s, 'vvvv')
            local ok2 = pcall(s.unpack, s, 'v') and pcall(s.enter, s)
            return ok1, ok2, s:level(), s:unpack('@'), s:result()
            """);
        Assert.Equal(new object?[] { false, false, 1L, 2L, "\u0005a" }, r);
    }

    [Fact]
    public void Slice_ObjectBehaviour()
    {
        // A deleted slice can still be asked for its length, which is 0. A slice made from another
        // covers only that one's view, so 'abc' from 2 gives 'bc'.
        var r = _env.DoString("""
            local s = slice.new('abcdef', 2, -2)
            local first = show(s:result(), #s, s:len(), s:tohex(1, 2))
            local same = s:reset('xy') == s
            local second = show(s:result(), #s, tostring(s):match('^pb%.Slice: ') ~= nil)
            s:reset()
            local emptied = #s
            s:reset(buffer.new('zz'))
            local fromBuffer = s:result()
            s:delete()
            return first, same, second, emptied, fromBuffer, #s, slice('q'):result(), #slice.new(), slice.new(slice.new('abc', 2)):result()
            """);
        Assert.Equal(new object?[] { "bcde 4 4 62 63", true, "xy 2 true", 0L, "zz", 0L, "q", 0L, "bc" }, r);
    }

}

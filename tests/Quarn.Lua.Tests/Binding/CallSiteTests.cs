namespace Quarn.Lua.Tests.Binding;

/// <summary>
/// Calls remember the overload they chose by the shape of their arguments and run compiled once
/// in use: what a warm call site does must be what a fresh one does, results and errors alike.
/// </summary>
public sealed class CallSiteTests : IDisposable
{
    private const string Prelude = """
        local O = Native.Quarn.Lua.Tests.Binding.OverloadSample
        local S = Native.Quarn.Lua.Tests.Binding.Sample
        local K = Native.Quarn.Lua.Tests.Binding.SampleKind
        local sample, nested = S('n'), S('n').Inner

        """;

    // Argument lists as Lua expressions; several share a Lua type but not a shape.
    private static readonly string[] s_arguments =
    [
        "1", "1 << 40", "2.5", "3.0", "math.huge", "0/0", "'text'", "'x'", "true", "sample", "nested",
        "S", "{}", "function(v) return v end", "nil", "K.Large", "1, 2.5", "2.5, 1", "sample, 'a'",
        "nested, 'a'", "Native.System.Text.StringBuilder()",
    ];

    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void AlternatingArguments_PickWhatAFreshSitePicks()
    {
        // One site sees every shape in turn, round after round: far more shapes than it keeps,
        // past the point where the overloads it calls are compiled.
        var calls = string.Join(", ", s_arguments.Select(a => "function() return O.Which(" + a + ") end"));
        var warm = _env.DoString(Prelude + $$"""
            local calls, seen = { {{calls}} }, {}
            for round = 1, 6 do
              for i, call in ipairs(calls) do
                local picked = call()
                if round > 1 and seen[i] ~= picked then error('round ' .. round .. ' of case ' .. i .. ': ' .. tostring(seen[i]) .. ' then ' .. picked) end
                seen[i] = picked
              end
            end
            return table.unpack(seen)
            """);
        var fresh = s_arguments.Select(a =>
        {
            using var env = new LuaEnv(TestTypes.Catalogue);
            return env.DoString(Prelude + "return O.Which(" + a + ")")[0];
        }).ToArray();
        Assert.Equal(fresh, warm);
        // The choices themselves, where the scoring is not a tie.
        Assert.Equal(
            ["long", "long", "double", "double", "double", "double", "string", "string", "bool", "sample", "object",
             "type", "table", "function", "long", "int,double", "double,int", "sample,string", "nested,string", "object"],
            warm.Where((_, i) => s_arguments[i] != "nil").Select(v => (string)v!));
    }

    [Theory]
    [InlineData("Native.System.Math.Sqrt('x')", "no overload of 'Math.Sqrt' takes (string)")]
    [InlineData("Native.System.Math.Sqrt()", "no overload of 'Math.Sqrt' takes ()")]
    [InlineData("S.Add(1, 2, 3)", "no overload of 'Sample.Add' takes (number, number, number)")]
    [InlineData("S.Add(2^40, 1)", "bad argument #1 to 'Sample.Add'")]
    [InlineData("S.Add(1, 1 << 40)", "bad argument #2 to 'Sample.Add'")]
    [InlineData("S.Describe('Purple')", "bad argument #1 to 'Sample.Describe'")]
    [InlineData("O.Which(1 << 40, 2.5)", "bad argument #1 to 'OverloadSample.Which'")]
    [InlineData("O.Which(true, 1)", "no overload of 'OverloadSample.Which' takes (boolean, number)")]
    [InlineData("sample.Multiply(3, 4)", "call it with ':'")]
    [InlineData("S.Fail('broken')", "broken")]
    [InlineData("local v = O.Broken", "broken on read")]
    [InlineData("local v = sample.Inner.Items.Count .. O.Nothing.Field", "attempt to index a nil value (field 'Nothing')")]
    public void Misuse_RaisesTheSameErrorOnAWarmSite(string statement, string message)
    {
        var result = _env.DoString(Prelude + $$"""
            local errors = {}
            for i = 1, 8 do
              local ok, e = pcall(function()
                {{statement}}
              end)
              errors[i] = ok and 'no error' or e
            end
            return table.unpack(errors)
            """, "warm");
        var first = Assert.IsType<string>(result[0]);
        Assert.All(result, e => Assert.Equal(first, e));
        Assert.Contains(message, first);
        Assert.StartsWith("[string \"warm\"]:8:", first);
    }

    [Fact]
    public void Results_KeepTheirCount()
    {
        // Methods without a result return nothing, with one exactly one; ref values follow the result.
        var counts = _env.DoString(Prelude + """
            local out = {}
            for i = 1, 5 do
              out[1] = select('#', O.Touch())
              out[2] = select('#', O.Which(1))
              out[3] = select('#', S.Nothing())
              out[4] = select('#', S.Swap(1, 'x'))
              out[5] = select('#', sample:Raise(1))
            end
            return table.unpack(out)
            """);
        Assert.Equal([0L, 1L, 1L, 2L, 0L], counts);
    }

    [Fact]
    public void Reads_SeeTheCurrentValue()
    {
        // Fields and properties are read by a kept reader: each read must see the latest value.
        OverloadSample.Reads = 0;
        var result = _env.DoString(Prelude + """
            local values = {}
            for i = 1, 6 do
              O.Touch()
              sample.Count = i * 10
              values[#values + 1] = O.Reads * 100 + sample.Count + #sample.Name
            end
            local other = S('other')
            other.Count = 7
            return table.concat(values, ','), other.Count, sample.Count, K.Large
            """);
        Assert.Equal(["111,221,331,441,551,661", 7L, 60L, 70L], result);
    }

    [Fact]
    public void StructMethods_ChangeTheHeldValue()
    {
        var result = _env.DoString("""
            local c = Native.Quarn.Lua.Tests.Binding.StepCounter()
            local seen = {}
            for i = 1, 6 do
              c:Step()
              seen[i] = c.Count .. '/' .. c.Doubled
            end
            return table.concat(seen, ' ')
            """);
        Assert.Equal("1/2 2/4 3/6 4/8 5/10 6/12", result[0]);
    }

    [Fact]
    public void IndexerAssignment_ThatDoesNotConvert_Raises()
    {
        // A value the indexer cannot take used to vanish without an error.
        var e = Assert.Throws<LuaException>(() => _env.DoString(Prelude + "nested.Items[0] = 'text'", "set"));
        Assert.Contains("no overload of 'List`1.set_Item' takes (number, string)", e.Message);
        Assert.Equal([1, 2, 3], new Sample("n").Inner.Items);
        _env.DoString(Prelude + "nested.Items[0] = 9 nested.Map['b'] = 2 assert(nested.Items[0] == 9 and nested.Map['b'] == 2)");
    }
}

/*
 * Checks the bridge that lets scripts use .NET types through the Native global. Scripts run in a
 * LuaEnv built on a type catalogue, and the tests compare what comes back, or the LuaException
 * raised, with what the same native call should give. Some tests go the other way, with native
 * code calling Lua functions held as delegates or event handlers, or put native objects into
 * globals first. Others cover text and bytes crossing over, the release of callback references,
 * and which types a catalogue exposes.
 */
namespace Quarn.Lua.Tests.Binding;

public sealed class NativeBindingTests : IDisposable
{
    private readonly LuaEnv _env = new(TestTypes.Catalogue);

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Evaluates one expression with S bound to the Sample type and returns only its first result.
    /// Rows that want a later value, such as an out parameter, therefore wrap the call in select(2,
    /// ...).
    /// </summary>
    private object? Eval(string expression) => _env.DoString("local S = Native.Quarn.Lua.Tests.Binding.Sample\nreturn " + expression)[0];

    /// <summary>
    /// The expected types matter as much as the values: Lua integers arrive as long and floats as
    /// double, so Add(2, 3) gives 5L but Multiply(3, 4) gives 12.0. Enum values read as plain
    /// integers. Native indexers keep their zero base, so Items[1] is the second item. In the
    /// Vector3 row, (1, 2, 3) + (1, 1, 1) * 2 is (3, 4, 5), whose negated Z is -5.
    /// </summary>
    [Theory]
    [InlineData("S.Add(2, 3)", 5L)]
    [InlineData("S.Greeting", "hello")]
    [InlineData("S.Scale(2)", 20.0)]
    [InlineData("S.Scale(2, 3)", 6.0)]
    [InlineData("S.Pick(1)", "int")]
    [InlineData("S.Pick(1.5)", "double")]
    [InlineData("S.Pick('x')", "string")]
    [InlineData("S.Pick(1, 2)", "two")]
    [InlineData("S.Pick(S())", "sample")]
    [InlineData("S.Join('-', 1, 2, 3)", "1-2-3")]
    [InlineData("S.Join('-')", "")]
    [InlineData("S.Sum({4, 5, 6})", 15L)]
    [InlineData("S('n').Count", 2L)]
    [InlineData("S('n', 7).Count", 7L)]
    [InlineData("S().Name", "default")]
    [InlineData("S().ReadOnly", 5L)]
    [InlineData("S().Kind", 3L)]
    [InlineData("Native.Quarn.Lua.Tests.Binding.SampleKind.Large", 70L)]
    [InlineData("S.Describe(Native.Quarn.Lua.Tests.Binding.SampleKind.Large)", "Large")]
    [InlineData("S.Describe(70)", "Large")]
    [InlineData("S.Describe('Small')", "Small")]
    [InlineData("S.Nested.Where", "nested")]
    [InlineData("S().Inner.Items[1]", 2L)]
    [InlineData("#S().Inner.Items", 3L)]
    [InlineData("S().Inner.Map['a']", 1L)]
    [InlineData("S():Multiply(3, 4)", 12.0)]
    [InlineData("tostring(S('x'))", "Sample(x)")]
    [InlineData("S.Nothing() == nil", true)]
    [InlineData("S.TypeOf(S).Name", "Sample")]
    [InlineData("Native.System.Math.Max(3, 9)", 9L)]
    [InlineData("Native.Quarn.Lua.Tests.Binding.SamplePoint(1, 2).Sum", 3.0)]
    [InlineData("Native.NoSuchNamespace == nil", true)]
    [InlineData("Native.GlobalSample.Value", 3L)]
    [InlineData("S('abc'):Shout()", "ABC!")]
    [InlineData("select(2, S().Inner.Map:TryGetValue('a'))", 1L)]
    [InlineData("S().Inner.Map:TryGetValue('zz')", false)]
    [InlineData("select(2, Native.System.Int32.TryParse('77'))", 77L)]
    [InlineData("select(2, S.Swap(1, 'x'))", 2L)]
    [InlineData("S('abc'):Shout('?')", "ABC?")]
    [InlineData("S().NoSuchMember == nil", true)]
    [InlineData("(function() local V = Native.System.Numerics.Vector3 local v = V(1, 2, 3) + V(1, 1, 1) * 2 return (-v).Z end)()", -5.0)]
    [InlineData("Native.System.TimeSpan.FromSeconds(1) < Native.System.TimeSpan.FromSeconds(2)", true)]
    [InlineData("Native.System.TimeSpan.FromSeconds(3) == Native.System.TimeSpan.FromSeconds(3)", true)]
    [InlineData("Native.System.NoSuchType == nil", true)]
    public void Native_MemberKinds_Reachable(string expression, object expected) =>
        Assert.Equal(expected, Eval(expression));

    [Fact]
    public void Native_FieldsAndProperties_WriteThrough()
    {
        var result = _env.DoString("""
            local S = Native.Quarn.Lua.Tests.Binding.Sample
            local s = S('a')
            s.Count = 41
            s.Count = s.Count + 1
            s.Name = 'renamed'
            s.Kind = Native.Quarn.Lua.Tests.Binding.SampleKind.Large
            S.Greeting = 'hi'
            return s
            """)[0];
        var s = Assert.IsType<Sample>(result);
        Assert.Equal((42, "renamed", SampleKind.Large), (s.Count, s.Name, s.Kind));
        Assert.Equal("hi", Sample.Greeting);
        // Greeting is static, so it outlives this VM; the row that reads S.Greeting expects
        // "hello".
        Sample.Greeting = "hello";
    }

    [Fact]
    public void Native_SameObject_KeepsOneIdentity()
    {
        var sample = new Sample("x");
        _env.SetGlobal("s", sample);
        Assert.Equal(true, _env.DoString("local t = {} t[s] = 1 return t[s] == 1 and rawequal(s, s.Inner and s or nil)")[0]);
    }

    /// <summary>
    /// Two kinds of refusal are told apart. Arguments of the wrong Lua type fail overload choice,
    /// and the message lists the types passed. Numbers too large for the parameter, such as 2^40,
    /// and unknown enum names are blamed on one argument by its position.
    /// </summary>
    [Theory]
    [InlineData("s.Count = 'text'", "cannot be converted")]
    [InlineData("s.ReadOnly = 1", "cannot be assigned")]
    [InlineData("s.Missing = 1", "does not exist")]
    [InlineData("S.Add('a', 'b')", "no overload of 'Sample.Add' takes (string, string)")]
    [InlineData("s.Multiply(3, 4)", "call it with ':'")]
    [InlineData("S.Fail('broken on purpose')", "broken on purpose")]
    [InlineData("S.Describe('Purple')", "bad argument #1 to 'Sample.Describe'")]
    [InlineData("S.Add(2^40, 1)", "bad argument #1 to 'Sample.Add'")]
    [InlineData("S.Add(1, 1 << 40)", "bad argument #2 to 'Sample.Add'")]
    public void Native_Misuse_RaisesLuaErrorWithPosition(string statement, string message)
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString(
            "local S = Native.Quarn.Lua.Tests.Binding.Sample\nlocal s = S()\n" + statement, "test"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("[string \"test\"]:3:", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void NativeException_CaughtByPcallManyTimes_StateSurvives()
    {
        // Errors raised through a long jump over managed frames corrupt the runtime after a
        // few thousand; the wrapper form must not.
        var result = _env.DoString("""
            local S = Native.Quarn.Lua.Tests.Binding.Sample
            local n, last = 0, nil
            for i = 1, 20000 do
              local ok, e = pcall(S.Fail, 'e' .. i)
              if not ok then n = n + 1 last = e end
            end
            return n, last
            """);
        // All 20000 failures must be caught, and the last message must be intact. It carries no
        // position, since pcall calls S.Fail directly and not from a line of script.
        Assert.Equal(20000L, result[0]);
        Assert.Equal("e20000", result[1]);
    }

    [Fact]
    public void Delegates_EachArity_CallLua()
    {
        var r = _env.DoString("""
            local s = Native.Quarn.Lua.Tests.Binding.Sample()
            local seen = {}
            local out = s:Call0(function() seen[#seen + 1] = 'none' end)
              .. s:Call1(function(a) seen[#seen + 1] = a end)
              .. s:Call2(function(a, b) seen[#seen + 1] = a .. b end)
              .. s:Call3(function(a, b, c) seen[#seen + 1] = tostring(c) end)
              .. s:Call4(function(a, b, c, d) seen[#seen + 1] = d end)
            return out, table.concat(seen, ','), s:Compute(function(a, b) return a * b end)
            """);
        // Each call adds one digit to the joined results, so a callback form that failed or
        // returned something else would show in the string. The handlers record different
        // arguments: Call2 joins both, Call3 keeps the third and Call4 the fourth, which checks
        // argument order as well.
        Assert.Equal("01234", r[0]);
        Assert.Equal("none,1,1b,true,0.5", r[1]);
        Assert.Equal(42L, r[2]);
    }

    [Fact]
    public void Events_AddAndRemoveSameFunction_Unsubscribes()
    {
        var r = _env.DoString("""
            local s = Native.Quarn.Lua.Tests.Binding.Sample()
            local got = 0
            local function h(v) got = got + v end
            s.Changed:Add(h)
            s:Raise(5)
            s.Changed:Remove(h)
            s:Raise(7)
            return got, s.HasListeners
            """);
        // Add and Remove each receive the Lua function h, and removal works only if both turn it
        // into an equal delegate. Otherwise the second Raise would bring the total to 12.
        Assert.Equal(5L, r[0]);
        Assert.Equal(false, r[1]);
    }

    [Fact]
    public void LuaErrorInCallback_ReachesNativeCallerWithTraceback()
    {
        var sample = new Sample();
        _env.SetGlobal("s", sample);
        _env.DoString("s.Stored = function() error('inside callback') end", "cb");
        // RunStored is called from native code with no script around it, so the Lua error has to
        // surface as a LuaException that keeps the traceback.
        var e = Assert.Throws<LuaException>(sample.RunStored);
        Assert.Contains("inside callback", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);

        // And back out through a native frame into Lua, as a catchable error.
        var r = _env.DoString("local ok, m = pcall(s.RunStored, s) return ok, m");
        Assert.Equal(false, r[0]);
        Assert.Contains("inside callback", (string)r[1]!);
    }

    [Fact]
    public void Callback_Released_FreesLuaReference()
    {
        var sample = new Sample();
        _env.SetGlobal("s", sample);
        // Counts the functions in the Lua registry, where callbacks are kept alive. Each closure
        // captures its own i, so the loop stores fifty different functions and not one shared one.
        _env.DoString("""
            collectgarbage()
            base = debug.getregistry()
            function count() local n = 0 for _, v in pairs(debug.getregistry()) do if type(v) == 'function' then n = n + 1 end end return n end
            before = count()
            for i = 1, 50 do s.Stored = function() return i end end
            """);
        var grown = (long)_env.DoString("return count() - before")[0]!;
        Assert.True(grown >= 50, "each callback holds a reference: " + grown);
        // The order matters. Clearing Stored drops the last delegate, the collection and its
        // finalizers find the dead ones, and only the tick, on the VM's thread, gives their
        // registry entries back. The limit of 2 leaves a little slack for unrelated entries.
        sample.Stored = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _env.Tick();
        var left = (long)_env.DoString("return count() - before")[0]!;
        Assert.True(left <= 2, "references left after release: " + left);
    }

    [Theory]
    [InlineData("中文テキスト")]
    [InlineData("a\0b")]
    public void Strings_CrossAsUtf8_Intact(string text)
    {
        _env.SetGlobal("text", text);
        var r = _env.DoString("local S = Native.Quarn.Lua.Tests.Binding.Sample\nreturn S.Echo(text), #text, S.Length(text)");
        Assert.Equal(text, r[0]);
        // Lua counts UTF-8 bytes and .NET counts UTF-16 units: the first text is 18 bytes in Lua
        // but has length 6 in .NET. The second has an embedded zero, which must not end the string
        // early, and gives 3 for both.
        Assert.Equal((long)System.Text.Encoding.UTF8.GetByteCount(text), r[1]);
        Assert.Equal((long)text.Length, r[2]);
    }

    [Fact]
    public void Bytes_InvalidUtf8_SurviveRoundTrip()
    {
        // The bytes ff and fe never occur in valid UTF-8, so a detour through text would change
        // them. The comparison is made in Lua, on the raw string.
        var r = _env.DoString("local S = Native.Quarn.Lua.Tests.Binding.Sample\nlocal b = '\\xff\\0\\xfe' return S.Bytes(b) == b");
        Assert.Equal(true, r[0]);
    }

    [Fact]
    public void Index_HugeStringKey_IsNoMemberInsteadOfOverflowingTheStack()
    {
        // 20 MB of key used to go on the native stack and end the process.
        var r = _env.DoString("""
            local s = Native.Quarn.Lua.Tests.Binding.Sample()
            local key = string.rep('a', 20000000)
            local sb = Native.System.Text.StringBuilder('x')
            return s[key], pcall(function() return sb[key] end)
            """);
        // Sample treats the unknown key as a missing member and gives nil. StringBuilder has an
        // indexer, so there the key is tried as its argument and refused; pcall's status and
        // message fill the second and third results.
        Assert.Null(r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("no overload of 'StringBuilder.get_Item' takes (string)", (string)r[2]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Native_TypesAndExtensions_OnlyFromTheVmsCatalogue()
    {
        // Lists Sample alone from its assembly, so SampleKind and the class that holds Shout stay
        // hidden although they live beside it.
        var types = new TypeCatalogue().Add(typeof(LuaEnv).Assembly).Add(typeof(Sample));
        using var env = new LuaEnv(types);
        env.SetGlobal("s", new Sample("abc"));

        // The extra parentheses cut pcall down to its status, so the error message does not become
        // a fourth value.
        Assert.Equal(new object?[] { true, true, false },
            env.DoString("return Native.Quarn.Lua.Tests.Binding.Sample ~= nil, Native.Quarn.Lua.Tests.Binding.SampleKind == nil, (pcall(function() return s:Shout() end))"));

        // The extension methods come with the assembly that holds them, also after a miss.
        types.Add(typeof(Sample).Assembly);
        // The catalogue grew after the VM was created and after both lookups had missed, so
        // neither miss may be remembered.
        Assert.Equal("ABC!", env.DoString("return s:Shout()")[0]);
        Assert.NotNull(env.DoString("return Native.Quarn.Lua.Tests.Binding.SampleKind")[0]);
    }
}

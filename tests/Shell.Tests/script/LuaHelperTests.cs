/*
 * Checks LuaHelper's factories for collections, generic types, delegates and components, partly
 * from Lua and partly by direct calls. Scripts start with Prelude, which shortens the type names,
 * and their results come back as .NET values for exact type checks. Bound delegates are judged by
 * what DelegateTargetBase.Calls holds after they run. That list is static and shared by the tests
 * here, so it is emptied before and after each one.
 */
using Quarn;

namespace Shell.Tests.Script;

public sealed class LuaHelperTests : IDisposable
{
    /// <summary>
    /// The blank line at the end matters: it gives the string a final newline, without which its
    /// last statement would run into the first line of the script appended to it.
    /// </summary>
    private const string Prelude = """
        local LuaHelper = Native.LuaHelper
        local Target = Native.Shell.Tests.Script.DelegateTarget
        local I, S, B = Native.System.Int32, Native.System.String, Native.System.Boolean

        """;

    private readonly LuaScriptFixture _fixture = new();

    public LuaHelperTests() => DelegateTargetBase.Calls.Clear();

    public void Dispose()
    {
        _fixture.Dispose();
        DelegateTargetBase.Calls.Clear();
    }

    [Fact]
    public void Collections_FromLua_HaveTheGivenTypesAndWork()
    {
        // The returned sums check several things at once: indexing from zero gives list[1] = 4, so
        // 4 * 10 + 2 items is 42, and map["b"] + #map is 2 + 2 = 4, which shows that # counts the
        // entries of a dictionary.
        var values = _fixture.Run(Prelude + """
            local list = LuaHelper.CreateListInstance(I)
            list:Add(3)
            list:Add(4)
            local map = LuaHelper.CreateDictionaryInstance(S, I)
            map:Add("a", 1)
            map["b"] = 2
            local arr = LuaHelper.CreateArrayInstance(I, 3)
            arr[1] = 7
            return list, map, arr, list[1] * 10 + list.Count, map["b"] + #map, arr.Length
            """, 6);

        Assert.Equal([3, 4], Assert.IsType<List<int>>(values[0]));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, Assert.IsType<Dictionary<string, int>>(values[1]));
        Assert.Equal([0, 7, 0], Assert.IsType<int[]>(values[2]));
        // Numbers computed in Lua arrive as long, unlike the int elements inside the collections.
        Assert.Equal(new object[] { 42L, 4L, 3L }, values[3..]);
    }

    [Fact]
    public void GenericTypes_FromLua_AreTheConstructedTypes()
    {
        var values = _fixture.Run(Prelude + """
            return LuaHelper.MakeGenericListType(S), LuaHelper.MakeGenericDictionaryType(I, S),
                LuaHelper.MakeGenericActionType({ I, S }), LuaHelper.MakeGenericCallbackType()
            """, 4);

        Assert.Equal(new object[] { typeof(List<string>), typeof(Dictionary<int, string>), typeof(Action<int, string>), typeof(Callback) }, values);
    }

    /// <summary>
    /// Null and an empty array both mean no parameters and give the plain delegate. Actions are
    /// listed with 0, 1, 2 and 4 parameters, callbacks with 0 to 3.
    /// </summary>
    public static TheoryData<bool, Type[]?, Type> DelegateTypes => new()
    {
        { false, null, typeof(Action) },
        { false, [], typeof(Action) },
        { false, [typeof(int)], typeof(Action<int>) },
        { false, [typeof(int), typeof(string)], typeof(Action<int, string>) },
        { false, [typeof(int), typeof(string), typeof(bool), typeof(double)], typeof(Action<int, string, bool, double>) },
        { true, null, typeof(Callback) },
        { true, [], typeof(Callback) },
        { true, [typeof(int)], typeof(Callback<int>) },
        { true, [typeof(int), typeof(string)], typeof(Callback<int, string>) },
        { true, [typeof(int), typeof(string), typeof(bool)], typeof(Callback<int, string, bool>) },
    };

    [Theory]
    [MemberData(nameof(DelegateTypes))]
    public void MakeGenericDelegateType_ByCount_GivesThatShape(bool callbackFamily, Type[]? paramTypes, Type expected)
    {
        var made = callbackFamily ? LuaHelper.MakeGenericCallbackType(paramTypes) : LuaHelper.MakeGenericActionType(paramTypes);

        Assert.Equal(expected, made);
    }

    /// <summary>
    /// These counts fall outside the accepted shapes: 3 is a gap between the two- and
    /// four-parameter actions, 4 is one past the largest callback, and 5 is too many for both.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(false, 5)]
    [InlineData(true, 4)]
    [InlineData(true, 5)]
    public void MakeGenericDelegateType_WrongCount_FailsNamingTheCount(bool callbackFamily, int count)
    {
        var types = Enumerable.Repeat(typeof(int), count).ToArray();

        var e = Assert.Throws<ArgumentException>(() =>
            callbackFamily ? LuaHelper.MakeGenericCallbackType(types) : LuaHelper.MakeGenericActionType(types));

        // The full stop ends the number, so a message with a longer one, such as 30 for 3, would
        // not match.
        Assert.Contains($"not {count}.", e.Message);
        Assert.Equal("paramTypes", e.ParamName);
    }

    [Fact]
    public void CreateDelegates_FromLua_TypeValueBindsStaticAndObjectBindsInstance()
    {
        // Hit is bound twice to show how the overload is picked: with { I } it takes an int, and
        // without types it is the parameterless one. Binding calls nothing, so the list holds just
        // the five invocations, in the order the script makes them.
        _fixture.Run(Prelude + """
            local target = Target()
            target.Name = "lua"
            local static = LuaHelper.CreateActionDelegate(Target, "StaticHit")
            local hit = LuaHelper.CreateActionDelegate(target, "Hit", { I })
            local plain = LuaHelper.CreateActionDelegate(target, "Hit")
            local three = LuaHelper.CreateCallbackDelegate(target, "Three", { I, S, B })
            local hidden = LuaHelper.CreateCallbackDelegate(Target, "Hidden", { I, S })
            static()
            hit(5)
            plain()
            three(1, "x", true)
            hidden(2, "y")
            """);

        Assert.Equal(["StaticHit", "lua.Hit 5", "lua.Hit", "lua.Three 1 x True", "Hidden 2 y"], DelegateTargetBase.Calls);
    }

    /// <summary>
    /// A row holds whether to bind through an object, the method, its parameter types, the
    /// arguments and the one entry expected in Calls. Four adds its arguments, so 1, 2, 3 and 4
    /// give c.Four 10.
    /// </summary>
    public static TheoryData<bool, string, Type[]?, object?[], string> Bindings => new()
    {
        // Through the type: class-level methods of any visibility.
        { false, "StaticHit", null, [], "StaticHit" },
        { false, "Hidden", [typeof(int), typeof(string)], [1, "a"], "Hidden 1 a" },
        // Through an object: its methods, the overload the types name, a base type's private one, and class-level ones.
        { true, "Hit", [typeof(int)], [7], "c.Hit 7" },
        { true, "Hit", null, [], "c.Hit" },
        { true, "Four", [typeof(int), typeof(int), typeof(int), typeof(int)], [1, 2, 3, 4], "c.Four 10" },
        { true, "BaseHidden", null, [], "c.BaseHidden" },
        { true, "StaticHit", null, [], "StaticHit" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void CreateActionDelegate_FindsTheNamedMethod(bool onObject, string method, Type[]? paramTypes, object?[] args, string expected)
    {
        var bound = onObject
            ? LuaHelper.CreateActionDelegate(new DelegateTarget { Name = "c" }, method, paramTypes)
            : LuaHelper.CreateActionDelegate(typeof(DelegateTarget), method, paramTypes);

        Assert.IsType(LuaHelper.MakeGenericActionType(paramTypes), bound);
        bound.DynamicInvoke(args);
        Assert.Equal([expected], DelegateTargetBase.Calls);
    }

    /// <summary>
    /// The rows cover a count without a shape, a name that does not exist, an overload that does
    /// not exist, an instance method asked for through the type, an int result where Action returns
    /// nothing, and a component type that is not concrete.
    /// </summary>
    [Theory]
    [InlineData("LuaHelper.MakeGenericActionType({ I, I, I })", "not 3.")]
    [InlineData("LuaHelper.MakeGenericCallbackType({ I, I, I, I })", "not 4.")]
    [InlineData("LuaHelper.CreateActionDelegate(Target, 'Nope')", "Shell.Tests.Script.DelegateTarget has no method Nope()")]
    [InlineData("LuaHelper.CreateCallbackDelegate(Target(), 'Hit', { S })", "Shell.Tests.Script.DelegateTarget has no method Hit(String)")]
    [InlineData("LuaHelper.CreateActionDelegate(Target, 'Hit')", "DelegateTarget.Hit is not static")]
    [InlineData("LuaHelper.CreateActionDelegate(Target(), 'Returns')", "DelegateTarget.Returns cannot be bound as Action")]
    [InlineData("LuaHelper.AddMissingComponent(Native.Quarn.GameObject(), Native.Quarn.Behaviour)", "not a concrete component type")]
    public void Failures_FromLua_AreScriptErrorsThatSayWhy(string call, string expected)
    {
        var values = _fixture.Run(Prelude + $"return pcall(function() return {call} end)", 2);

        Assert.Equal(false, values[0]);
        Assert.Contains(expected, Assert.IsType<string>(values[1]));
    }

    [Fact]
    public void AddMissingComponent_FromLua_AddsOnceThenGivesTheSameComponent()
    {
        var values = _fixture.Run(Prelude + """
            local go = Native.Quarn.GameObject("holder")
            local first = LuaHelper.AddMissingComponent(go, Native.CoroutineRunner)
            local again = LuaHelper.AddMissingComponent(go, Native.CoroutineRunner)
            return go, first, rawequal(first, again)
            """, 3);

        var go = Assert.IsType<GameObject>(values[0]);
        // Single proves that the second call added nothing, and Same that the script was given the
        // very component on the object.
        Assert.Same(Assert.Single(go.GetComponents<CoroutineRunner>()), values[1]);
        Assert.Equal(true, values[2]);
    }

    [Fact]
    public void AddMissingComponent_DerivedComponentPresent_ServesTheBaseType()
    {
        var go = new GameObject("holder");
        var runner = go.AddComponent<CoroutineRunner>();

        // Behaviour is refused when one has to be added, as the failure rows show, but here the
        // runner already counts as one, so nothing is created. The Transform check works the same
        // way, since the object already has one.
        Assert.Same(runner, LuaHelper.AddMissingComponent(go, typeof(Behaviour)));
        Assert.Same(go.Transform, LuaHelper.AddMissingComponent(go, typeof(Transform)));
    }
}

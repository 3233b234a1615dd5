/*
 * Checks LuaMessenger, through which scripts add, remove and broadcast Messenger events, on a VM
 * from LuaScriptFixture without any LuaManager. CreateDelegate looks up an event's delegate type
 * in MessageNameTypeMap, so the Register chunk has to run before a script makes a listener.
 * Scripts report through record, and Calls() returns those reports and clears them. The map and
 * Messenger's table are static, so they are emptied before and after each test.
 */
using Shell.Testing;

namespace Shell.Tests.Script;

public sealed class LuaMessengerTests : IDisposable
{
    /// <summary>
    /// Scored takes an int and a string, Tick nothing. The map is native and keeps its entries, but
    /// the locals end with the chunk, so later chunks fetch LuaMessenger again.
    /// </summary>
    private const string Register = """
        local Int32, String = Native.System.Int32, Native.System.String
        local LuaMessenger, LuaHelper = Native.LuaMessenger, Native.LuaHelper
        LuaMessenger.MessageNameTypeMap["Scored"] = LuaHelper.MakeGenericCallbackType({ Int32, String })
        LuaMessenger.MessageNameTypeMap["Tick"] = LuaHelper.MakeGenericCallbackType()
        """;

    private readonly LuaScriptFixture _lua = new();
    private readonly LogCapture _log = new();

    public LuaMessengerTests()
    {
        Messenger.Reset();
        LuaMessenger.MessageNameTypeMap.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
        _lua.Dispose();
        // Emptied again so that no delegate into this test's disposed VM stays registered for the
        // next test.
        Messenger.Reset();
        LuaMessenger.MessageNameTypeMap.Clear();
    }

    [Fact]
    public void Broadcast_FromLuaToLuaAndNativeListeners_ArgumentsConvertedInOrder()
    {
        var native = new List<string>();
        _lua.Run(Register);
        _lua.Run("""
            local M = Native.LuaMessenger
            M.AddListener("Scored", M.CreateDelegate("Scored", function(n, who) record("lua " .. n .. " " .. who) end))
            """);
        Messenger.AddListener<int, string>("Scored", (n, who) => native.Add($"native {n} {who}"));

        // Arguments are converted to the registered types before any listener sees them: 3.0
        // arrives as 3, '42' as the number 42 and 7 as the string "7". Lua and native listeners
        // must therefore report the same values.
        _lua.Run("Native.LuaMessenger.Broadcast('Scored', 3.0, 'ann') Native.LuaMessenger.Broadcast('Scored', '42', 7)");
        Messenger.Broadcast("Scored", 5, "bob");

        Assert.Equal("lua 3 ann lua 42 7 lua 5 bob", _lua.Calls());
        Assert.Equal(["native 3 ann", "native 42 7", "native 5 bob"], native);
    }

    [Fact]
    public void RemoveListener_SameFunction_RemovesItAndTheEmptyEvent()
    {
        _lua.Run(Register);
        // CreateDelegate is called twice for the same function. The removal works because both
        // results count as the same listener; if they did not, the second Broadcast would record
        // another "tick".
        _lua.Run("""
            local M = Native.LuaMessenger
            local function tick() record("tick") end
            M.AddListener("Tick", M.CreateDelegate("Tick", tick))
            M.Broadcast("Tick")
            M.RemoveListener("Tick", M.CreateDelegate("Tick", tick))
            M.Broadcast("Tick")
            """);

        Assert.Equal("tick", _lua.Calls());
        Assert.False(Messenger.eventTable.ContainsKey("Tick"));
    }

    [Fact]
    public void CreateDelegate_EventNotRegistered_LoggedAndAddListenerAddsNothing()
    {
        // An unregistered event gives nil and a log entry, not a script error, so a script may
        // hand the result straight to AddListener, which then leaves the table empty.
        _lua.Run("""
            local M = Native.LuaMessenger
            local d = M.CreateDelegate("Nobody", function() end)
            record(d == nil)
            M.AddListener("Nobody", d)
            """);

        Assert.Equal("true", _lua.Calls());
        Assert.Contains(Logger.ErrorPrefix + "You should register eventType : Nobody first!", _log.Errors);
        Assert.Empty(Messenger.eventTable);
    }

    /// <summary>
    /// One failure per stage: a registered type that is no delegate, too few arguments, an argument
    /// that cannot become an int, and an error raised inside a listener.
    /// </summary>
    [Theory]
    [InlineData("M.MessageNameTypeMap['X'] = Native.System.String M.CreateDelegate('X', function() end)", "System.String is not a delegate type")]
    [InlineData("M.Broadcast('Scored', 1)", "Broadcasting message \"Scored\" but listeners have a different signature than the broadcaster.")]
    [InlineData("M.Broadcast('Scored', 'not a number', 'x')", "not a number")]
    [InlineData("M.Broadcast('Scored', 2, 'boom')", "listener says boom")]
    public void Failures_ReachTheCallingScriptAsErrors(string statement, string fragment)
    {
        _lua.Run(Register);
        _lua.Run("""
            local M = Native.LuaMessenger
            M.AddListener("Scored", M.CreateDelegate("Scored", function(n, who) if who == "boom" then error("listener says boom") end end))
            """);

        // pcall turns the failure into a value the chunk can return, and tostring covers an error
        // that is not a string.
        var error = (string)_lua.Run("local M = Native.LuaMessenger local ok, e = pcall(function() " + statement + " end) return tostring(e)")[0]!;

        Assert.Contains(fragment, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// An enum may come as its number or its name. A null becomes the default for a value type, so
    /// int gets 0, and stays null for string.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), 3.0, 3)]
    [InlineData(typeof(string), 12L, "12")]
    [InlineData(typeof(double), "2.5", 2.5)]
    [InlineData(typeof(bool), 1L, true)]
    [InlineData(typeof(DayOfWeek), 2L, DayOfWeek.Tuesday)]
    [InlineData(typeof(DayOfWeek), "Friday", DayOfWeek.Friday)]
    [InlineData(typeof(int?), 4L, 4)]
    [InlineData(typeof(int), null, 0)]
    [InlineData(typeof(string), null, null)]
    public void CastType_SimpleValues_ConvertedToTheParameterType(Type type, object? value, object? expected) =>
        Assert.Equal(expected, LuaMessenger.CastType(type, value));

    [Fact]
    public void CastType_SpansIdentifiersAndObjects_PassedAsThemselves()
    {
        var span = TimeSpan.FromSeconds(3);
        var id = Guid.NewGuid();
        var list = new List<int>();

        // The target type is ignored for these values: a TimeSpan asked for as a string comes back
        // as the same TimeSpan.
        Assert.Equal(span, LuaMessenger.CastType(typeof(string), span));
        Assert.Equal(id, LuaMessenger.CastType(typeof(int), id));
        Assert.Same(list, LuaMessenger.CastType(typeof(object), list));
        // A number outside the range raises instead of wrapping; cut down to a byte, 300 would
        // have become 44.
        Assert.Throws<OverflowException>(() => LuaMessenger.CastType(typeof(byte), 300L));
    }
}

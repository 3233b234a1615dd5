/*
 * Pins the exact text and level that Logger writes for each kind of call, reading them back
 * through LogCapture. Other code recognises lines by these prefixes, so a changed one breaks more
 * than the display.
 */
using Quarn.Logging;
using Shell.Testing;

namespace Shell.Tests.Common;

public sealed class LoggerTests
{
    /// <summary>
    /// Formatting runs only when arguments are given, so text with stray braces, such as "{not a
    /// format", can be logged as it is.
    /// </summary>
    [Theory]
    [InlineData("a{0}", new object[0], "a{0}")]
    [InlineData("a{0}", new object[] { "b" }, "ab")]
    [InlineData("{0}-{1}", new object[] { 1, "x" }, "1-x")]
    [InlineData("{not a format", new object[0], "{not a format")]
    public void Log_FormatRule_OnlyWithArguments(string format, object[] args, string message)
    {
        using var log = new LogCapture();

        Logger.Log(format, args);

        var (text, level) = Assert.Single(log.Entries);
        Assert.Equal(Logger.LogPrefix + message, text);
        Assert.Equal(LogLevel.Log, level);
    }

    [Fact]
    public void Log_Null_FormatsAsEmptyAndObjectWithoutPrefix()
    {
        using var log = new LogCapture();

        // The cast selects the overload for a single object, which adds no prefix and writes
        // "Null" for null.
        Logger.Log((object?)null);
        Logger.Log((object)42);

        Assert.Equal(["Null", "42"], log.Lines);
    }

    [Fact]
    public void LogError_And_LogLuaError_CarryTheirPrefixesAsErrors()
    {
        using var log = new LogCapture();

        Logger.LogError("e{0}", 1);
        Logger.LogLuaError("boom");

        Assert.Equal([Logger.ErrorPrefix + "e1", "ERROR;orvgame;Log= LuaException: boom"], log.Errors);
    }

    [Fact]
    public void Assert_TrueLogsNothing_FalseLogsOneErrorLine()
    {
        using var log = new LogCapture();

        Logger.Assert(true, "x");
        Logger.Assert(false, "x");

        Assert.Equal([Logger.ErrorPrefix + "Assert failed! Message:\nx"], log.Errors);
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// The counterpart to the rule above: once an argument is present, a broken format reaches the
    /// formatter and its exception is not swallowed.
    /// </summary>
    [Fact]
    public void Log_MalformedFormatWithArguments_Throws() =>
        Assert.Throws<FormatException>(() => Logger.Log("{0", 1));

    [Fact]
    public void LogStackTrace_ListsFramesFromTheCaller()
    {
        using var log = new LogCapture();

        Logger.LogStackTrace("where");

        var line = Assert.Single(log.Errors);
        // The line ends are a fixed \r\n, not those of the platform.
        Assert.StartsWith(Logger.ErrorPrefix + "where\r\n", line, StringComparison.Ordinal);
        // The file name in a frame comes from debug symbols, so this needs a build that has them.
        Assert.Contains("LoggerTests.cs Void " + nameof(LogStackTrace_ListsFramesFromTheCaller) + "()\r\n", line, StringComparison.Ordinal);
    }

    [Fact]
    public void UseMemory_IsMegabytes() => Assert.Matches("^[0-9]+ mb$", Logger.useMemory);
}

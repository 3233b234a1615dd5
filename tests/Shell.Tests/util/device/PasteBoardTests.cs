/*
 * Follows clipboard text from PasteBoard to the platform side and back, first through a Lua script
 * and then against a platform side that cannot answer. PasteBoard's calls end in named platform
 * methods, so the tests script those names and check their order and result types.
 */
using App.UI;
using Quarn.Lua;

namespace Shell.Tests.Util;

public sealed class PasteBoardTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void Clipboard_FromLua_GoesThroughThePlatformSide()
    {
        var side = _shell.UsePlatform();
        string? clipboard = null;
        // The two answers share one local variable, so the getter returns only what the setter
        // really passed on.
        side.Answer("setClipBoardString", a => clipboard = (string?)a[0]).Answer("getClipBoardString", _ => clipboard);
        using var lua = new LuaEnv(ShellBootstrap.CreateTypeCatalogue());

        // The script reaches both classes through the type catalogue, so the test also fails if
        // either is missing there. The non-ASCII text shows that the string survives the crossing
        // both ways.
        var result = lua.DoString("""
            local PasteBoard, DeviceUtil = Native.App.UI.PasteBoard, Native.App.UI.DeviceUtil
            PasteBoard.SetClipBoardString("邀请码 Q7")
            return PasteBoard.GetClipBoardString(), DeviceUtil.GetMD5Hash("abc")
            """);

        Assert.Equal(["邀请码 Q7", "900150983cd24fb0d6963f7d28e17f72"], result);
        Assert.Equal(["setClipBoardString", "getClipBoardString"], side.Calls.Select(c => c.Method));
        Assert.Equal([typeof(void), typeof(string)], side.Calls.Select(c => c.ResultType));
    }

    [Fact]
    public void Clipboard_PlatformSideWithoutIt_NullAndNothingRaised()
    {
        _shell.UsePlatform();

        PasteBoard.SetClipBoardString("x");

        Assert.Null(PasteBoard.GetClipBoardString());
        // One line for the failed set and one for the failed get; neither raises.
        Assert.Equal(2, _shell.Log.Count("call sdk get exception methodName:"));
    }
}

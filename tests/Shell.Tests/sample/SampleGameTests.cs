/*
 * Plays the sample game from launch to quit and judges it by the lines the game logs and the
 * objects below its UI layer. xUnit builds a new instance for each test, so each gets its own
 * servers, folders and shell from the run, and Dispose tears them down. The steps depend on each
 * other: StartToLogin leaves the login screen up, LogIn fills it in and waits for the lobby, and
 * the later steps need that lobby.
 */
using System.Numerics;
using App.UI;
using Quarn.UI.Widgets;

namespace Shell.Tests.Sample;

public sealed class SampleGameTests : IDisposable
{
    private readonly SampleGameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void FullFlow_UpdateLoginChatSwipeQuit()
    {
        _run.StartToLogin();
        Assert.True(_run.Launch.Log.Has("HotfixMain.Stop"), "the script VM was not restarted after the update");

        _run.LogIn("旅人");
        Assert.True(_run.Launch.Log.Has("sample;login;ok;旅人;"));
        Assert.True(_run.Launch.Log.Has("sample;scene;Lobby"));
        // The update-only banner arrived with the update and is shown.
        Assert.True(_run.WaitForLog("sample;lobby;shown"));
        Assert.NotNull(SampleGameRun.Find("LobbyPanel/Banner"));

        // One message tries both conversions: the log keeps the raw text, while the widget holds
        // [笑] as a quad tag and the angle brackets as full-width ones.
        SampleGameRun.Component<InputField>("LobbyPanel/ChatPanel/ChatInput").Text = "你好[笑]<b>";
        _run.Click("LobbyPanel/ChatPanel/SendButton");
        Assert.True(_run.WaitForLog("sample;chat;旅人;你好[笑]<b>"), "the chat push did not come back");
        var chat = SampleGameRun.Component<UIEmojiText>("LobbyPanel/ChatPanel/Messages/ChatText");
        Assert.Contains("你好<quad url=", chat.text, StringComparison.Ordinal);
        Assert.Contains("emoji/smile.png", chat.text, StringComparison.Ordinal);
        // Another player's markup is shown, not obeyed.
        Assert.Contains("＜b＞", chat.text, StringComparison.Ordinal);
        Assert.Contains("<a href={player/旅人}>", chat.text, StringComparison.Ordinal);

        _run.Drag("LobbyPanel/HeroCard/Pager", new Vector2(-400, 0));
        Assert.True(_run.WaitForLog("sample;page;1"), "the swipe did not turn the page");

        // No frame is stepped before the next check, so the quit callback must have run by the
        // time this returns.
        _run.Shell.Engine.RequestQuit();
        Assert.True(_run.Launch.Log.Has("GameMain.OnApplicationQuit"));
        Assert.DoesNotContain(_run.Launch.Log.Lines, l => l.Contains("sample;error", StringComparison.Ordinal));
    }

    [Fact]
    public void Kicked_ShowsTheLostConnectionDialog_AndReconnectLogsInAgain()
    {
        _run.StartToLogin();
        _run.LogIn("船长");

        _run.KickAll();
        Assert.True(_run.WaitForLog("sample;disconnected"), "the kick was not noticed");
        // The dialog is waited for separately, as the log line does not show that it exists yet.
        Assert.True(_run.Shell.RunUntil(() => Quarn.GameObject.Find("UIRoot/GameLayer/Dialog") is not null));
        Assert.Equal("与服务器的连接已断开", SampleGameRun.Component<Text>("Dialog/Box/Message").Value);

        _run.Click("Dialog/Box/Button1");
        Assert.True(_run.WaitForLog("sample;reconnected"), "reconnecting did not log in again");
        Assert.Null(Quarn.GameObject.Find("UIRoot/GameLayer/Dialog"));
    }
}

/*
 * Runs the whole download flow, from ChannelManager through the bridge to a real
 * DesktopPlatformSide that fetches from a local HTTP server. The side's answers come back as
 * messages at the next frame, so each test waits for the transfer, steps the host and only then
 * looks at the callbacks.
 */
using System.Diagnostics.CodeAnalysis;
using Shell.Testing;
using GameChannel;
using Quarn.AppServices;

namespace Shell.Tests.Channel;

/// <summary>The full-package download as the update flow drives it, on the desktop side.</summary>
public sealed class DesktopDownloadTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    [SuppressMessage("Usage", "CA2213", Justification = "The fixture's shell installation owns the side and disposes it.")]
    private DesktopPlatformSide _side = null!;

    public DesktopDownloadTests()
    {
        // The factory receives the fixture's engine, and the side is captured here so that
        // WaitForDownload can wait on it.
        _shell.UsePlatform(engine => _side = new DesktopPlatformSide(engine, systemClipboard: false));
        ChannelManager.instance.Init("OnlineQelt");
    }

    public void Dispose() => _shell.Dispose();

    // The transfer runs in real time on the side's own tasks; its messages land at the next frame.
    private void WaitForDownload()
    {
        Assert.True(_side.WhenIdle().Wait(TimeSpan.FromSeconds(20)));
        _shell.Host.Step();
    }

    [Fact]
    public void StartDownloadGame_ServedPackage_ProgressThenSucceedThenInstallFails()
    {
        var package = new byte[200_000];
        using var server = new LoopbackHttpServer(_ => Task.FromResult((200, package)));
        var progress = new List<int>();
        var results = new List<string>();

        ChannelManager.instance.StartDownloadGame(server.Url + "game.apk", () => results.Add("downloaded"), () => results.Add("download failed"),
            progress.Add, "/gameshell_OnlineQelt_1.1.0.apk");
        WaitForDownload();
        // Started only after the download's result has been handled, since that clears the
        // callback slots. The desktop side cannot install packages, so the failure callback is the
        // expected outcome.
        ChannelManager.instance.InstallGame(() => results.Add("installed"), () => results.Add("install failed"));
        _shell.Host.Step();

        Assert.Equal(["downloaded", "install failed"], results);
        Assert.Equal(100, progress[^1]);
        // The save name was given with a leading slash, yet the file lands directly in the
        // persistent data folder.
        Assert.Equal(package.Length, new FileInfo(Path.Combine(Application.PersistentDataPath, "gameshell_OnlineQelt_1.1.0.apk")).Length);
        Assert.True(_shell.Log.Has("Download game with;2; msg: 0"));
    }

    [Fact]
    public void StartDownloadGame_ServerMissing_FailCallback()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(404));
        var results = new List<string>();

        // The server answers 404, so only the failure callback may fire, and only once.
        ChannelManager.instance.StartDownloadGame(server.Url + "gone.apk", () => results.Add("ok"), () => results.Add("failed"), _ => { }, "p.apk");
        WaitForDownload();

        Assert.Equal(["failed"], results);
    }
}

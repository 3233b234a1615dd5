/*
 * Calls the desktop side's table of Android methods directly, without the bridge that would
 * swallow errors. A probe takes the place of the Android listener and records the messages the
 * side sends back. Results of downloads and installs come as messages, so the host must step a
 * frame before they can be read, while the other answers are returned at once. Each test has its
 * own download folder, which is deleted at the end.
 */
using GameChannel;
using Quarn;
using Quarn.AppServices;
using Quarn.Hosting;
using Quarn.Platform;
using Shell.Testing;

namespace Shell.Tests.Channel;

/// <summary>The shell's table of Android methods on the desktop side, and the callbacks it sends.</summary>
public sealed class DesktopPlatformSideTests : IDisposable
{
    private static readonly int[] s_noNotch = [0, 0];

    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "desktop-side-" + Guid.NewGuid().ToString("N"));
    private readonly DesktopPlatformSide _side;
    private readonly ListenerProbe _listener;

    public DesktopPlatformSideTests()
    {
        _side = new DesktopPlatformSide(_host.Engine, systemClipboard: false, downloadFolder: _folder);
        // The object carries the real listener's name, so messages meant for that listener reach
        // the probe.
        _listener = new GameObject(nameof(AndroidSDKListener)).AddComponent<ListenerProbe>();
    }

    public void Dispose()
    {
        // Settings are static, so a simulated notch would otherwise carry over into other tests.
        // The side is disposed before the host whose engine it uses, and the folder is deleted
        // last, once the side is done with it.
        AppSettings.Reset();
        _side.Dispose();
        _host.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    private object? Call(string method, Type result, params object?[] args) => _side.Call(method, args, result);

    /// <summary>
    /// Waits for the side's background work, at most 20 seconds, then steps one frame so the queued
    /// messages reach the probe.
    /// </summary>
    private void WaitForResult()
    {
        Assert.True(_side.WhenIdle().Wait(TimeSpan.FromSeconds(20)));
        _host.Step();
    }

    [Fact]
    public void DownloadGame_OverHttp_SavedWithProgressThenSuccess()
    {
        var package = new byte[300_000];
        // A fixed seed gives the same varied bytes on each run, so the comparison below would
        // notice misplaced data, which an all-zero package would hide.
        new Random(7).NextBytes(package);
        using var server = new LoopbackHttpServer(_ => Task.FromResult((200, package)));

        Call("DownloadGame", typeof(void), server.Url + "game.apk", "/gameshell_Online_1.1.0.apk");
        WaitForResult();

        Assert.Equal(package, File.ReadAllBytes(Path.Combine(_folder, "gameshell_Online_1.1.0.apk")));
        Assert.Equal(["0"], _listener.Of("DownloadGameCallback"));
        var progress = _listener.Of("DownloadGameProgressValueChangeCallback").Select(int.Parse).ToList();
        Assert.Equal(100, progress[^1]);
        // Progress may repeat a value but must never go down, and it has to end at 100.
        Assert.Equal(progress.OrderBy(p => p), progress);
        // The package must be the only file, so no partial download may remain beside it.
        Assert.Single(Directory.GetFiles(_folder));
    }

    [Fact]
    public void DownloadGame_ServerError_FailureAndNoFileLeft()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(404));

        Call("DownloadGame", typeof(void), server.Url + "missing.apk", "p.apk");
        WaitForResult();

        Assert.Equal(["-1"], _listener.Of("DownloadGameCallback"));
        // Passes whether the folder was never created or exists without files.
        Assert.False(Directory.Exists(_folder) && Directory.GetFiles(_folder).Length > 0);
    }

    /// <summary>
    /// A save name that climbs out of the folder gives -2, and an address that is not HTTP gives
    /// -1. No server runs for either case.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/x.apk", "../escape.apk", "-2")]
    [InlineData("file:///etc/passwd", "p.apk", "-1")]
    public void DownloadGame_RefusedNameOrAddress_ItsResultCode(string url, string saveName, string code)
    {
        Call("DownloadGame", typeof(void), url, saveName);
        WaitForResult();

        Assert.Equal([code], _listener.Of("DownloadGameCallback"));
    }

    [Fact]
    public void InstallApk_CannotOnDesktop_ReportsFailure()
    {
        Call("InstallApk", typeof(void));
        _host.Step();

        Assert.Equal(["-1"], _listener.Of("InstallApkCallback"));
    }

    [Fact]
    public void Clipboard_InProcess_RoundTrips()
    {
        Call("setClipBoardString", typeof(void), "复制 text");
        Assert.Equal("复制 text", Call("getClipBoardString", typeof(string)));
    }

    [Fact]
    public void ScreenAndDeviceAnswers_NoNotchAndABrand()
    {
        Assert.Equal(false, Call("IsNotch", typeof(bool)));
        Assert.Equal(false, Call("IsNotch_AndroidP_Old", typeof(bool)));
        Assert.Equal(s_noNotch, Call("GetNotchSize", typeof(int[])));
        Assert.Equal(0, Call("GetAndroidPHeight_Old", typeof(int)));
        Assert.False(string.IsNullOrWhiteSpace((string?)Call("getBrand", typeof(string))));
        // The answer depends on the machine running the test, so only its range is checked.
        Assert.InRange((int)Call("GetNetworkState", typeof(int))!, 0, 2);
        Assert.Null(Call("SaveTextureToLocal", typeof(void), "/tmp/Screenshot_1.png"));
    }

    [Fact]
    public void NotchSetting_SimulatesANotchAcrossTheTop()
    {
        AppSettings.Set(DesktopPlatformSide.NotchSetting, "90");

        Assert.Equal(true, Call("IsNotch", typeof(bool)));
        Assert.Equal(true, Call("IsNotchSupportVersion_Old", typeof(bool)));
        // The simulated notch spans the full screen width and is as high as the setting says, so
        // 90 gives the screen width and 90.
        Assert.Equal(new[] { Screen.Width, 90 }, Call("GetNotchSize", typeof(int[])));
        Assert.Equal(90, Call("GetAndroidPHeight", typeof(int)));
    }

    [Fact]
    public void QuitApp_RequestsQuit()
    {
        Call("QuitApp", typeof(void), 1);
        Assert.True(_host.Engine.QuitRequested);
    }

    /// <summary>
    /// The first row asks for an int from a method this table does not offer in that form. The
    /// others show that a known name is not enough: the clipboard text is requested as an int, and
    /// QuitApp gets no argument or text instead of a number.
    /// </summary>
    [Theory]
    [InlineData("CheckAppInstallByUrl", typeof(int), new object[] { "x" })]
    [InlineData("getClipBoardString", typeof(int), new object[0])]
    [InlineData("QuitApp", typeof(void), new object[0])]
    [InlineData("QuitApp", typeof(void), new object[] { "1" })]
    public void Call_UnknownOrMismatched_Throws(string method, Type result, object[] args) =>
        Assert.Throws<PlatformCallException>(() => _side.Call(method, args, result));
}

/*
 * Checks how CaptureScreenshotMgr names, writes and hands on a screenshot, using a painted frame
 * and a settable clock in place of a window and the system time. The constructor installs both
 * through static hooks, then gets the manager from a new object's transform. A capture only queues
 * work: the tests call CaptureScreenshot, step the host one frame, then look at the file, the
 * platform side's calls and the log. Because the hooks are static, Dispose has to put them back or
 * later tests would inherit them. The last tests cover component reuse and the end of an
 * asynchronous write.
 */
using App.UI;
using Quarn;
using Quarn.AppServices;
using Quarn.Platform;
using StbImageSharp;

namespace Shell.Tests.Util;

public sealed class CaptureScreenshotMgrTests : IDisposable
{
    private const int Width = 8;
    private const int Height = 6;

    private readonly ShellFixture _shell = new();
    /// <summary>
    /// Taken before the constructor body replaces the static reader, so Dispose can restore
    /// whatever was installed.
    /// </summary>
    private readonly Func<(byte[] Rgba, int Width, int Height)?>? _previousReader = ScreenCapture.FrameReader;
    private readonly ScriptedPlatformSide _side;
    private readonly CaptureScreenshotMgr _mgr;
    private DateTime _now = new(2024, 12, 31, 23, 59, 59);

    public CaptureScreenshotMgrTests()
    {
        _side = _shell.UsePlatform().Answer("SaveTextureToLocal");
        // Four bytes a pixel, 8 * 6 * 4 = 192 in all, filled with one opaque red so that any pixel
        // can be checked after encoding.
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 40, 40, 255);
        ScreenCapture.FrameReader = () => (rgba, Width, Height);
        // The lambda reads the field at each call, so a test moves the clock just by assigning
        // _now.
        CaptureScreenshotMgr.s_now = () => _now;
        _mgr = CaptureScreenshotMgr.GetCapMgr(new GameObject("ui").Transform)!;
    }

    public void Dispose()
    {
        ScreenCapture.FrameReader = _previousReader;
        CaptureScreenshotMgr.s_now = () => DateTime.Now;
        _shell.Dispose();
    }

    private static string Screenshots => Path.Combine(Application.PersistentDataPath, "Screenshots");

    [Fact]
    public void CaptureScreenshot_AtEndOfFrame_JpegUnderThePngNameHandedToThePlatformSide()
    {
        _mgr.CaptureScreenshot();
        var path = Path.Combine(Screenshots, "Screenshot_20241231235959.png");
        Assert.Equal("Screenshot_20241231235959.png", _mgr._name);
        // The name is set at once, but the file must not exist until the frame has ended.
        Assert.False(File.Exists(path));

        _shell.Host.Step();

        var bytes = File.ReadAllBytes(path);
        // FF D8 opens every JPEG stream, so the content is JPEG although the name ends in .png.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // JPEG is lossy: the painted red of 200 may come back slightly off, hence a range and not
        // an exact value.
        Assert.InRange(image.Data[0], 180, 220);
        var call = Assert.Single(_side.Calls);
        Assert.Equal(("SaveTextureToLocal", path), (call.Method, (string?)call.Args[0]));
        Assert.True(_shell.Log.Has("图片保存地址" + Screenshots));
    }

    [Fact]
    public void CaptureScreenshot_TwiceBeforeTheFrameEnds_BothPicturesKept()
    {
        _mgr.CaptureScreenshot();
        // One second past 23:59:59 is 2025-1-1 0:0:0. The date parts are joined without zero
        // padding, which gives 202511000.
        _now = _now.AddSeconds(1);
        _mgr.CaptureScreenshot();

        _shell.Host.Step();

        // Directory.GetFiles promises no order, so the names are sorted before the comparison.
        Assert.Equal(["Screenshot_20241231235959.png", "Screenshot_202511000.png"],
            Directory.GetFiles(Screenshots).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The manager's name now belongs to the second capture, yet the first file kept its own:
        // each pending capture must hold its name itself.
        Assert.Equal("Screenshot_202511000.png", _mgr._name);
    }

    [Fact]
    public void CaptureScreenshot_PersistentFolderOnAndroid_GalleryBeforeAndroid()
    {
        var storage = Path.Combine(_shell.Root, "emulated");
        Application.PersistentDataPath = Path.Combine(storage, "Android", "data", "com.game", "files");
        _now = new DateTime(2024, 3, 5, 7, 8, 9);

        _mgr.CaptureScreenshot();
        _shell.Host.Step();

        // The data path is cut just before "Android", which leaves a trailing slash, and
        // "/DCIM/..." is added to it; hence the double slash. The time 2024-3-5 7:8:9 becomes
        // 202435789.
        var path = storage + "//DCIM/CaptureScreenShotMgr/Screenshot_202435789.png";
        Assert.True(File.Exists(path));
        Assert.Equal(path, (string?)Assert.Single(_side.Calls).Args[0]);
        Assert.True(_shell.Log.Has("图片保存地址" + storage + "/"));
    }

    [Fact]
    public void CaptureScreenshot_Headless_ErrorAndNothingWritten()
    {
        ScreenCapture.FrameReader = null;

        _mgr.CaptureScreenshot();
        _shell.Host.Step();

        // With no frame to read, not even the folder is created and the platform side is not
        // called.
        Assert.False(Directory.Exists(Screenshots));
        Assert.Empty(_side.Calls);
        Assert.Contains(_shell.Log.Errors, e => e.Contains("no window to read the screen from", StringComparison.Ordinal));
    }

    [Fact]
    public void GetCapMgr_OneBehaviourPerObject_NullWithoutTransform()
    {
        // The constructor already made the component for this transform, so a second request has
        // to find it and not add another.
        Assert.Same(_mgr, CaptureScreenshotMgr.GetCapMgr(_mgr.Transform));
        Assert.Single(_mgr.GameObject.GetComponents<CaptureScreenshotMgr>());
        Assert.Null(CaptureScreenshotMgr.GetCapMgr(null));
    }

    [Fact]
    public async Task EndWriter_CompletesTheWriteClosesTheStreamAndClearsIsWriting()
    {
        var path = Path.Combine(_shell.Root, "async.bin");
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync: true);
        var ended = new TaskCompletionSource();
        _mgr.IsWriting = true;

        // The stream travels as the state object, which is where endWriter finds the stream to
        // finish and close. The task is completed only after endWriter returns, so the assertions
        // below cannot run too early.
        stream.BeginWrite([1, 2, 3], 0, 3, r => { _mgr.endWriter(r); ended.SetResult(); }, stream);
        await ended.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(_mgr.IsWriting);
        Assert.False(stream.CanWrite);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.True(_shell.Log.Has("异步完成"));
    }

    [Fact]
    public void EndWriter_StateIsNoStream_LoggedAndIsWritingCleared()
    {
        _mgr.IsWriting = true;

        // A task from Task.FromResult is an IAsyncResult whose AsyncState is null, so endWriter
        // finds no stream. It must log that and still clear IsWriting.
        _mgr.endWriter(Task.FromResult(0));

        Assert.False(_mgr.IsWriting);
        Assert.Contains(_shell.Log.Errors, e => e.Contains("asynchronous write failed", StringComparison.Ordinal));
    }
}

using System.Collections;
using System.Globalization;
using GameChannel;
using Quarn;
using Quarn.AppServices;
using Quarn.Storage;

namespace App.UI;

/// <summary>
/// Saves what the screen shows at the end of the frame as a JPEG picture in the device gallery
/// (the persistent data folder's "Screenshots" on a desktop) and hands it to the platform side.
/// </summary>
public sealed class CaptureScreenshotMgr : Behaviour
{
    private const int JpegQuality = 75;
    private const string AndroidMarker = "Android";
    private const string GallerySuffix = "/DCIM/CaptureScreenShotMgr/";
    private const string DesktopFolder = "Screenshots";

    /// <summary>The wall clock the file names come from; tests set it.</summary>
    internal static Func<DateTime> s_now = () => DateTime.Now;

    /// <summary>Cleared when an asynchronous write handed to <see cref="endWriter"/> ends.</summary>
    public volatile bool IsWriting;

    /// <summary>The file name of the latest capture; empty until one starts.</summary>
    public string _name = string.Empty;

    /// <summary>The capture behaviour on the transform's object, added when it has none; null for no transform.</summary>
    public static CaptureScreenshotMgr? GetCapMgr(Transform? transform) =>
        QuarnObject.IsAlive(transform) ? transform.GameObject.GetOrAddComponent<CaptureScreenshotMgr>() : null;

    /// <summary>Saves the screen as it is drawn at the end of this frame.</summary>
    public void CaptureScreenshot()
    {
        _name = ScreenshotName(s_now());
        // The routine keeps its own name: a second capture in the meantime changes _name only.
        StartRoutine(Capture(_name));
    }

    /// <summary>Completes an asynchronous write whose state is the stream written to, then closes the stream.</summary>
    public void endWriter(IAsyncResult asyncResult)
    {
        ArgumentNullException.ThrowIfNull(asyncResult);
        // The runtime calls this on a worker thread, where an exception would end the process.
        var stream = asyncResult.AsyncState as Stream;
        try
        {
            if (stream is null)
                throw new InvalidOperationException("the write's state is not its stream");
            stream.EndWrite(asyncResult);
            Quarn.Logging.Log.Info("异步完成");
        }
        catch (Exception e)
        {
            Logger.LogError("CaptureScreenshotMgr: asynchronous write failed: " + e.Message);
        }
        finally
        {
            IsWriting = false;
            stream?.Dispose();
        }
    }

    /// <summary>"Screenshot_" and the year, month, day, hour, minute and second without padding, ".png".</summary>
    internal static string ScreenshotName(DateTime time) => string.Create(CultureInfo.InvariantCulture,
        $"Screenshot_{time.Year}{time.Month}{time.Day}{time.Hour}{time.Minute}{time.Second}.png");

    /// <summary>
    /// The gallery folder and the folder the log names: on a phone the storage root before
    /// "Android" with the gallery below it, elsewhere "Screenshots" in the persistent data folder.
    /// </summary>
    internal static (string Gallery, string Logged) GalleryFolder(string persistent)
    {
        var cut = persistent.IndexOf(AndroidMarker, StringComparison.Ordinal);
        if (cut < 0)
        {
            var folder = Path.Combine(persistent, DesktopFolder);
            return (folder, folder);
        }
        var root = persistent[..cut];
        return (root + GallerySuffix, root);
    }

    private static IEnumerator Capture(string name)
    {
        yield return Wait.EndOfFrame;
        if (ScreenCapture.ReadFrame() is not { } frame)
        {
            Logger.LogError("CaptureScreenshotMgr: no window to read the screen from; " + name + " is not saved");
            yield break;
        }
        var jpeg = ImageEncoding.EncodeJpeg(frame.Rgba, frame.Width, frame.Height, JpegQuality);
        var (gallery, logged) = GalleryFolder(Application.PersistentDataPath);
        // Plain concatenation on a phone: the Android side gets the path in the form it always had.
        var path = gallery.EndsWith('/') ? gallery + name : Path.Combine(gallery, name);
        try
        {
            Directory.CreateDirectory(gallery);
            AtomicFile.WriteAllBytes(path, jpeg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("CaptureScreenshotMgr: could not save " + path + ": " + e.Message);
            yield break;
        }
        AndroidSDKHelper.FuncCall("SaveTextureToLocal", path);
        Quarn.Logging.Log.Info("图片保存地址" + logged);
    }
}

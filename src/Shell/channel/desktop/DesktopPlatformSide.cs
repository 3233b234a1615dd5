using System.Globalization;
using Quarn;
using Quarn.AppServices;
using Quarn.Platform;

namespace GameChannel;

/// <summary>
/// The platform side the shell runs with on a desktop: the Android methods the shell calls,
/// answered by the desktop's own services (clipboard, network state, quit, package download over
/// HTTP, brand and model, no notch unless one is simulated), with their results sent as the callbacks the
/// <see cref="AndroidSDKListener"/> expects. Any other method throws, as on a phone without it.
/// </summary>
public sealed class DesktopPlatformSide : IPlatformSide, IDisposable
{
    /// <summary>Result codes of "DownloadGameCallback": 0 is success.</summary>
    public const int DownloadOk = 0;
    public const int DownloadFailed = -1;
    public const int DownloadBadName = -2;

    /// <summary>What "InstallApkCallback" says on a desktop, which installs no phone package.</summary>
    public const int InstallFailed = -1;

    /// <summary>Setting: the height in pixels of a display notch to pretend to have (0, the default, for none), so notch layouts can be tried on a desktop.</summary>
    public const string NotchSetting = "desktop.notch";

    /// <summary>The simulated notch's height: a desktop window has none unless the setting pretends one across the top edge.</summary>
    /// <exception cref="SettingValueException">The setting is no whole number from 0 up.</exception>
    internal static int Notch => AppSettings.GetInt(NotchSetting, 0, 0, int.MaxValue);

    // The listener singleton's object is named after its type.
    private const string ListenerName = nameof(AndroidSDKListener);

    private readonly Engine _engine;
    private readonly Dictionary<string, PlatformMethod> _methods;
    private readonly DesktopClipboard _clipboard;
    private readonly PackageDownloader _downloader;

    /// <param name="engine">The engine whose main thread receives the result messages.</param>
    /// <param name="http">The client for downloads; one of its own when null.</param>
    /// <param name="systemClipboard">False keeps the clipboard inside the process (tests, servers).</param>
    /// <param name="downloadFolder">Where packages are saved; the persistent data folder when null.</param>
    public DesktopPlatformSide(Engine engine, HttpClient? http = null, bool systemClipboard = true, string? downloadFolder = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _clipboard = new DesktopClipboard(systemClipboard);
        _downloader = new PackageDownloader(http, downloadFolder);
        _methods = new Dictionary<string, PlatformMethod>(StringComparer.Ordinal)
        {
            ["getClipBoardString"] = new([], typeof(string), _ => _clipboard.GetText()),
            ["setClipBoardString"] = new([typeof(string)], typeof(void), a => Run(() => _clipboard.SetText(a[0] as string ?? ""))),
            ["GetNetworkState"] = new([], typeof(int), _ => (int)Application.InternetReachability),
            // A desktop has no gallery to register with: the picture is already in its folder.
            ["SaveTextureToLocal"] = new([typeof(string)], typeof(void), _ => null),
            ["QuitApp"] = new([typeof(int)], typeof(void), _ => Run(_engine.RequestQuit)),
            ["DownloadGame"] = new([typeof(string), typeof(string)], typeof(void), a => Run(() => StartDownload(a[0] as string, a[1] as string))),
            // Saying so lets the update flow offer its retry.
            ["InstallApk"] = new([], typeof(void), _ => Run(() => Send("InstallApkCallback", InstallFailed))),
        };
        AddScreenAnswers();
    }

    /// <summary>The clipboard behind "getClipBoardString" and "setClipBoardString"; the engine's input fields share it.</summary>
    public IClipboard Clipboard => _clipboard;

    public object? Call(string method, IReadOnlyList<object?> args, Type resultType)
    {
        if (!_methods.TryGetValue(method, out var entry))
            throw new PlatformCallException($"the desktop side has no method {method}");
        return entry.Invoke(method, args, resultType);
    }

    /// <summary>Waits for the downloads in flight (tests, shutdown).</summary>
    public Task WhenIdle() => _downloader.WhenIdle();

    public void Dispose() => _downloader.Dispose();

    private void AddScreenAnswers()
    {
        foreach (var suffix in new[] { "", "_Old" })
        {
            _methods["IsNotchSupportVersion" + suffix] = new([], typeof(bool), _ => Notch > 0);
            _methods["IsNotch" + suffix] = new([], typeof(bool), _ => Notch > 0);
            _methods["IsNotch_AndroidP" + suffix] = new([], typeof(bool), _ => Notch > 0);
            _methods["GetNotchSize" + suffix] = new([], typeof(int[]), _ => Notch > 0 ? new[] { Screen.Width, Notch } : new int[2]);
            _methods["GetAndroidPHeight" + suffix] = new([], typeof(int), _ => Notch);
            _methods["getBrand" + suffix] = new([], typeof(string), _ => DesktopDevice.Brand);
        }
    }

    private void StartDownload(string? url, string? saveName) => _downloader.Start(url, saveName,
        percent => Send("DownloadGameProgressValueChangeCallback", percent),
        result => Send("DownloadGameCallback", result switch
        {
            PackageDownloadResult.Succeeded => DownloadOk,
            PackageDownloadResult.RefusedName => DownloadBadName,
            _ => DownloadFailed,
        }));

    // The phone side sends every result as decimal text.
    private void Send(string method, int code) =>
        PlatformMessages.Post(_engine, method, code.ToString(CultureInfo.InvariantCulture), ListenerName);

    private static object? Run(Action action)
    {
        action();
        return null;
    }
}

using System.Runtime.InteropServices;
using Quarn.AppServices;

namespace Quarn.Platform;

/// <summary>
/// The platform side on a desktop: answers what a desktop can (clipboard, network state, quit,
/// package download over HTTP, brand and model, no notch) and reports failure for the rest.
/// </summary>
public sealed partial class DesktopPlatformSide : IPlatformSide, IDisposable
{
    private readonly Engine _engine;
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly Dictionary<string, PlatformMethod> _methods;
    private readonly DesktopClipboard _clipboard;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<Task> _downloads = [];
    private readonly string? _downloadFolder;

    /// <param name="engine">The engine whose main thread receives the result messages.</param>
    /// <param name="http">The client for downloads; one of its own when null.</param>
    /// <param name="systemClipboard">False keeps the clipboard inside the process (tests, servers).</param>
    /// <param name="downloadFolder">Where packages are saved; the persistent data folder when null.</param>
    public DesktopPlatformSide(Engine engine, HttpClient? http = null, bool systemClipboard = true, string? downloadFolder = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _downloadFolder = downloadFolder;
        _ownsHttp = http == null;
        _http = http ?? new HttpClient();
        _clipboard = new DesktopClipboard(systemClipboard);
        _methods = new Dictionary<string, PlatformMethod>(StringComparer.Ordinal)
        {
            ["getClipBoardString"] = new([], typeof(string), _ => _clipboard.Get()),
            ["setClipBoardString"] = new([typeof(string)], typeof(void), a => Run(() => _clipboard.Set(a[0] as string ?? ""))),
            ["GetNetworkState"] = new([], typeof(int), _ => (int)Application.InternetReachability),
            ["QuitApp"] = new([typeof(int)], typeof(void), _ => Run(_engine.RequestQuit)),
            ["DownloadGame"] = new([typeof(string), typeof(string)], typeof(void), a => Run(() => StartDownload(a[0] as string, a[1] as string))),
            // A desktop cannot install a phone package: say so, so the flow offers its retry.
            ["InstallApk"] = new([], typeof(void), _ => Run(() => Send("InstallApkCallback", "-1"))),
        };
        AddScreenAnswers();
    }

    /// <summary>Where downloaded packages go.</summary>
    public string DownloadFolder => _downloadFolder ?? Application.PersistentDataPath;

    public object? Call(string method, IReadOnlyList<object?> args, Type resultType)
    {
        if (!_methods.TryGetValue(method, out var entry))
            throw new PlatformCallException($"the desktop side has no method {method}");
        return entry.Invoke(method, args, resultType);
    }

    /// <summary>Waits for the downloads in flight (tests, shutdown).</summary>
    public Task WhenIdle()
    {
        lock (_downloads)
            return Task.WhenAll(_downloads.ToArray());
    }

    public void Dispose()
    {
        _stopping.Cancel();
        try
        {
            WhenIdle().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Cancelled downloads end in exceptions; they have reported already.
        }
        if (_ownsHttp)
            _http.Dispose();
        _stopping.Dispose();
    }

    private void AddScreenAnswers()
    {
        // A desktop window has no notch and no display cut-out.
        foreach (var suffix in new[] { "", "_Old" })
        {
            _methods["IsNotchSupportVersion" + suffix] = new([], typeof(bool), _ => false);
            _methods["IsNotch" + suffix] = new([], typeof(bool), _ => false);
            _methods["IsNotch_AndroidP" + suffix] = new([], typeof(bool), _ => false);
            _methods["GetNotchSize" + suffix] = new([], typeof(int[]), _ => new[] { 0, 0 });
            _methods["GetAndroidPHeight" + suffix] = new([], typeof(int), _ => 0);
            _methods["getBrand" + suffix] = new([], typeof(string), _ => Brand);
        }
    }

    private static string Brand => (RuntimeInformation.OSDescription.Split(' ')[0] + " " + Device.Model).Trim();

    private void Send(string method, string text) => PlatformMessages.Post(_engine, method, text);

    private static object? Run(Action action)
    {
        action();
        return null;
    }
}

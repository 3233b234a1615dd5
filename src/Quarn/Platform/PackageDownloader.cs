using Quarn.AppServices;
using Quarn.Logging;

namespace Quarn.Platform;

/// <summary>
/// Downloads packages over HTTP or HTTPS into one folder on worker tasks, with progress in whole
/// percent and one result per download. A file appears under its name only once it is complete.
/// </summary>
public sealed class PackageDownloader : IDisposable
{
    private const int BufferSize = 1 << 16;
    private const int CompletePercent = 100;
    // Cancelled transfers end quickly; this only bounds a stuck file system at shutdown.
    private static readonly TimeSpan s_disposeWait = TimeSpan.FromSeconds(5);

    // Made on the first download: most runs never download, and a client costs a start some milliseconds.
    private readonly Lazy<HttpClient> _http;
    private readonly bool _ownsHttp;
    private readonly string? _folder;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<Task> _downloads = [];

    /// <param name="http">The client for downloads; one of its own when null.</param>
    /// <param name="folder">Where packages are saved; the persistent data folder when null.</param>
    public PackageDownloader(HttpClient? http = null, string? folder = null)
    {
        _ownsHttp = http == null;
        _http = http is null ? new Lazy<HttpClient>(() => new HttpClient()) : new Lazy<HttpClient>(http);
        _folder = folder;
    }

    /// <summary>Where downloaded packages go.</summary>
    public string Folder => _folder ?? Application.PersistentDataPath;

    /// <summary>
    /// Starts downloading <paramref name="url"/> into <see cref="SavePath"/> of
    /// <paramref name="saveName"/>. Both callbacks run on a worker thread: <paramref name="progress"/>
    /// with each new percentage (ending at 100 when the length was unknown), then
    /// <paramref name="finished"/> once.
    /// </summary>
    public void Start(string? url, string? saveName, Action<int> progress, Action<PackageDownloadResult> finished)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(finished);
        var task = Task.Run(() => DownloadAsync(url, saveName, progress, finished, _stopping.Token));
        lock (_downloads)
        {
            _downloads.RemoveAll(t => t.IsCompleted);
            _downloads.Add(task);
        }
    }

    /// <summary>
    /// The file a save name stands for inside <see cref="Folder"/>, or null when the name would
    /// leave it. Names may start with '/' (a phone takes them relative to its storage); here they
    /// are relative to the folder.
    /// </summary>
    public string? SavePath(string? saveName)
    {
        var name = (saveName ?? "").TrimStart('/', '\\');
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\']) >= 0
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return null;
        return Path.Combine(Folder, name);
    }

    /// <summary>Waits for the downloads in flight (tests, shutdown).</summary>
    public Task WhenIdle()
    {
        lock (_downloads)
            return Task.WhenAll(_downloads.ToArray());
    }

    /// <summary>Cancels the downloads in flight and waits a little for them to end.</summary>
    public void Dispose()
    {
        _stopping.Cancel();
        try
        {
            WhenIdle().Wait(s_disposeWait);
        }
        catch (AggregateException)
        {
            // Cancelled downloads end in exceptions; they have reported already.
        }
        if (_ownsHttp && _http.IsValueCreated)
            _http.Value.Dispose();
        _stopping.Dispose();
    }

    private async Task DownloadAsync(string? url, string? saveName, Action<int> progress, Action<PackageDownloadResult> finished, CancellationToken cancel)
    {
        var target = SavePath(saveName);
        if (target == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Error($"Package download refused: url '{url}' or save name '{saveName}'");
            finished(target == null ? PackageDownloadResult.RefusedName : PackageDownloadResult.Failed);
            return;
        }
        var partial = target + "." + Guid.NewGuid().ToString("N") + ".part";
        PackageDownloadResult result;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var reply = await _http.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            reply.EnsureSuccessStatusCode();
            var length = reply.Content.Headers.ContentLength;
            await using (var body = await reply.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, true))
            {
                var buffer = new byte[BufferSize];
                long done = 0;
                var reported = -1;
                int read;
                while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                    done += read;
                    var percent = length > 0 ? (int)(done * CompletePercent / length.Value) : -1;
                    if (percent >= 0 && percent != reported)
                    {
                        reported = percent;
                        progress(percent);
                    }
                }
                if (reported != CompletePercent)
                    progress(CompletePercent);
            }
            File.Move(partial, target, true);
            result = PackageDownloadResult.Succeeded;
        }
        catch (Exception e)
        {
            Log.Error($"Package download failed: {url} ({e.Message})");
            TryDelete(partial);
            result = PackageDownloadResult.Failed;
        }
        // Outside the try: a throwing callback must not turn a finished download into a second result.
        finished(result);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

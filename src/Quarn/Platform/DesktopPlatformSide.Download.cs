/*
 * Downloads a package over HTTP on a worker task and reports progress and the result as messages.
 * StartDownload keeps each task in _downloads, which WhenIdle waits on, and Dispose cancels them
 * through _stopping. DownloadAsync gets its target from SavePath, streams the body into a
 * temporary file beside it, then renames that file, so a half-written package does not appear
 * under the target name.
 */
using System.Globalization;
using Quarn.Logging;

namespace Quarn.Platform;

public sealed partial class DesktopPlatformSide
{
    /// <summary>Result codes of "DownloadGameCallback": 0 is success.</summary>
    public const int DownloadOk = 0;
    public const int DownloadFailed = -1;
    public const int DownloadBadName = -2;

    private void StartDownload(string? url, string? saveName)
    {
        var task = Task.Run(() => DownloadAsync(url, saveName, _stopping.Token));
        lock (_downloads)
        {
            // Dropping finished tasks keeps the list from growing with each download.
            _downloads.RemoveAll(t => t.IsCompleted);
            _downloads.Add(task);
        }
    }

    private async Task DownloadAsync(string? url, string? saveName, CancellationToken cancel)
    {
        var target = SavePath(saveName);
        if (target == null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Error($"DownloadGame: refused url '{url}' or save name '{saveName}'");
            // The name is judged first: when both are bad the callback gets -2, and a bad url
            // alone gives -1.
            Send("DownloadGameCallback", Code(target == null ? DownloadBadName : DownloadFailed));
            return;
        }
        // The random part keeps two downloads of the same name from sharing one temporary file.
        var partial = target + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var reply = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            reply.EnsureSuccessStatusCode();
            var length = reply.Content.Headers.ContentLength;
            await using (var body = await reply.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, true))
            {
                var buffer = new byte[1 << 16];
                long done = 0;
                var reported = -1;
                int read;
                while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                    done += read;
                    // Rounded down, so 500 of 1500 bytes gives 33. A missing or zero length gives
                    // -1, which sends nothing from the loop.
                    var percent = length > 0 ? (int)(done * 100 / length.Value) : -1;
                    if (percent >= 0 && percent != reported)
                    {
                        reported = percent;
                        Send("DownloadGameProgressValueChangeCallback", Code(percent));
                    }
                }
                // Covers an unknown length and an empty body, where the loop has not reported 100.
                if (reported != 100)
                    Send("DownloadGameProgressValueChangeCallback", Code(100));
            }
            // Must follow the block above, which closes the file opened with FileShare.None; an
            // existing target is replaced.
            File.Move(partial, target, true);
            Send("DownloadGameCallback", Code(DownloadOk));
        }
        catch (Exception e)
        {
            // Cancellation ends here too, so a transfer stopped by Dispose also reports -1.
            Log.Error($"DownloadGame failed: {url} ({e.Message})");
            TryDelete(partial);
            Send("DownloadGameCallback", Code(DownloadFailed));
        }
    }

    /// <summary>
    /// The file a save name stands for inside the download folder, or null when the name would
    /// leave it. The phone side takes names like "/gameshell_Online_1.1.0.apk", relative to its
    /// storage; here they are relative to the data folder.
    /// </summary>
    public string? SavePath(string? saveName)
    {
        // The name "/game.apk" becomes "game.apk", while "a/b.apk" keeps its separator and gives
        // null.
        var name = (saveName ?? "").TrimStart('/', '\\');
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\']) >= 0
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return null;
        return Path.Combine(DownloadFolder, name);
    }

    private static string Code(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Swallows these errors so that a failed clean-up does not keep the caller from sending its
    /// failure code.
    /// </summary>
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

using System.Collections;
using System.Globalization;
using System.Text;
using AssetBundles;
using Quarn.AppServices;

// The size of an update, from the server's size file, and whether to ask before downloading it.
public sealed partial class AssetbundleUpdater
{
    /// <summary>
    /// Downloads "assetbundls_size.bytes" and sums the sizes of the listed bundles into
    /// <see cref="downloadSize"/> (kilobytes). A failure prompts and tries again after the tap; so
    /// does a file that is no text, names none of the listed bundles or, with a key, is not the
    /// one the release record names: a size of 0 would skip the consent and the space check.
    /// </summary>
    public IEnumerator GetDownloadAssetBundlesSize()
    {
        while (true)
        {
            ResourceWebRequester? request = null;
            string? error = null;
            var expected = _release?.Sizes;
            if (_release is not null && expected is null)
                error = "the release record names no size file";
            else
                yield return DownloadChecked(BuildUtils.AssetBundlesSizeFileName, BuildUtils.AssetBundlesSizeFileName, false, UpdateFileLimits.SizeFile, expected,
                    (r, e) => (request, error) = (r, e));
            Dictionary<string, int>? sizes = null;
            if (error is null)
            {
                if (ReadText(request!.bytes ?? []) is { } text)
                    sizes = ParseSizes(text.Trim().Replace("\r", "", StringComparison.Ordinal));
                else
                    error = "not UTF-8 text";
                if (sizes is not null && needDownloadList.Count > 0 && !needDownloadList.Exists(sizes.ContainsKey))
                    error = $"names none of the {needDownloadList.Count} bundles to download";
            }
            if (error is not null)
            {
                yield return ShowCheckFailed();
                Logger.LogError("Download assetbundls_size :  " + BuildUtils.AssetBundlesSizeFileName + "\n from url : " + request?.url + "\n err : " + error);
                request?.Dispose();
                continue;
            }
            request!.Dispose();
            _sizes = sizes ?? [];
            downloadSize = SumSizes(_sizes, needDownloadList);
            yield break;
        }
    }

    private static string? ReadText(byte[] bytes)
    {
        try
        {
            var text = s_strictUtf8.GetString(bytes);
            return text.Contains('\0', StringComparison.Ordinal) ? null : text.TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static readonly UTF8Encoding s_strictUtf8 = new(false, true);

    // The size file's table of this update, for what is left when a run stops on a full disk.
    private Dictionary<string, int> _sizes = new(StringComparer.Ordinal);

    /// <summary>
    /// The size file's table: one "name,kilobytes" line per bundle, text after a second comma
    /// ignored. Unreadable lines are logged; a size that is no integer (or below 0) counts 0; a
    /// name listed twice keeps its last size.
    /// </summary>
    internal static Dictionary<string, int> ParseSizes(string text)
    {
        var sizes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0)
            {
                Logger.LogError("line empty!");
                continue;
            }
            var parts = line.Split(',');
            if (parts.Length < 2)
            {
                Logger.LogError("line split err : " + line);
                continue;
            }
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) || size < 0)
            {
                Logger.LogError("size TryParse err : " + line);
                size = 0;
            }
            sizes[parts[0]] = size;
        }
        return sizes;
    }

    internal static long SumSizes(Dictionary<string, int> sizes, List<string> names)
    {
        var total = 0L;
        foreach (var name in names)
        {
            if (!sizes.TryGetValue(name, out var size))
                Logger.LogError("no assetbundle size info : " + name);
            total += size;
        }
        return total;
    }

    /// <summary>Whether to ask before downloading <paramref name="downloadSize"/> kilobytes.</summary>
    public static bool ShowUpdatePrompt(long downloadSize) =>
        NeedsConsent(downloadSize, UPDATE_SIZE_LIMIT, Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork);

    // Below a limit of 1, Wi-Fi downloads go ahead unasked; with the limit at 1 every update of
    // at least a kilobyte asks, on any network.
    internal static bool NeedsConsent(long downloadSize, int limit, bool onWifi) =>
        !(limit < 1 && onWifi) && downloadSize >= limit;

    /// <summary>The size for the prompt: "900K" below 1024, else megabytes with one decimal ("1.5M").</summary>
    public static string KBSizeToString(long kbSize)
    {
        if (kbSize < 1024)
            return kbSize.ToString(CultureInfo.InvariantCulture) + "K";
        var megabytes = kbSize * (1f / 1024);
        return megabytes.ToString("0.0", CultureInfo.InvariantCulture) + "M";
    }
}

using System.Collections;
using System.Globalization;
using Quarn.AppServices;

// The size of an update, from the server's size file, and whether to ask before downloading it.
public sealed partial class AssetbundleUpdater
{
    /// <summary>
    /// Downloads "assetbundls_size.bytes" and sums the sizes of the listed bundles into
    /// <see cref="downloadSize"/> (kilobytes). A failure prompts and tries again after the tap.
    /// </summary>
    public IEnumerator GetDownloadAssetBundlesSize()
    {
        while (true)
        {
            var request = Manager.DownloadAssetFileAsync(BuildUtils.AssetBundlesSizeFileName, false);
            string? error = "no resource server URL";
            if (request is not null)
            {
                yield return request;
                error = request.error;
            }
            if (error is not null)
            {
                yield return ShowCheckFailed();
                Logger.LogError("Download assetbundls_size :  " + BuildUtils.AssetBundlesSizeFileName + "\n from url : " + request?.url + "\n err : " + error);
                request?.Dispose();
                continue;
            }
            var text = (request!.text ?? "").Trim().Replace("\r", "", StringComparison.Ordinal);
            request.Dispose();
            downloadSize = SumSizes(ParseSizes(text), needDownloadList);
            yield break;
        }
    }

    /// <summary>
    /// The size file's table: one "name,kilobytes" line per bundle, text after a second comma
    /// ignored. Unreadable lines are logged; a size that is no integer counts 0; a name listed
    /// twice keeps its last size.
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
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size))
            {
                Logger.LogError("size TryParse err : " + line);
                size = 0;
            }
            sizes[parts[0]] = size;
        }
        return sizes;
    }

    internal static int SumSizes(Dictionary<string, int> sizes, List<string> names)
    {
        var total = 0;
        foreach (var name in names)
        {
            if (!sizes.TryGetValue(name, out var size))
                Logger.LogError("no assetbundle size info : " + name);
            total += size;
        }
        return total;
    }

    /// <summary>Whether to ask before downloading <paramref name="downloadSize"/> kilobytes.</summary>
    public static bool ShowUpdatePrompt(int downloadSize) =>
        NeedsConsent(downloadSize, UPDATE_SIZE_LIMIT, Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork);

    // Below a limit of 1, Wi-Fi downloads go ahead unasked; with the limit at 1 every update of
    // at least a kilobyte asks, on any network.
    internal static bool NeedsConsent(int downloadSize, int limit, bool onWifi) =>
        !(limit < 1 && onWifi) && downloadSize >= limit;

    /// <summary>The size for the prompt: "900K" below 1024, else megabytes with one decimal ("1.5M").</summary>
    public static string KBSizeToString(int kbSize)
    {
        if (kbSize < 1024)
            return kbSize.ToString(CultureInfo.InvariantCulture) + "K";
        var megabytes = kbSize * (1f / 1024);
        return megabytes.ToString("0.0", CultureInfo.InvariantCulture) + "M";
    }
}

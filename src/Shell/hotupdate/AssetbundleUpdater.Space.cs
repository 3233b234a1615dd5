using System.Collections;
using System.Globalization;
using System.Text;
using AssetBundles;

// Room on the device for an update, asked before anything is downloaded.
public sealed partial class AssetbundleUpdater
{
    private const string NoSpaceTitle = "存储空间不足";
    private static readonly CompositeFormat s_noSpaceText = CompositeFormat.Parse("更新需要{0}可用空间，当前只有{1}，请清理存储空间后重试。");

    /// <summary>Stands in for the volume's free bytes (tests); null asks the volume.</summary>
    internal static Func<string, long>? FreeSpaceOverride { get; set; }

    /// <summary>Free bytes on the volume of a folder, or -1 when it cannot be told.</summary>
    internal static long FreeSpaceOf(string folder) => FreeSpaceOverride?.Invoke(folder) ?? VolumeFreeSpace(folder);

    /// <summary>
    /// Until the data folder's volume has room for <paramref name="kilobytes"/>, says how much is
    /// needed and free, and asks again after "重试"; "退出" quits. Staged bundles sit beside the
    /// ones in force until the switch-over, so the whole download needs room at once.
    /// </summary>
    public IEnumerator WaitForFreeSpace(long kilobytes)
    {
        var needed = kilobytes * 1024;
        while (true)
        {
            var free = FreeSpaceOf(AssetBundleUtility.GetPersistentDataPath());
            if (free < 0 || free >= needed)
                yield break;
            yield return ShowNoSpace(needed, free);
        }
    }

    private static IEnumerator ShowNoSpace(long needed, long free)
    {
        Logger.LogError("lqt;NoSpace;needed={0};free={1}", needed, free);
        NoticeTip.Instance.ShowTwoButtonTip(NoSpaceTitle,
            string.Format(CultureInfo.InvariantCulture, s_noSpaceText, SpaceText(needed), SpaceText(free)),
            RetryText, "退出", null, () => AssetBundleManager.QuitApp(0));
        yield return NoticeTip.Instance.WaitForResponse();
    }

    /// <summary>Bytes as the player reads them: "900K", "37.5M", "2.1G".</summary>
    internal static string SpaceText(long bytes)
    {
        const double K = 1024;
        if (bytes < K * K)
            return Math.Ceiling(bytes / K).ToString(CultureInfo.InvariantCulture) + "K";
        if (bytes < K * K * K)
            return (bytes / (K * K)).ToString("0.0", CultureInfo.InvariantCulture) + "M";
        return (bytes / (K * K * K)).ToString("0.0", CultureInfo.InvariantCulture) + "G";
    }

    private static long VolumeFreeSpace(string folder)
    {
        try
        {
            var existing = folder;
            while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } parent)
                existing = parent;
            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Logger.LogError("lqt;NoSpace;the free space of {0} cannot be told: {1}", folder, e.Message);
            return -1;
        }
    }
}

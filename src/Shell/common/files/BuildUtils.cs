using System.Globalization;

/// <summary>Package file names and the three-part version comparison every version decision uses.</summary>
public static class BuildUtils
{
    public const string AppVersionFileName = "app_version.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string NoticeVersionFileName = "notice_version.bytes";
    public const string ChannelNameFileName = "channel_name.bytes";
    public const string AssetBundlesSizeFileName = "assetbundls_size.bytes";
    public const string UpdateNoticeFileName = "update_notice.bytes";
    public const string AssetBundlesName = "AssetBundles";

    /// <summary>
    /// 3, 2 or 1 when target is newer in its major, minor or patch part; 0 when it is not newer or
    /// either text cannot be compared (absent, fewer than three parts, a part that is no 32-bit integer).
    /// </summary>
    public static int CheckIsNewVersion(string? sourceVersion, string? targetVersion)
    {
        var source = sourceVersion?.Split('.');
        var target = targetVersion?.Split('.');
        if (source == null || target == null || source.Length < 3 || target.Length < 3)
            return 0;
        int[] s, t;
        try
        {
            s = [Part(source[0]), Part(source[1]), Part(source[2])];
            t = [Part(target[0]), Part(target[1]), Part(target[2])];
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Logger.LogError("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}",
                sourceVersion, targetVersion, e.Message, e.StackTrace);
            return 0;
        }
        for (var level = 0; level < 3; level++)
        {
            if (s[level] < t[level])
                return 3 - level;
            if (s[level] > t[level])
                return 0;
        }
        return 0;
    }

    private static int Part(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}

namespace AssetBundles;

/// <summary>
/// What a stat of a bundle file tells without reading it: its length and its last write time
/// (UTC ticks). Equal to the recorded one means the file was not rewritten since.
/// </summary>
internal readonly record struct BundleFileStat(long Length, long Stamp)
{
    /// <summary>The file's stat; null when it does not exist or cannot be read.</summary>
    public static BundleFileStat? Of(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new BundleFileStat(info.Length, info.LastWriteTimeUtc.Ticks) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

using System.IO.Enumeration;

namespace AssetBundles;

/// <summary>
/// One listing of the persistent bundle folder: every file by its name in the folder ("/"
/// separated, as bundle names are) with its stat, the temporary and staging folders left out.
/// One pass over the folder instead of a stat per manifest entry: most names of a manifest
/// have no copy here.
/// </summary>
internal static class PersistentBundleFiles
{
    public static Dictionary<string, BundleFileStat> Scan()
    {
        var files = new Dictionary<string, BundleFileStat>(StringComparer.Ordinal);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AssetBundleUtility.GetPersistentDataPath()));
        if (!Directory.Exists(root))
            return files;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        var listing = new FileSystemEnumerable<KeyValuePair<string, BundleFileStat>>(root,
            (ref FileSystemEntry entry) => new(NameOf(ref entry, root), new BundleFileStat(entry.Length, entry.LastWriteTimeUtc.UtcTicks)),
            options)
        {
            ShouldIncludePredicate = static (ref FileSystemEntry entry) => !entry.IsDirectory,
            ShouldRecursePredicate = (ref FileSystemEntry entry) => !IsOwnFolder(ref entry, root),
        };
        try
        {
            foreach (var (name, stat) in listing)
                files[name] = stat;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("lqt;BundleIntegrity;cannot list {0}: {1}", root, e.Message);
        }
        return files;
    }

    // The bundle side's own folders at the top: temporary downloads and an update's staging.
    private static bool IsOwnFolder(ref FileSystemEntry entry, string root) =>
        entry.Directory.SequenceEqual(root)
        && (entry.FileName.SequenceEqual(AssetBundleManager.ABTmp) || entry.FileName.SequenceEqual(BundleUpdateStaging.FolderName));

    private static string NameOf(ref FileSystemEntry entry, string root)
    {
        var folder = entry.Directory;
        if (folder.Length <= root.Length)
            return entry.FileName.ToString();
        var name = string.Concat(folder[(root.Length + 1)..], "/", entry.FileName);
        return Path.DirectorySeparatorChar == '/' ? name : name.Replace(Path.DirectorySeparatorChar, '/');
    }
}

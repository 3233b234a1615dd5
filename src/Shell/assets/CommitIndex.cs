namespace AssetBundles;

/// <summary>
/// The bundle index a commit stages: the folder's index as it will be once the staged bundles
/// are in place. Thread-safe (the commit runs on a worker): only files, the settings and a
/// manifest opened for no engine.
/// </summary>
internal static class CommitIndex
{
    /// <param name="staged">The staged bundles: name and staged file.</param>
    /// <param name="manifestBytes">The manifest the commit puts in force; null or empty keeps the one in force.</param>
    public static BundleIndex Build(IReadOnlyList<(string Name, string File)> staged, byte[]? manifestBytes)
    {
        var manifest = ManifestFile.FromBytes(manifestBytes);
        var index = BundleIndex.Load(BundleIndex.PersistentPath);
        var replaced = new HashSet<string>(staged.Select(s => s.Name), StringComparer.Ordinal);
        // Earlier entries stay for bundles that stay in force unchanged; a file that is gone or
        // rewritten, or that the new manifest gives another hash, has nothing left to vouch for.
        index.RemoveWhere((name, entry) =>
            replaced.Contains(name)
            || BundleFileStat.Of(AssetBundleUtility.GetPersistentDataPath(name)) != entry.Stat
            || (manifest is not null && manifest.GetAssetBundleHash(name) != entry.Hash));
        var key = AESTool.GetKey();
        foreach (var (name, file) in staged)
        {
            // A rename keeps length and write time, so the staged file's stat is the one in force.
            if (BundleFileStat.Of(file) is not { } stat)
                continue;
            // The pump took each download only when it matched the manifest, so the manifest's hash
            // is the file's; a bundle the manifest does not list is hashed.
            var hash = manifest?.GetAssetBundleHash(name) ?? default;
            if (!hash.IsValid)
                hash = BundleFileHash.Of(file, key) ?? default;
            if (hash.IsValid)
                index.Record(name, stat, hash);
        }
        return index;
    }
}

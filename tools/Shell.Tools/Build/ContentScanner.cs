/*
 * Turns the listing from ContentFiles into ContentAsset records, in ordinal order of package path.
 * Scan gathers the whole listing first, because pairing a picture with its settings file needs a
 * lookup by path; it then filters and checks each path and passes what remains to Describe, which
 * adds sizes and write times. An ignored mapping file only leaves a warning, while a path the
 * mapping cannot hold, or a failed listing or read, ends the scan with a BuildException.
 */
using Quarn.Assets;

namespace Shell.Tools.Build;

/// <summary>Lists the files of a content folder's "AssetsPackage" as bundle entries.</summary>
internal static class ContentScanner
{
    /// <summary>Suffix of a picture's import settings (sprites, readable flag) beside the picture.</summary>
    public const string SpriteSettingsSuffix = ".sprite.json";

    /// <param name="contentRoot">The content folder's real path: links below <paramref name="packageRoot"/> must stay within it.</param>
    public static List<ContentAsset> Scan(string packageRoot, string contentRoot, List<string> warnings)
    {
        List<ContentFile> files;
        try
        {
            files = ContentFiles.List(packageRoot, contentRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot list '{packageRoot}': {e.Message}", e);
        }

        var packagePaths = files.ToDictionary(f => f.RelativePath, f => f.FullPath, StringComparer.Ordinal);
        var assets = new List<ContentAsset>();
        var byFoldedPath = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // The sort makes the result independent of the order in which the file system lists
        // entries.
        foreach (var (packagePath, file) in packagePaths.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var name = packagePath[(packagePath.LastIndexOf('/') + 1)..];
            if (name.StartsWith('.'))
                continue;
            // With "ui/a.png" present, "ui/a.png.sprite.json" is no asset of its own; without the
            // picture it stays in as an ordinary file.
            if (name.EndsWith(SpriteSettingsSuffix, StringComparison.OrdinalIgnoreCase)
                && packagePaths.ContainsKey(packagePath[..^SpriteSettingsSuffix.Length]))
                continue;
            if (packagePath == AssetsMapWriter.PackagePath)
            {
                warnings.Add($"'{file}' is ignored: the build writes the asset path mapping itself");
                continue;
            }
            if (packagePath.AsSpan().IndexOfAny(",\r\n") >= 0)
                throw new BuildException($"'{file}': asset paths may not contain a comma or a line break (the mapping file is comma-separated lines)");
            // "UI/a.png" and "ui/a.png" are separate keys in packagePaths, but the second one
            // meets the first here.
            if (byFoldedPath.TryGetValue(packagePath, out var other))
                throw new BuildException($"two assets map to one path: '{other}' and '{packagePath}' differ only in letter case");
            byFoldedPath.Add(packagePath, packagePath);

            var kind = AssetKinds.FromPath(packagePath);
            string? metaPath = null;
            if (kind == AssetKind.Texture && packagePaths.TryGetValue(packagePath + SpriteSettingsSuffix, out var meta))
                metaPath = meta;
            assets.Add(Describe(packagePath, file, kind, metaPath));
        }
        return assets;
    }

    private static ContentAsset Describe(string packagePath, string file, AssetKind kind, string? metaPath)
    {
        try
        {
            // FileInfo touches the disk only when its properties are read, so those reads belong
            // inside the try. Without a settings file its length and ticks are both 0.
            var info = new FileInfo(file);
            var meta = metaPath is null ? null : new FileInfo(metaPath);
            return new ContentAsset(packagePath, file, kind, metaPath, info.Length, info.LastWriteTimeUtc.Ticks,
                meta?.Length ?? 0, meta?.LastWriteTimeUtc.Ticks ?? 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot read '{file}': {e.Message}", e);
        }
    }
}

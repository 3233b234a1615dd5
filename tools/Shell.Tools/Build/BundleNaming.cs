namespace Shell.Tools.Build;

/// <summary>
/// Which bundle a content file goes into. A file directly in the package folder is a bundle of
/// its own; a file in a folder belongs to the bundle of its top folder, unless a ".bundle"
/// file nearer to it says "folder" (that folder is one bundle) or "files" (each file below it
/// is a bundle of its own). Names follow the path rule: spaces removed, dots to underscores,
/// ".assetbundle" appended, lower case.
/// </summary>
internal sealed class BundleNaming(string packageRoot)
{
    public const string MarkerFileName = ".bundle";

    private readonly Dictionary<string, string?> _markers = new(StringComparer.Ordinal);

    /// <summary>The bundle name of a package path or package folder.</summary>
    public static string NameOf(string packagePath) =>
        (packagePath.Replace(" ", "", StringComparison.Ordinal).Replace('.', '_') + ".assetbundle").ToLowerInvariant();

    public string BundleOf(string packagePath)
    {
        var slash = packagePath.LastIndexOf('/');
        if (slash < 0)
            return NameOf(packagePath);
        for (var folder = packagePath[..slash]; ; folder = folder[..folder.LastIndexOf('/')])
        {
            switch (MarkerOf(folder))
            {
                case "folder":
                    return NameOf(folder);
                case "files":
                    return NameOf(packagePath);
            }
            if (!folder.Contains('/'))
                return NameOf(folder);
        }
    }

    private string? MarkerOf(string folder)
    {
        if (_markers.TryGetValue(folder, out var rule))
            return rule;
        var path = Path.Combine(packageRoot, folder, MarkerFileName);
        rule = null;
        if (File.Exists(path))
        {
            rule = File.ReadAllText(path).Trim().ToLowerInvariant();
            if (rule is not ("folder" or "files"))
                throw new BuildException($"{path}: expected \"folder\" or \"files\", found \"{rule}\"");
        }
        _markers[folder] = rule;
        return rule;
    }
}

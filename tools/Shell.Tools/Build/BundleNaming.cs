namespace Shell.Tools.Build;

/// <summary>
/// Which bundle a content file goes into. A file directly in the package folder is a bundle of
/// its own; a file in a folder belongs to the bundle of its top folder, unless a ".bundle"
/// file nearer to it says "folder" (that folder is one bundle) or "files" (each file below it
/// is a bundle of its own). "folder update" and "files update" name bundles the same way but
/// ship them on the update server only. Names follow the path rule: spaces removed, dots to
/// underscores, ".assetbundle" appended, lower case.
/// </summary>
internal sealed class BundleNaming(string packageRoot)
{
    public const string MarkerFileName = ".bundle";

    private const string AcceptedTexts = "\"folder\", \"files\", \"folder update\" or \"files update\"";

    private readonly Dictionary<string, Marker?> _markers = new(StringComparer.Ordinal);

    /// <summary>The bundle name of a package path or package folder.</summary>
    public static string NameOf(string packagePath) =>
        (packagePath.Replace(" ", "", StringComparison.Ordinal).Replace('.', '_') + ".assetbundle").ToLowerInvariant();

    public string BundleOf(string packagePath) => Place(packagePath).Name;

    /// <summary>The bundle of a package path, and whether a marker makes it update-only.</summary>
    public (string Name, bool UpdateOnly) Place(string packagePath)
    {
        var slash = packagePath.LastIndexOf('/');
        if (slash < 0)
            return (NameOf(packagePath), false);
        for (var folder = packagePath[..slash]; ; folder = folder[..folder.LastIndexOf('/')])
        {
            if (MarkerOf(folder) is { } marker)
                return (marker.WholeFolder ? NameOf(folder) : NameOf(packagePath), marker.UpdateOnly);
            if (!folder.Contains('/'))
                return (NameOf(folder), false);
        }
    }

    private Marker? MarkerOf(string folder)
    {
        if (_markers.TryGetValue(folder, out var marker))
            return marker;
        var path = Path.Combine(packageRoot, folder, MarkerFileName);
        marker = File.Exists(path) ? Parse(path, File.ReadAllText(path)) : null;
        _markers[folder] = marker;
        return marker;
    }

    private static Marker Parse(string path, string text)
    {
        var words = text.Trim().ToLowerInvariant().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return words switch
        {
            ["folder"] => new Marker(true, false),
            ["files"] => new Marker(false, false),
            ["folder", "update"] => new Marker(true, true),
            ["files", "update"] => new Marker(false, true),
            _ => throw new BuildException($"{path}: expected {AcceptedTexts}, found \"{text.Trim()}\""),
        };
    }

    private sealed record Marker(bool WholeFolder, bool UpdateOnly);
}

using Quarn.AppServices;

namespace App.UI;

/// <summary>
/// Where a URL's cached copy lives: <c>WebCache/&lt;kind&gt;[/&lt;version&gt;]/&lt;name&gt;.&lt;kind&gt;</c> under the
/// persistent data folder, kind and name read from the URL's dots.
/// </summary>
public static class PathTools
{
    /// <summary>The known file kinds; the order decides which one a URL gets.</summary>
    public static readonly string[] sufTypes = ["png", "jpg", "apk", "mp3", "ogg", "txt", "json", "zip"];

    public static string platName = "Android";

    /// <summary>The address form of files packaged inside the Android application.</summary>
    public static string dataPath => "jar:file://" + Application.DataPath + "!/assets/";

    /// <summary>The root of the web cache.</summary>
    public static string persistentPath => Application.PersistentDataPath + "/WebCache";

    public static string StreamPath => Path.Combine(Application.StreamingAssetsPath, "Cache");

    /// <summary>The first known kind (in <see cref="sufTypes"/> order) that any dot-separated piece of the URL contains; "" when none.</summary>
    public static string GetSuffix(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var pieces = url.Split('.');
        foreach (var kind in sufTypes)
        {
            foreach (var piece in pieces)
            {
                if (piece.Contains(kind, StringComparison.Ordinal))
                    return kind;
            }
        }
        return "";
    }

    /// <summary>The last path part before the URL's last dot: ".../img/hero.png" gives "hero".</summary>
    /// <exception cref="ArgumentException">The URL has no dot, so no name can be read from it.</exception>
    public static string GetFileName(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var pieces = url.Split('.');
        if (pieces.Length < 2)
            throw new ArgumentException($"URL '{url}' has no '.', so it names no cacheable file", nameof(url));
        return pieces[^2].Split('/')[^1];
    }

    /// <summary>The cached copy's path for the URL and version (version may be empty); creates its folder.</summary>
    /// <exception cref="ArgumentException">The URL has no dot, or the path would leave the cache root.</exception>
    public static string GetSavePath(string url, string? version) => CachePath(url, version, createFolder: true);

    /// <summary>"file:///" and the cached copy's path without a version.</summary>
    public static string GetLoadPath(string url) => "file:///" + EscapeForFileUrl(GetSavePath(url, null));

    /// <summary>"file://" and the path, "%" escaped because the engine unescapes file URLs.</summary>
    public static string GetDownPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return "file://" + EscapeForFileUrl(path);
    }

    /// <summary>Empties the cache root, or the sub-folder of it when given, and leaves it there empty. IO failures are logged.</summary>
    /// <exception cref="ArgumentException">The sub-folder lies outside the cache root.</exception>
    public static void SafeClearDir(string sub = "")
    {
        var root = persistentPath;
        var path = string.IsNullOrEmpty(sub) ? root : root + "/" + sub;
        if (!IsInside(root, path, allowRoot: true))
            throw new ArgumentException($"'{sub}' is not a folder of the web cache", nameof(sub));
        GameUtility.SafeClearDir(path);
    }

    /// <summary>The packaged output folder for an engine build target: 5 and 13 Android, 9 iOS, else "".</summary>
    public static string GetAssetOutPath(int target) => target switch
    {
        5 or 13 => StreamPath + "/Android/",
        9 => StreamPath + "/IOS/",
        _ => "",
    };

    /// <summary>The cached copy's path; the loads only look for it, so they do not need the folder yet.</summary>
    internal static string CachePath(string url, string? version, bool createFolder)
    {
        var kind = GetSuffix(url);
        var name = GetFileName(url) + "." + kind;
        var root = persistentPath;
        var folder = kind.Length == 0 ? root : Path.Combine(root, kind);
        if (!string.IsNullOrEmpty(version))
            folder = folder + "/" + version + "/";
        // Version and name come from scripts and servers: neither may lead out of the cache.
        if (Path.IsPathRooted(name) || name.AsSpan().IndexOfAny(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) >= 0)
            throw new ArgumentException($"URL '{url}' names a file outside the web cache", nameof(url));
        var path = Path.Combine(folder, name);
        if (!IsInside(root, path, allowRoot: false))
            throw new ArgumentException($"version '{version}' of '{url}' leads outside the web cache", nameof(version));
        if (createFolder)
            CreatePath(folder);
        return path;
    }

    private static bool IsInside(string root, string path, bool allowRoot)
    {
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (allowRoot && string.Equals(full, fullRoot, StringComparison.Ordinal))
            return true;
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static string EscapeForFileUrl(string path) => path.Replace("%", "%25", StringComparison.Ordinal);

    private static void CreatePath(string folder)
    {
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder);
    }
}

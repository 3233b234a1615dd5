namespace AssetBundles;

/// <summary>
/// Bundle and file names come from manifests, mapping files and the update server; a name must
/// stay inside the folder it is joined to. Anything absolute, with a drive or scheme, a
/// backslash, a NUL or a ".." segment is refused before any path is built from it.
/// </summary>
internal static class BundleNameGuard
{
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || Path.IsPathRooted(name))
            return false;
        if (name.AsSpan().IndexOfAny('\\', ':', '\0') >= 0)
            return false;
        foreach (var segment in name.AsSpan().Split('/'))
        {
            if (name.AsSpan()[segment] is "..")
                return false;
        }
        return true;
    }
}

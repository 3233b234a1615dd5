namespace Shell.App;

/// <summary>Finds the sample game's folders when the shell runs from a checkout.</summary>
internal static class ProjectLayout
{
    /// <summary>The checkout's root: the first folder upwards (from the working folder, then the executable) with content/Package.</summary>
    public static string? FindRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (Directory.Exists(Path.Combine(dir.FullName, "content", "Package")))
                {
                    return dir.FullName;
                }
            }
        }
        return null;
    }
}

namespace Shell.Tools.Build;

/// <summary>A file found below a folder: its path from that folder ('/'-separated) and on disk.</summary>
internal sealed record ContentFile(string RelativePath, string FullPath);

/// <summary>
/// Lists the files below a folder the way the build sees them, for the scanner, the package copy
/// and the stamp alike so they agree on what counts. Hidden names (a leading ".") are skipped at
/// every depth, except the ".bundle" markers, which change the build. Symbolic links are followed
/// only while they stay inside the boundary (the content folder): a link out would bundle files
/// the content does not hold and the stamp never sees change. A loop is reported, not walked.
/// </summary>
internal static class ContentFiles
{
    private static readonly EnumerationOptions s_oneLevel = new()
    {
        RecurseSubdirectories = false,
        IgnoreInaccessible = false,
        AttributesToSkip = FileAttributes.None,
        ReturnSpecialDirectories = false,
    };

    /// <exception cref="BuildException">A link loop, or a link that leaves <paramref name="boundary"/>.</exception>
    /// <exception cref="IOException">A folder cannot be listed.</exception>
    /// <exception cref="UnauthorizedAccessException">A folder cannot be listed.</exception>
    /// <param name="boundary">The real path (<see cref="RealPath"/>) every link must stay within.</param>
    public static List<ContentFile> List(string root, string boundary)
    {
        var full = Path.GetFullPath(root);
        var real = RealPath(full);
        if (!SymbolicLinks.IsWithin(real, boundary))
            throw Outside(full, real, boundary);
        var files = new List<ContentFile>();
        Walk(full, real, "", boundary, [real], files);
        return files;
    }

    /// <summary>The full path with every symbolic link in it resolved; the parts that do not exist are kept as written.</summary>
    /// <exception cref="BuildException">The links loop.</exception>
    public static string RealPath(string path) => SymbolicLinks.RealPath(path)
        ?? throw new BuildException($"symbolic link loop: '{Path.GetFullPath(path)}' does not resolve (more than {SymbolicLinks.MaxLinks} links)");

    private static void Walk(string dir, string real, string relative, string boundary, List<string> chain, List<ContentFile> files)
    {
        foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos("*", s_oneLevel))
        {
            var name = entry.Name;
            var isLink = (entry.Attributes & FileAttributes.ReparsePoint) != 0;
            // A hidden entry is never read, so where a hidden link points does not matter.
            if (name.StartsWith('.') && (name != BundleNaming.MarkerFileName || (!isLink && entry is DirectoryInfo)))
                continue;
            var path = Path.Join(dir, name);
            var rel = relative.Length == 0 ? name : relative + "/" + name;
            string entryReal;
            bool isDirectory;
            if (isLink)
            {
                entryReal = RealPath(Path.Join(real, name));
                if (!SymbolicLinks.IsWithin(entryReal, boundary))
                    throw Outside(path, entryReal, boundary);
                isDirectory = Directory.Exists(entryReal);
            }
            else
            {
                entryReal = Path.Join(real, name);
                isDirectory = entry is DirectoryInfo;
            }
            if (!isDirectory)
            {
                // A file link is read (and its size and time taken) at its target: a link's own size is its target's name.
                files.Add(new ContentFile(rel, isLink ? entryReal : path));
                continue;
            }
            if (name.StartsWith('.'))
                continue;
            if (chain.Contains(entryReal, StringComparer.Ordinal))
                throw new BuildException($"symbolic link loop: '{path}' leads back to '{entryReal}', a folder it is in");
            chain.Add(entryReal);
            Walk(path, entryReal, rel, boundary, chain, files);
            chain.RemoveAt(chain.Count - 1);
        }
    }

    private static BuildException Outside(string link, string target, string boundary) =>
        new($"'{link}' links to '{target}', outside the content folder '{boundary}': only links within the content are followed");
}

using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Shell.Tools.UpdateServer;

/// <summary>
/// The folder's files, but only those whose real location, every symbolic link followed, is
/// inside the folder and not hidden there: a link may point elsewhere in the tree, never out of it
/// (to /etc, say) nor into a dot folder.
/// </summary>
internal sealed class RootBoundFileProvider : IFileProvider, IDisposable
{
    // As the kernel's own limit on links in one lookup: a loop ends as "not found".
    private const int MaxLinks = 40;

    private readonly PhysicalFileProvider _inner;
    private readonly string _realRoot;

    public RootBoundFileProvider(string root)
    {
        _inner = new PhysicalFileProvider(root);
        _realRoot = RealPath(Path.GetFullPath(root)) ?? throw new DirectoryNotFoundException($"resource-server folder '{root}' cannot be resolved");
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = _inner.GetFileInfo(subpath);
        if (info.PhysicalPath is not { } path || !info.Exists)
            return info;
        var real = RealPath(path);
        if (real is null || !IsUnder(real, _realRoot) || Hidden(real))
            return new NotFoundFileInfo(subpath);
        // A linked file is described by its target: the link's own length and time would make
        // the length header (and every range) wrong.
        return real == path ? info : new PhysicalFileInfo(new FileInfo(real));
    }

    public IDirectoryContents GetDirectoryContents(string subpath)
    {
        var contents = _inner.GetDirectoryContents(subpath);
        return contents.Exists && !Inside(Path.Combine(_inner.Root, subpath.TrimStart('/', '\\'))) ? NotFoundDirectoryContents.Singleton : contents;
    }

    public IChangeToken Watch(string filter) => _inner.Watch(filter);

    public void Dispose() => _inner.Dispose();

    // What the link leads to is as hidden as it would be by its own path (.git/ through a link).
    private bool Hidden(string real) => Split(real[_realRoot.Length..]).Any(part => part.StartsWith('.'));

    private bool Inside(string path) => RealPath(path) is { } real && IsUnder(real, _realRoot);

    internal static bool IsUnder(string path, string root)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var prefix = IsSeparator(root[^1]) ? root : root + Path.DirectorySeparatorChar;
        return path.Equals(root, comparison) || path.StartsWith(prefix, comparison);
    }

    /// <summary>
    /// The path with every link resolved, the way the kernel walks it: a link's target replaces it
    /// and is walked in turn, and ".." after a link climbs from where the link led. Null for a
    /// link loop or an unreadable link.
    /// </summary>
    internal static string? RealPath(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(root))
            return null;
        var pending = new LinkedList<string>(Split(fullPath[root.Length..]));
        var current = root;
        var links = 0;
        while (pending.First is { } node)
        {
            var part = node.Value;
            pending.RemoveFirst();
            if (part == ".")
                continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks)
                return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? current;
                target = target[current.Length..];
            }
            foreach (var piece in Split(target).Reverse())
                pending.AddFirst(piece);
        }
        return current;
    }

    private static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}

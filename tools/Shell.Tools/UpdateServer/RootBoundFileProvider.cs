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
        if (real is null || !SymbolicLinks.IsWithin(real, _realRoot) || Hidden(real))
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

    private bool Inside(string path) => RealPath(path) is { } real && SymbolicLinks.IsWithin(real, _realRoot);

    // Null for a loop or a link that cannot be read: either is not found.
    private static string? RealPath(string path)
    {
        try
        {
            return SymbolicLinks.RealPath(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}

namespace Shell.Dev.Watch;

/// <summary>
/// Changes under the content folder, gathered until the folder has been quiet for
/// <see cref="Quiet"/>: an editor's save (write, rename, touch) and several saves in a row arrive
/// as one batch of content-relative paths ('/' separated). Hidden names and editor scratch files
/// are not content and never make a batch. Batches arrive on a pool thread.
/// </summary>
internal sealed class ContentChanges : IDisposable
{
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(100);

    private readonly string _root;
    private readonly Action<IReadOnlyCollection<string>, bool> _batch;
    private readonly FileSystemWatcher _watcher;
    private readonly Timer _timer;
    private readonly Lock _lock = new();
    private HashSet<string> _pending = new(StringComparer.Ordinal);
    private bool _overflowed;
    private bool _disposed;

    /// <param name="root">The content folder.</param>
    /// <param name="batch">Gets the changed paths and whether changes were lost (the watcher's buffer overflowed: anything may have changed).</param>
    public ContentChanges(string root, Action<IReadOnlyCollection<string>, bool> batch)
    {
        _root = Path.GetFullPath(root);
        _batch = batch;
        _timer = new Timer(_ => Flush());
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Changed += (_, e) =>
        {
            // A folder "changes" when a file in it comes or goes; that file is reported itself.
            if (!Directory.Exists(e.FullPath))
            {
                Note(e.FullPath);
            }
        };
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Deleted += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) =>
        {
            Note(e.OldFullPath);
            Note(e.FullPath);
        };
        _watcher.Error += (_, _) =>
        {
            lock (_lock)
            {
                _overflowed = true;
                Arm();
            }
        };
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Whether a content-relative path is a file the content build would read (not hidden, not an editor's scratch file).</summary>
    public static bool IsContent(string relative)
    {
        var segments = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
        {
            return false;
        }
        // The build skips hidden names at any depth, so their changes cannot change the output.
        if (segments.Any(s => s.StartsWith('.')))
        {
            return false;
        }
        var name = segments[^1];
        return !(name.EndsWith('~')
            || name.StartsWith('#')
            || name == "4913" // vim probes whether the folder is writable with this name
            || name.EndsWith(".swp", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".swx", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase)
            || name.Contains(".~", StringComparison.Ordinal)); // LibreOffice, some IDEs
    }

    private void Note(string fullPath)
    {
        var relative = Path.GetRelativePath(_root, fullPath).Replace('\\', '/');
        if (relative.StartsWith("..", StringComparison.Ordinal) || !IsContent(relative))
        {
            return;
        }
        lock (_lock)
        {
            _pending.Add(relative);
            Arm();
        }
    }

    // Every change pushes the batch back: it goes once the folder has been quiet.
    private void Arm()
    {
        if (!_disposed)
        {
            _timer.Change(Quiet, Timeout.InfiniteTimeSpan);
        }
    }

    private void Flush()
    {
        HashSet<string> changed;
        bool overflowed;
        lock (_lock)
        {
            if (_disposed || (_pending.Count == 0 && !_overflowed))
            {
                return;
            }
            changed = _pending;
            overflowed = _overflowed;
            _pending = new HashSet<string>(StringComparer.Ordinal);
            _overflowed = false;
        }
        _batch(changed, overflowed);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
        }
        _watcher.EnableRaisingEvents = false;
        _watcher.Dispose();
        // Waits for a batch being handed over, so none arrives after this returns.
        using var stopped = new ManualResetEvent(false);
        if (_timer.Dispose(stopped))
        {
            stopped.WaitOne();
        }
        else
        {
            _timer.Dispose();
        }
    }
}

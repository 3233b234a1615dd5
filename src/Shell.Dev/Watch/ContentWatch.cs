using System.Diagnostics;
using Quarn;
using Quarn.Logging;
using Shell.Tools.Build;

namespace Shell.Dev.Watch;

/// <summary>
/// <c>shell --watch</c>: a change under the content folder rebuilds what changed (off the main
/// thread, into the folder the plain run built) and the running game restarts its script VM on
/// the new bundles, as after a hot update. A script that does not compile, or content that does
/// not build, is logged and shown on screen and changes nothing: the game keeps running what it
/// had. One batch at a time, from the syntax check to the applied bundles.
/// </summary>
internal sealed partial class ContentWatch : IDisposable
{
    private readonly BuildOptions _options;
    private readonly Engine _engine;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly Lock _lock = new();
    private readonly ContentChanges _changes;
    private readonly Task _worker;
    private HashSet<string> _pending = new(StringComparer.Ordinal);
    private bool _everything;

    // Scripts that failed the last check: checked again with every batch until they compile.
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);

    private ContentWatch(BuildOptions options, Engine engine)
    {
        _options = options;
        _engine = engine;
        _launch = LaunchEvents.For(engine);
        _launch.GameStarted += OnGameStarted;
        _worker = Task.Run(RunAsync);
        _changes = new ContentChanges(options.ContentDir, Queue);
    }

    /// <summary>Watches <see cref="BuildOptions.ContentDir"/> and applies its changes to <paramref name="engine"/>'s game. Main thread.</summary>
    public static ContentWatch Start(BuildOptions options, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(engine);
        var watch = new ContentWatch(options, engine);
        Log.Info($"watch: watching {options.ContentDir}");
        return watch;
    }

    private void Queue(IReadOnlyCollection<string> changed, bool everything)
    {
        lock (_lock)
        {
            _pending.UnionWith(changed);
            _everything |= everything;
        }
        _signal.Release();
    }

    private async Task RunAsync()
    {
        var token = _stop.Token;
        try
        {
            while (true)
            {
                await _signal.WaitAsync(token).ConfigureAwait(false);
                HashSet<string> changed;
                bool everything;
                lock (_lock)
                {
                    if (_pending.Count == 0 && !_everything)
                    {
                        continue; // an earlier signal took this batch along
                    }
                    (changed, _pending) = (_pending, new HashSet<string>(StringComparer.Ordinal));
                    (everything, _everything) = (_everything, false);
                }
                try
                {
                    await ProcessAsync(changed, everything, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The watch outlives a failed round: the next save tries again.
                    Log.Error("watch: " + e);
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
    }

    private async Task ProcessAsync(HashSet<string> changed, bool everything, CancellationToken token)
    {
        var clock = Stopwatch.StartNew();
        if (!CheckScripts(changed, everything))
        {
            // Held back, not dropped: the round that builds them lists them.
            lock (_lock)
            {
                _pending.UnionWith(changed);
                _everything |= everything;
            }
            return;
        }
        var list = changed.Count == 0 ? "changes lost by the watcher: everything" : string.Join(", ", changed.Order(StringComparer.Ordinal));
        Log.Info($"watch: rebuilding ({list})");
        try
        {
            CheckoutEnvironment.BuildAndRecord(_options);
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
        {
            var message = "watch: content build failed: " + e.Message;
            Error(message);
            Post(() => _overlay.Show(ErrorOverlay.BuildTitle, e.Message));
            return;
        }
        var applied = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() => RequestApply(new Pending(clock, applied)));
        // The next build waits: it would rewrite the files the main thread is reading.
        await applied.Task.WaitAsync(token).ConfigureAwait(false);
    }

    /// <returns>Whether every changed script (and every one that failed before) compiles.</returns>
    private bool CheckScripts(HashSet<string> changed, bool everything)
    {
        IEnumerable<string> scripts = changed.Concat(_broken);
        if (everything)
        {
            scripts = scripts.Concat(Directory.EnumerateFiles(_options.ContentDir, "*" + ScriptCheck.Suffix, SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(_options.ContentDir, f).Replace('\\', '/'))
                .Where(ContentChanges.IsContent));
        }
        var errors = ScriptCheck.Check(_options.ContentDir, scripts.Distinct(StringComparer.Ordinal).ToList());
        _broken.Clear();
        if (errors.Count == 0)
        {
            return true;
        }
        foreach (var error in errors)
        {
            _broken.Add(error.File);
            Error("watch: " + error.Message);
        }
        var shown = string.Join("\n", errors.Select(e => e.Message));
        Post(() => _overlay.Show(ErrorOverlay.ScriptTitle, shown));
        return false;
    }

    // The watch's own failures say where in the content, not where in the watch: no stack trace.
    private static void Error(string message) => Log.Write(LogLevel.Error, message, string.Empty);

    private void Post(Action action) => _engine.Post(() =>
    {
        if (!_stop.IsCancellationRequested)
        {
            action();
        }
    });

    /// <summary>Stops watching and waits for a build that is running; an apply not yet begun is dropped. Main thread.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        _changes.Dispose();
        _stop.Cancel();
        try
        {
            _worker.Wait();
        }
        catch (AggregateException e)
        {
            Error("watch: " + e.InnerException?.Message);
        }
        // A switch-over under way is left to finish: stopped halfway it would leave no bundles open.
        _launch.GameStarted -= OnGameStarted;
        _waiting = null;
        _overlay.Hide();
        _stop.Dispose();
        _signal.Dispose();
    }
}

using System.Collections;
using System.Diagnostics;
using AssetBundles;
using GameChannel;
using NSGameConfig;
using Quarn;
using Quarn.Assets;
using Quarn.Logging;

namespace Shell.Dev.Watch;

// The main thread's part: the rebuilt bundles staged and switched over, the game started again.
internal sealed partial class ContentWatch
{
    private readonly LaunchEvents _launch;
    private readonly ErrorOverlay _overlay = new();
    private Pending? _waiting;
    private bool _applying;

    /// <summary>A finished build waiting for the main thread; <see cref="Done"/> lets the next build begin.</summary>
    private sealed record Pending(Stopwatch Clock, TaskCompletionSource Done);

    /// <summary>The overlay the watch shows errors on; for tests.</summary>
    internal bool IsOverlayShown => _overlay.IsShown;

    private static bool GameRunning => LuaManager.HasInstance && LuaManager.Instance.HasGameStart;

    private void RequestApply(Pending pending)
    {
        if (!GameRunning)
        {
            // The launch is still on its way (updating, or restarting after an update): the new
            // bundles go in once the game has started on the old ones.
            Log.Info("watch: the game has not started yet; the rebuilt bundles are applied once it has");
            _waiting = pending;
            return;
        }
        _applying = true;
        _engine.StartRoutine(Apply(pending));
    }

    private void OnGameStarted()
    {
        if (_waiting is { } pending && !_applying)
        {
            _waiting = null;
            // After the launch's own start step has returned, not inside it.
            Post(() => RequestApply(pending));
        }
    }

    private IEnumerator Apply(Pending pending)
    {
        try
        {
            // Hot update off plays the package as built; on, the server's files (the update-only
            // bundles too), which is what the update brought.
            var source = Path.Combine(GameConfig.m_bHotUpdate ? _options.ServerDir : _options.PackageDir, AssetBundleConfig.AssetBundlesFolderName);
            var manager = AssetBundleManager.Instance;
            if (!TryReadManifest(source, out var manifest, out var manifestBytes))
            {
                yield break;
            }
            var changed = manager.curManifest.CompareTo(manifest);
            if (changed.Count == 0)
            {
                Log.Info($"watch: nothing to apply ({pending.Clock.ElapsedMilliseconds} ms): no bundle changed");
                _overlay.Hide();
                yield break;
            }
            if (!Stage(source, changed))
            {
                yield break;
            }
            // The restart stops the scripts through the hot-fix module (which stops the game); with
            // hot update off the launch never loaded it, so it is loaded (not started) here.
            LuaManager.Instance.LoadScript(LuaManager.hotfixMainScriptName);
            var committed = false;
            yield return AssetbundleUpdater.SwitchOver(manifestBytes, ChannelManager.instance.resVersion, ok => committed = ok);
            if (!committed)
            {
                Error("watch: the rebuilt bundles could not be put in force; the next launch finishes the switch-over");
            }
            StartGame();
            _overlay.Hide();
            Log.Info($"watch: applied {changed.Count} bundle(s) in {pending.Clock.ElapsedMilliseconds} ms ({string.Join(", ", changed)})");
        }
        finally
        {
            _applying = false;
            pending.Done.TrySetResult();
        }
    }

    private bool TryReadManifest(string folder, out Manifest manifest, out byte[] bytes)
    {
        manifest = new Manifest();
        bytes = [];
        var path = Path.Combine(folder, manifest.AssetbundleName);
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"watch: cannot read the rebuilt manifest {path}: {e.Message}");
            return false;
        }
        var bundle = AssetBundle.LoadFromMemory(bytes, manifest.AssetbundleName, _engine);
        manifest.LoadFromAssetbundle(bundle);
        bundle?.Unload(false);
        if (manifest.manifest is null)
        {
            Error($"watch: the rebuilt manifest {path} is unreadable");
            return false;
        }
        return true;
    }

    private static bool Stage(string source, List<string> names)
    {
        // What an interrupted update left is no part of this set.
        BundleUpdateStaging.Clear();
        foreach (var name in names)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(Path.Combine(source, name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error($"watch: cannot read the rebuilt bundle {name}: {e.Message}");
                BundleUpdateStaging.Clear();
                return false;
            }
            if (!BundleUpdateStaging.Write(name, bytes))
            {
                Error($"watch: cannot stage the rebuilt bundle {name}; nothing applied");
                BundleUpdateStaging.Clear();
                return false;
            }
        }
        return true;
    }

    // As the launch starts the game: the configuration bundle resident, the game entry with a launcher object.
    private void StartGame()
    {
        var scripts = _engine.Services.Get<ILaunchScripts>()
            ?? throw new InvalidOperationException("the engine has no script host: install the shell into it first");
        AssetBundleManager.Instance.SetAssetBundleResident(scripts.ConfigAssetbundleName, true);
        scripts.StartGame(Launcher());
    }

    // The object the launch handed to the scripts, while it lives; scripts may have destroyed it.
    private static GameObject Launcher() =>
        GameObject.FindObjectOfType<AssetbundleUpdater>()?.GameObject
        ?? GameObject.FindObjectOfType<GameLaunch>()?.GameObject
        ?? new GameObject("WatchLauncher");
}

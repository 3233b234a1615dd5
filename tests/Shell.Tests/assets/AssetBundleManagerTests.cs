/*
 * Drives AssetBundleManager through a ManagerHarness: queueing and running bundle requests, failed
 * files, residency, cleanup, initialization and the resource version check. Most tests describe
 * bundles with TestBundles, initialize the harness with them, then start a load and advance the
 * host frame by frame through Step, Await or RunUntil. Nothing queued moves until the host is
 * advanced, so the queue can be inspected right after a call. The manager is reached through a
 * static property and several settings are static too, which is why values are set before the call
 * that reads them and the harness is disposed after each test.
 */
using AssetBundles;
using NSGameConfig;
using Quarn.AppServices;
using Quarn.Assets;
using Shell.Testing;

namespace Shell.Tests.Assets;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly ManagerHarness _harness = new();

    private static AssetBundleManager Manager => ManagerHarness.Manager;

    private LogCapture Log => _harness.Shell.Log;

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// A straight line of dependencies, a on b on c, so loading a has to bring in two further
    /// bundles, one of them only indirectly.
    /// </summary>
    private static TestBundles Chain() => new TestBundles()
        .Bundle("ui/a.assetbundle", ["ui/b.assetbundle"], "UI/a.txt")
        .Bundle("ui/b.assetbundle", ["ui/c.assetbundle"], "UI/b.txt")
        .Bundle("ui/c.assetbundle", null, "UI/c.txt");

    [Fact]
    public void LoadAssetBundleAsync_DependencyChain_DependenciesQueuedFirstAndEachOnce()
    {
        _harness.Initialize(Chain());

        var loader = Manager.LoadAssetBundleAsync("ui/a.assetbundle");
        var again = Manager.LoadAssetBundleAsync("ui/b.assetbundle");

        // Asking for a queues its direct and indirect dependencies ahead of it. The second call,
        // for b, adds no entry because b is already waiting.
        Assert.Equal(["ui/b.assetbundle", "ui/c.assetbundle", "ui/a.assetbundle"], Manager.QueuedRequestNames);
        _harness.Await(loader);
        _harness.Await(again);
        Assert.Same(Manager.GetAssetBundleCache("ui/a.assetbundle"), loader.assetbundle);
        Assert.NotNull(loader.assetbundle);
        Assert.All(["ui/a.assetbundle", "ui/b.assetbundle", "ui/c.assetbundle"], name => Assert.NotNull(Manager.GetAssetBundleCache(name)));
        Assert.Equal(1f, loader.Progress());
    }

    [Fact]
    public void LoadAssetBundleAsync_EverythingCached_DoneAfterOneStepWithoutRequests()
    {
        _harness.Initialize(Chain());
        // Disposing the loader leaves the bundles in the cache, which is what lets the second load
        // finish without a request.
        _harness.Await(Manager.LoadAssetBundleAsync("ui/a.assetbundle")).Dispose();

        var loader = Manager.LoadAssetBundleAsync("ui/a.assetbundle");

        Assert.Empty(Manager.QueuedRequestNames);
        // Even with everything cached the loader is not checked before the host has advanced; one
        // step is enough.
        _harness.Shell.Host.Step();
        Assert.True(loader.IsDone());
        Assert.NotNull(loader.assetbundle);
    }

    /// <summary>
    /// Collecting the dependencies of x reaches y and then x again. The walk has to stop there and
    /// must not queue x as its own dependency, so the queue holds y and then x, once each.
    /// </summary>
    [Fact]
    public void LoadAssetBundleAsync_DependencyCycle_EachRequestedOnceAndDone()
    {
        _harness.Initialize(new TestBundles()
            .Bundle("x.assetbundle", ["y.assetbundle"], "X/x.txt")
            .Bundle("y.assetbundle", ["x.assetbundle"], "Y/y.txt"));

        var loader = Manager.LoadAssetBundleAsync("x.assetbundle");

        Assert.Equal(["y.assetbundle", "x.assetbundle"], Manager.QueuedRequestNames);
        _harness.Await(loader);
        Assert.NotNull(Manager.GetAssetBundleCache("y.assetbundle"));
        Assert.Equal("text of Y/y.txt", (Manager.GetAssetCache("Y/y.txt") as TextAsset)?.Text);
    }

    /// <summary>
    /// Requests wait in a queue and a limited number are started per frame: of b0 to b6, the first
    /// step starts b0 to b4 and leaves b5 and b6 waiting.
    /// </summary>
    [Fact]
    public void CreateAssetBundleAsync_SevenInOneFrame_FiveRunThenTheOtherTwoInOrder()
    {
        var bundles = new TestBundles();
        var names = Enumerable.Range(0, 7).Select(i => $"b{i}.assetbundle").ToArray();
        foreach (var name in names)
            bundles.Bundle(name, null, $"B/{name}.txt");
        _harness.Initialize(bundles);

        Assert.All(names, name => Assert.True(Manager.CreateAssetBundleAsync(name)));
        // False means no new request was made, here because b0 is already queued.
        Assert.False(Manager.CreateAssetBundleAsync(names[0]));
        _harness.Shell.Host.Step();

        Assert.Equal(names[..5], Manager.RunningRequestNames);
        Assert.Equal(names[5..], Manager.QueuedRequestNames);
        // Stops as soon as at least one of the two waiting requests has left the queue.
        Assert.True(_harness.Shell.RunUntil(() => Manager.QueuedRequestNames.Count() < 2));
        // The older of the two goes first; both may start in the same frame.
        Assert.DoesNotContain(names[5], Manager.QueuedRequestNames);
        // A request may start and finish before the check runs, so b5 counts as served if it is
        // running or already loaded.
        Assert.True(Manager.RunningRequestNames.Contains(names[5]) || Manager.IsAssetBundleLoaded(names[5]));
        Assert.True(Manager.RunningRequestNames.Count() <= AssetBundleManager.MAX_ASSETBUNDLE_CREATE_NUM);
        Assert.True(_harness.Shell.RunUntil(() => names.All(Manager.IsAssetBundleLoaded)));
    }

    /// <summary>
    /// A bundle that cannot be opened still gets a cache entry, with null as its value. That is how
    /// the loader of b can finish although its dependency c failed, and why IsAssetBundleLoaded is
    /// true while GetAssetBundleCache gives null.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("cut short")]
    [InlineData("seven bytes")]
    public void LoadAssetBundleAsync_UnusableFile_NullEntryAndTheLoaderStillCompletes(string damage)
    {
        // The damage comes after initialization, so the manifest still names c as a dependency and
        // the failure appears when c itself is read.
        _harness.Initialize(Chain());
        var file = _harness.PackagePath("ui/c.assetbundle");
        switch (damage)
        {
            case "missing":
                File.Delete(file);
                break;
            case "cut short":
                File.WriteAllBytes(file, File.ReadAllBytes(file)[..40]);
                break;
            default:
                // The signature alone, with nothing behind it: the file passes for a plain bundle
                // by its first bytes but has no content to read.
                File.WriteAllBytes(file, "QuarnFS"u8.ToArray());
                break;
        }

        var loader = _harness.Await(Manager.LoadAssetBundleAsync("ui/b.assetbundle"));

        Assert.True(Manager.IsAssetBundleLoaded("ui/c.assetbundle"));
        Assert.Null(Manager.GetAssetBundleCache("ui/c.assetbundle"));
        Assert.NotNull(loader.assetbundle);
        Assert.NotEmpty(Log.Errors);
        // Not asked for again while the failed entry stands.
        Assert.False(Manager.CreateAssetBundleAsync("ui/c.assetbundle"));
    }

    [Fact]
    public void LoadAssetBundleAsync_NamesLeavingTheFolder_RefusedAndNeverOpened()
    {
        // Parent steps, an absolute path, backslashes, a drive prefix and a climb hidden behind a
        // normal folder. The last one enters ui, returns to the bundle folder and then goes one
        // level above it.
        string[] hostile = ["../outside.assetbundle", "/etc/passwd", "ui\\..\\..\\outside.assetbundle", "C:outside.assetbundle", "ui/../../outside.assetbundle"];
        var bundles = new TestBundles().Bundle("ui/a.assetbundle", hostile, "UI/a.txt");
        _harness.Initialize(bundles);
        var outside = Path.Combine(_harness.Shell.Root, "package", "outside.assetbundle");
        // A real, readable bundle is placed where "../outside.assetbundle" leads. Without it a
        // null result could just mean that the file was missing.
        File.Copy(_harness.PackagePath("ui/a.assetbundle"), outside);

        var loader = _harness.Await(Manager.LoadAssetBundleAsync("ui/a.assetbundle"));
        var file = _harness.Await(Manager.RequestAssetFileAsync("../outside.assetbundle", false));

        Assert.NotNull(loader.assetbundle);
        Assert.All(hostile, name => Assert.Null(Manager.GetAssetBundleCache(name)));
        // One refusal is logged for each of the five dependency names. The file request does not
        // add to this count; its refusal is reported through its own error text.
        Assert.Equal(hostile.Length, Log.Errors.Count(e => e.Contains("refused the bundle name", StringComparison.Ordinal)));
        Assert.Contains("refused", file.error, StringComparison.Ordinal);
        Assert.Null(file.bytes);
        file.Dispose();
        Assert.DoesNotContain(LoadedBundles.For(_harness.Shell.Engine).ToArray(), b => b.FilePath?.Contains("outside", StringComparison.Ordinal) == true);
        Assert.False(Directory.Exists(Path.Combine(_harness.Shell.Root, "data", "outside.assetbundle")));
    }

    [Fact]
    public void LoadAssetBundleAsync_ScrambledPackage_OpensLikeThePlainOne()
    {
        // Must equal the key the package is scrambled with, and must be set before initialization,
        // which already opens the manifest and mapping bundles.
        AppSettings.Set(BundleScrambling.KeySetting, "90");
        _harness.Initialize(Chain(), scrambleKey: 90);

        var loader = _harness.Await(Manager.LoadAssetBundleAsync("ui/a.assetbundle"));

        Assert.Equal("text of UI/a.txt", (Manager.GetAssetCache("UI/a.txt") as TextAsset)?.Text);
        Assert.Equal("text of UI/c.txt", (Manager.GetAssetCache("UI/c.txt") as TextAsset)?.Text);
        Assert.NotNull(loader.assetbundle);
    }

    [Fact]
    public void Progress_WhileWaiting_RisesWithoutFallingToOne()
    {
        _harness.Initialize(Chain());
        var loader = Manager.LoadAssetBundleAsync("ui/a.assetbundle");
        // The first sample is taken before any step, when nothing has loaded, and so must be 0.
        var seen = new List<float> { loader.Progress() };

        Assert.True(_harness.Shell.RunUntil(() =>
        {
            seen.Add(loader.Progress());
            return loader.IsDone();
        }));
        seen.Add(loader.Progress());

        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        // Compares each sample with its successor; equal neighbours are fine, since several frames
        // may pass without a bundle finishing.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.First <= pair.Second, $"{pair.First} then {pair.Second}"));
    }

    /// <summary>
    /// The dependencies run from the font bundle to x, then y, and from y back to both.
    /// Initialization marks the default bundles and whatever they reach as resident, so the walk
    /// has to end despite the loop, while other.assetbundle, which none of them reaches, stays
    /// unmarked.
    /// </summary>
    [Fact]
    public void SetUnloadAB_DefaultsWithCyclicDependencies_EachMarkedOnceAndAllDependenciesResident()
    {
        var bundles = new TestBundles()
            .Bundle("font/classicyahei_ttf.assetbundle", ["shared/x.assetbundle"], "Font/a.txt")
            .Bundle("shared/x.assetbundle", ["shared/y.assetbundle"], "Shared/x.txt")
            .Bundle("shared/y.assetbundle", ["shared/x.assetbundle", "font/classicyahei_ttf.assetbundle"], "Shared/y.txt")
            .Bundle("other.assetbundle", null, "Other/o.txt");
        _harness.Initialize(bundles);

        Assert.All([.. AssetBundleManager.DefaultResidentBundles, "shared/x.assetbundle", "shared/y.assetbundle"],
            name => Assert.True(Manager.IsAssetBundleResident(name), name));
        Assert.False(Manager.IsAssetBundleResident("other.assetbundle"));
        // Clearing a mark that was not set changes nothing; one call is enough to clear the mark
        // on x, even though it came from a dependency.
        Manager.SetAssetBundleResident("other.assetbundle", false);
        Assert.False(Manager.IsAssetBundleResident("other.assetbundle"));
        Manager.SetAssetBundleResident("shared/x.assetbundle", false);
        Assert.False(Manager.IsAssetBundleResident("shared/x.assetbundle"));
    }

    [Fact]
    public void Cleanup_WhileRequestsRun_WaitsThenLeavesNothing()
    {
        _harness.Initialize(Chain());
        var loader = Manager.LoadAssetBundleAsync("ui/a.assetbundle");
        // One step gets requests under way, so that Cleanup begins with work still pending.
        _harness.Shell.Host.Step();
        var cleanup = _harness.Shell.Engine.StartRoutine(Manager.Cleanup());
        Assert.True(Manager.IsProsessRunning);

        Assert.True(_harness.Shell.RunUntil(() => cleanup.IsDone));

        // The loader still reaches its end, because Cleanup lets pending requests finish before it
        // empties the caches. Afterwards even resident marks and the engine's own list of loaded
        // bundles are empty.
        Assert.True(loader.IsDone());
        Assert.False(Manager.IsProsessRunning);
        Assert.False(Manager.IsAssetBundleLoaded("ui/a.assetbundle"));
        Assert.False(Manager.IsAssetBundleResident("font/classicyahei_ttf.assetbundle"));
        Assert.Empty(LoadedBundles.For(_harness.Shell.Engine).ToArray());
        var lines = Log.Lines.ToList();
        Assert.True(lines.FindIndex(l => l.EndsWith("lqt;Cleanup;清除AB管理;1", StringComparison.Ordinal))
            < lines.FindIndex(l => l.EndsWith("lqt;Cleanup;清除AB管理;2", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Initialization needs both the manifest and the mapping bundle. If either cannot be opened it
    /// logs the error, stays uninitialized and ends with no process running.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("no manifest")]
    [InlineData("no mapping")]
    public void Initialize_ManifestOrMappingUnusable_LogsAndEndsNotInitialized(string damage)
    {
        // Writing the package is separate from running initialization here, because the damage has
        // to be in place before the files are read.
        _harness.Shell.WritePackagedBundles(Chain());
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(_harness.PackagePath("AssetBundles"), "<html>not found</html>");
                break;
            case "empty":
                File.WriteAllBytes(_harness.PackagePath("AssetBundles"), []);
                break;
            case "no manifest":
                File.Delete(_harness.PackagePath("AssetBundles"));
                break;
            default:
                File.Delete(_harness.PackagePath(TestBundles.MapBundle));
                break;
        }

        _harness.RunInitialize();

        Assert.False(Manager.IsInitialized);
        Assert.Contains(Log.Errors, e => e.Contains("AssetBundleManager;Initialize;", StringComparison.Ordinal) && e.Contains("cannot be opened", StringComparison.Ordinal));
        Assert.False(Manager.IsProsessRunning);
        // In the "no mapping" case the manifest file is intact, so this also requires that a
        // manifest bundle already opened is unloaded again on failure.
        Assert.Empty(LoadedBundles.For(_harness.Shell.Engine).ToArray());
    }

    /// <summary>
    /// With hot update off the callback runs before the method returns, reporting success and no
    /// update needed. The answer starts as null so that a callback that never ran would fail the
    /// comparison.
    /// </summary>
    [Fact]
    public void CheckNeedHotUpdate_HotUpdateOff_AnswersAtOnceAndFetchesNothing()
    {
        GameConfig.m_bHotUpdate = false;
        (bool, bool)? answer = null;

        Assert.False(Manager.CheckNeedHotUpdate((ok, needs) => answer = (ok, needs)));

        Assert.Equal((true, false), answer);
        Assert.Empty(Manager.QueuedRequestNames);
        Assert.True(Log.Has("lqt;CheckNeedHotUpdate:isInternalVersion= True"));
    }

    /// <summary>
    /// The server text is trimmed before it is compared: " 1.0.2\r\n" becomes "1.0.2", which
    /// differs from the local "1.0.1", so an update is needed. A failed request reports false for
    /// both values and logs the status line.
    /// </summary>
    [Theory]
    [InlineData(200, " 1.0.2\r\n", "1.0.1", true, true)]
    [InlineData(200, "1.0.1\r\n", "1.0.1", true, false)]
    [InlineData(404, "", "1.0.1", false, false)]
    public void DownloadLocalServerResVersion_ComparesTheBareServerText(int status, string body, string local, bool ok, bool needs)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(status, body));
        URLSetting.SERVER_RESOURCE_URL = server.Url;
        GameChannel.ChannelManager.instance.resVersion = local;
        // Collecting the answers in a list also proves that the callback runs exactly once.
        var answers = new List<(bool, bool)>();

        var routine = _harness.Shell.Engine.StartRoutine(Manager.DownloadLocalServerResVersion((a, b) => answers.Add((a, b))));

        Assert.True(_harness.Shell.RunUntil(() => routine.IsDone));
        Assert.Equal([(ok, needs)], answers);
        if (status == 200)
            Assert.True(Log.Has($"DownloadLocalServerResVersion :  {body.Trim()},resVersion : {local}"));
        else
            Assert.Contains(Log.Errors, e => e.Contains("Download :  res_version.bytes", StringComparison.Ordinal) && e.Contains("HTTP/1.1 404", StringComparison.Ordinal));
    }

    [Fact]
    public void DownloadLocalServerResVersion_NoServerUrl_ReportsFailureOnce()
    {
        URLSetting.SERVER_RESOURCE_URL = "";
        var answers = new List<(bool, bool)>();

        // No step follows, so the empty address must be reported during StartRoutine itself,
        // before the routine first waits.
        _harness.Shell.Engine.StartRoutine(Manager.DownloadLocalServerResVersion((a, b) => answers.Add((a, b))));

        Assert.Equal([(false, false)], answers);
        Assert.Contains(Logger.ErrorPrefix + "You should set download url first!!!", Log.Errors);
    }

    /// <summary>
    /// The argument does not reach the platform: 7 goes in, yet the recorded call carries 1.
    /// </summary>
    [Fact]
    public void QuitApp_AnyType_AsksThePlatformWithOne()
    {
        var side = _harness.Shell.UsePlatform();

        AssetBundleManager.QuitApp(7);

        var call = Assert.Single(side.Calls, c => c.Method == "QuitApp");
        Assert.Equal([1], call.Args);
        Assert.True(Log.Has("游戏退出"));
    }
}

/*
 * Drives the updater's download run frame by frame against a test server and checks which bundles
 * are queued, in flight, counted and staged. Each test lays out a package and a changed server set
 * and starts serving, with a hook or fault rules where it needs bad or held answers; StartRun then
 * builds the download list and starts the run. After that the test pumps frames until a condition
 * holds or the run ends, and compares the staged files with the server's plain bytes. The package
 * and the server set have to be in place before StartRun, because the list comes from comparing
 * them.
 */
using AssetBundles;
using System.Globalization;
using Quarn;
using Quarn.AppServices;
using Quarn.Assets;
using Shell.Testing;
using Shell.Tests.Assets;
using static Shell.Tests.HotUpdate.BundleUpdateFixture;

namespace Shell.Tests.HotUpdate;

/// <summary>The download run and its per-frame pump, against a server that can be slow, fail or send damaged bodies.</summary>
public sealed class DownloadPumpTests : IDisposable
{
    private const string UpdateFailed = "游戏更新失败，请确认网络已经连接！";

    private readonly BundleUpdateFixture _u = new();

    private LogCapture Log => _u.Shell.Log;

    public void Dispose() => _u.Dispose();

    // Six bundles, each changed on the server.
    private static TestBundles Six(bool changed)
    {
        // The script bundle is the same in both sets, so it stays off the download list and
        // exactly six bundles are left to fetch.
        var set = new TestBundles { MapText = "lua.assetbundle,Lua/Main.lua.bytes\n" }.Bundle("lua.assetbundle", null, "Lua/Main.lua.bytes");
        for (var i = 0; i < 6; i++)
        {
            // Both sets share this asset; the changed set adds a one-byte extra.txt holding the
            // index, so each of the six differs from its packaged copy.
            set.Bundle($"p{i}.assetbundle", null, $"P/p{i}.txt");
            if (changed)
                set.Asset($"p{i}.assetbundle", "P/extra.txt", [(byte)i]);
        }
        return set;
    }

    /// <summary>Loads the server manifest and the list, then starts the run as the bundle update does.</summary>
    private (AssetbundleUpdater Updater, List<string> Listed, Routine Run) StartRun()
    {
        var updater = _u.StartScreen();
        _u.RunToEnd(_u.Run(updater.CheckIfNeededUpdate(false)), "the download list");
        // Copied, because the run takes entries off needDownloadList while the tests still need
        // the full list in its first order.
        var listed = updater.needDownloadList.ToList();
        updater.totalDownloadCount = listed.Count;
        updater.finishedDownloadCount = 0;
        // The routine is only started here; it advances when the caller pumps frames with RunUntil
        // or RunToEnd.
        return (updater, listed, _u.Run(updater.StartUpdate()));
    }

    /// <summary>
    /// A snapshot in the order of the request list, which changes as frames are pumped.
    /// </summary>
    private static string[] InFlight(AssetbundleUpdater updater) => updater.downloadingRequest.Select(r => r.assetbundleName).ToArray();

    /// <summary>
    /// Read back from the label the player sees, so "100.0%" gives 100. The label must exist
    /// already, which holds once StartRun has opened the screen.
    /// </summary>
    private static float Percent(AssetbundleUpdater updater) =>
        float.Parse(updater.m_oUpdateNum!.Value.TrimEnd('%'), CultureInfo.InvariantCulture);

    [Fact]
    public void Queue_IsServedFromItsEnd_FiveInFlight_TheSixthStartsWhenOneFinishes_NothingInForceBeforeTheCommit()
    {
        _u.Package(Six(changed: false));
        _u.Server(Six(changed: true));
        // Each gate begins at zero, so a bundle's answer stays unfinished until the test releases
        // it.
        var gates = Enumerable.Range(0, 6).ToDictionary(i => $"p{i}.assetbundle", _ => new SemaphoreSlim(0));
        // Paths without a gate, such as the manifest, get null and are served normally; otherwise
        // the list could never be loaded.
        _u.Fault = path => gates.TryGetValue(path, out var gate)
            ? new LoopbackHttpServer.Answer(Body: File.ReadAllBytes(Path.Combine(_u.ServerRoot, path)), HalfwayGate: gate)
            : null;
        _u.ServeLoopback();

        var (updater, listed, run) = StartRun();
        Assert.Equal(6, listed.Count);
        Assert.True(_u.Shell.RunUntil(() => updater.downloadingRequest.Count > 0));

        // With entries 0 to 5 the run takes 5, 4, 3, 2 and 1 in that order, and entry 0 waits
        // because five requests are the limit.
        Assert.Equal(listed[1..].AsEnumerable().Reverse(), InFlight(updater));
        Assert.Equal([listed[0]], updater.needDownloadList);
        Assert.True(Percent(updater) < 100f);

        // Entry 3 is among the five in flight, so finishing it frees the one slot that entry 0 is
        // waiting for.
        gates[listed[3]].Release();
        Assert.True(_u.Shell.RunUntil(() => InFlight(updater).Contains(listed[0])), "the sixth never started");
        Assert.Equal(1, updater.finishedDownloadCount);
        // Four of the first five are still held, and entry 0 makes five again.
        Assert.Equal(5, updater.downloadingRequest.Count);
        Assert.Empty(updater.needDownloadList);

        // The gate of entry 3 is released a second time here; a SemaphoreSlim made without a
        // maximum accepts that.
        foreach (var gate in gates.Values)
            gate.Release();
        _u.RunToEnd(run);

        Assert.Equal(6, updater.finishedDownloadCount);
        Assert.Equal("100.0%", updater.m_oUpdateNum!.Value);
        foreach (var name in listed)
        {
            Assert.Equal(_u.ServerPlain(name), File.ReadAllBytes(BundleUpdateStaging.StagedPath(name)));
            Assert.False(File.Exists(Persistent(name)), name + " was put in force before the switch-over");
        }
        foreach (var gate in gates.Values)
            gate.Dispose();
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void BundleFailingForGood_WaitsLongerEachTime_AndItsThirdFailureEndsTheRunWithTheDialog(int status)
    {
        _u.Package(OldSet());
        _u.Server(NewSet());
        // Goes through Volatile because the hook that reads it may run on a server thread while
        // the test changes it.
        var failing = true;
        _u.Fault = path => path == "a.assetbundle" && Volatile.Read(ref failing) ? new LoopbackHttpServer.Answer(status, "Nope") : null;
        _u.ServeLoopback();
        var (updater, _, run) = StartRun();
        var failedAt = new List<double>();
        const string failed = "Error when downloading file : a.assetbundle";

        // The condition also records: whenever the log holds more failures than were noted, it
        // adds the current time. The wait ends once the dialog shows, by which time three entries
        // are expected.
        Assert.True(_u.Shell.RunUntil(() =>
        {
            if (Log.Count(failed) > failedAt.Count)
                failedAt.Add(Quarn.Time.UnscaledTime);
            return NoticeTip.Instance.IsShowing;
        }), "the run never stopped");

        Assert.Equal(UpdateFailed, NoticeTip.Instance.Content);
        Assert.Equal(3, failedAt.Count);
        // The exact count shows that no fourth request goes out once the dialog is up.
        Assert.Equal(3, _u.Requested.Count(p => p == "/a.assetbundle"));
        // One second after the first failure, two after the second.
        Assert.InRange(failedAt[1] - failedAt[0], 1.0, 1.5);
        // The half second of slack above each wait covers the frames and the request itself.
        Assert.InRange(failedAt[2] - failedAt[1], 2.0, 2.5);
        Assert.True(Log.Has("lqt;DownloadFailed;a.assetbundle;failures=3;the run stops"));
        Assert.True(File.Exists(BundleUpdateStaging.StagedPath("ui/c.assetbundle")), "the other bundle was not downloaded meanwhile");
        Assert.True(Percent(updater) < 100f);

        // The server has to be good again before the tap, because the tap makes the same routine
        // fetch the bundle once more.
        Volatile.Write(ref failing, false);
        UpdateViews.Tap(0);
        _u.RunToEnd(run);
        Assert.Equal(_u.ServerPlain("a.assetbundle"), File.ReadAllBytes(BundleUpdateStaging.StagedPath("a.assetbundle")));
    }

    /// <summary>
    /// The first two kinds fail as transfers and are logged as download errors; the last two arrive
    /// as finished answers, and only the check of their content rejects them.
    /// </summary>
    public enum Damage
    {
        Status500,
        /// <summary>
        /// Promises 100 bytes more than it sends, so the transfer ends early.
        /// </summary>
        ConnectionDropped,
        /// <summary>
        /// Leaves out the last ten bytes without claiming a longer length.
        /// </summary>
        ShortBody,
        /// <summary>
        /// Keeps the right length, so a size comparison alone would accept it.
        /// </summary>
        FlippedByte,
    }

    [Theory]
    [InlineData(Damage.Status500, "Error when downloading file : a.assetbundle")]
    [InlineData(Damage.ConnectionDropped, "Error when downloading file : a.assetbundle")]
    [InlineData(Damage.ShortBody, "lqt;CorruptDownload;a.assetbundle;expected=")]
    [InlineData(Damage.FlippedByte, "lqt;CorruptDownload;a.assetbundle;expected=")]
    public void TwoBadCopies_ThenAGoodOne_OnlyTheGoodOneIsStaged(Damage damage, string logged)
    {
        _u.Package(OldSet());
        _u.Server(NewSet());
        var good = File.ReadAllBytes(Path.Combine(_u.ServerRoot, "a.assetbundle"));
        var flipped = good.ToArray();
        flipped[^1] ^= 0x40;
        var bad = 2;
        // The counter goes 2, 1, 0, -1: the first two requests for this bundle see 1 and 0 and get
        // a bad answer, the third sees -1 and gets the real file. Other paths stop at the name
        // test and use up nothing.
        _u.Fault = path => path == "a.assetbundle" && Interlocked.Decrement(ref bad) >= 0
            ? damage switch
            {
                Damage.Status500 => new LoopbackHttpServer.Answer(500, "Boom"),
                Damage.ConnectionDropped => new LoopbackHttpServer.Answer(Body: good, ClaimedLength: good.Length + 100),
                Damage.ShortBody => new LoopbackHttpServer.Answer(Body: good[..^10]),
                _ => new LoopbackHttpServer.Answer(Body: flipped),
            }
            : null;
        _u.ServeLoopback();

        var (updater, listed, run) = StartRun();
        _u.RunToEnd(run);

        Assert.Equal(2, Log.Count(logged));
        Assert.Equal(listed.Count, updater.finishedDownloadCount);
        Assert.Equal(_u.ServerPlain("a.assetbundle"), File.ReadAllBytes(BundleUpdateStaging.StagedPath("a.assetbundle")));
        // Two failures stay below the third one that would bring up the dialog.
        Assert.False(Log.Has("lqt;NoticeTip;"));
    }

    [Fact]
    public void ThirdCorruptCopy_StopsTheRun_TheFailureDialogStartsAFreshOne()
    {
        _u.Package(OldSet());
        _u.Server(NewSet());
        var corrupt = true;
        var flipped = File.ReadAllBytes(Path.Combine(_u.ServerRoot, "a.assetbundle"));
        flipped[^1] ^= 0x40;
        _u.Fault = path => path == "a.assetbundle" && Volatile.Read(ref corrupt) ? new LoopbackHttpServer.Answer(Body: flipped) : null;
        _u.ServeLoopback();
        var (updater, _, run) = StartRun();

        _u.AwaitDialog(UpdateFailed);
        Assert.Equal(3, Log.Count("lqt;CorruptDownload;a.assetbundle;"));
        // The rejected bundle is back in the queue, where the run after the tap finds it; the
        // other one is already staged.
        Assert.Equal(["a.assetbundle"], updater.needDownloadList);
        Assert.False(File.Exists(BundleUpdateStaging.StagedPath("a.assetbundle")));
        Assert.True(File.Exists(BundleUpdateStaging.StagedPath("ui/c.assetbundle")));

        Volatile.Write(ref corrupt, false);
        UpdateViews.Tap(0);
        _u.RunToEnd(run);

        // Counts both bundles: the one staged before the dialog and the one fetched after it.
        Assert.Equal(2, updater.finishedDownloadCount);
        Assert.Equal(_u.ServerPlain("a.assetbundle"), File.ReadAllBytes(BundleUpdateStaging.StagedPath("a.assetbundle")));
    }

    [Fact]
    public void StagedWriteFailing_RequeuesTheBundleWithoutCountingIt()
    {
        _u.Package(OldSet());
        _u.Server(NewSet());
        _u.ServeLoopback();
        // A folder where the file should go: every move onto it fails.
        var blocker = BundleUpdateStaging.StagedPath("a.assetbundle");
        // The inner folder keeps the blocker from being empty, so a plain non-recursive delete
        // could not clear it either.
        Directory.CreateDirectory(Path.Combine(blocker, "in-the-way"));
        var (updater, listed, run) = StartRun();

        // A second failed move proves that the bundle was queued again, while the count of 1
        // belongs to the other bundle alone.
        Assert.True(_u.Shell.RunUntil(() => Log.Count("BundleUpdateStaging: cannot move") >= 2 && updater.finishedDownloadCount == 1));
        Assert.False(run.IsDone);
        Directory.Delete(blocker, true);
        _u.RunToEnd(run);

        Assert.Equal(listed.Count, updater.finishedDownloadCount);
        Assert.Equal(_u.ServerPlain("a.assetbundle"), File.ReadAllBytes(blocker));
    }

    [Fact]
    public void LoadAndDownloadOfOneBundle_BothComplete_TheOpenBundleKeepsReadingItsOwnBytes()
    {
        _u.Package(OldSet());
        _u.Server(NewSet());
        using var gate = new SemaphoreSlim(0);
        _u.Fault = path => path == "a.assetbundle"
            ? new LoopbackHttpServer.Answer(Body: File.ReadAllBytes(Path.Combine(_u.ServerRoot, path)), HalfwayGate: gate)
            : null;
        _u.ServeLoopback();
        var (updater, listed, run) = StartRun();
        // The scripts load the packaged bundle while the update downloads its new copy.
        var loader = Manager.LoadAssetBundleAsync("a.assetbundle");

        // Both have to be under way at once: the load is finished and its bundle open, while the
        // gate still holds the download.
        Assert.True(_u.Shell.RunUntil(() => loader.IsDone() && InFlight(updater).Contains("a.assetbundle")), "the load or the download never got going");
        var open = Manager.GetAssetBundleCache("a.assetbundle");
        Assert.NotNull(open);
        gate.Release();
        Assert.True(_u.Shell.RunUntil(() => File.Exists(BundleUpdateStaging.StagedPath("a.assetbundle"))), "the download was dropped");

        // The old text, and null for new.txt, show that staging the new copy did not change what
        // the open bundle reads.
        Assert.Equal("text of A/a.txt", open.LoadAsset<Quarn.Assets.TextAsset>("Assets/AssetsPackage/A/a.txt")?.Text);
        Assert.Null(open.LoadAsset<Quarn.Assets.TextAsset>("Assets/AssetsPackage/A/new.txt"));
        loader.Dispose();
        _u.RunToEnd(run);
        Assert.Equal(listed.Count, updater.finishedDownloadCount);
        Assert.Equal(_u.ServerPlain("a.assetbundle"), File.ReadAllBytes(BundleUpdateStaging.StagedPath("a.assetbundle")));
    }

    [Fact]
    public void CutOffBundle_GoesOnFromWhatArrived_AFailureBetweenKeepsIt_AndTheScrambledRestIsRestoredAlike()
    {
        // Has to equal the key the server set is scrambled with, since the staged copy is compared
        // with the plain bytes.
        AppSettings.Set(BundleScrambling.KeySetting, "90");
        _u.Package(OldSet());
        _u.Server(NewSet(), key: 90);
        // The first request is cut after 40 bytes, the second gets a 500 and the third is served
        // to its end.
        _u.ServeReal(
            new Shell.Tools.UpdateServer.FaultRule { Path = "/a.assetbundle", Times = 1, TruncateAfter = 40 },
            new Shell.Tools.UpdateServer.FaultRule { Path = "/a.assetbundle", Times = 1, Status = 500 });
        var (updater, listed, run) = StartRun();

        _u.RunToEnd(run);

        Assert.Equal(listed.Count, updater.finishedDownloadCount);
        Assert.Equal(_u.ServerPlain("a.assetbundle"), File.ReadAllBytes(BundleUpdateStaging.StagedPath("a.assetbundle")));
        // The cut brought bytes and is no failure; the 500 is one, and keeps what arrived.
        Assert.Equal(["lqt;DownloadRetry;a.assetbundle;failures=1;again in 1 s"], Log.Entries.Select(e => e.Text).Where(t => t.Contains("lqt;DownloadRetry;", StringComparison.Ordinal)).Select(t => t[t.IndexOf("lqt;DownloadRetry", StringComparison.Ordinal)..]));
        // Two requests resume at byte 40: the one answered with 500 and the one after it, so the
        // failure did not throw away the first 40 bytes.
        Assert.Equal(2, Log.Count("lqt;DownloadResume;a.assetbundle;from=40"));
        Assert.False(Log.Has("lqt;CorruptDownload;"));
    }
}

/*
 * Drives the bundle update through its own routine, with a package set on one side and a server
 * folder on the other. A test writes both sets, starts a server, opens the update screen, runs the
 * check and steps frames; where a dialog is expected it waits for the exact text and taps a
 * button, because the routine stands still until then. The server has to be started before its URL
 * is read, and the screen opened before the routine runs on it. Results are read from the data
 * folder, the log, the requested paths and the recorded script calls.
 */
using AssetBundles;
using System.Globalization;
using Quarn.AppServices;
using Quarn.Assets;
using Shell.Testing;
using static Shell.Tests.HotUpdate.BundleUpdateFixture;

namespace Shell.Tests.HotUpdate;

/// <summary>The bundle update from the server manifest to the notice: lists, sizes, consent, signatures, switch-over.</summary>
public sealed class BundleUpdateTests : IDisposable
{
    /// <summary>
    /// Dialog text for a failed manifest or size file download. AwaitDialog compares the whole
    /// string, so a changed wording shows up as a dialog that never came.
    /// </summary>
    private const string CheckFailed = "检测更新失败，请确认网络已经连接！";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row gets its own
    /// folders; Dispose then destroys the singletons, which would otherwise carry over into the
    /// next case.
    /// </summary>
    private readonly BundleUpdateFixture _u = new();

    private LogCapture Log => _u.Shell.Log;

    public void Dispose() => _u.Dispose();

    /// <summary>
    /// Both sides are written from OldSet, so the hashes match and the download list stays empty.
    /// The notice is really on the server and its URL is set, so its absence at the end shows that
    /// it was not fetched, not that it was missing.
    /// </summary>
    [Fact]
    public void EqualManifests_WriteTheVersionAndRestartTheScripts_WithoutPromptDownloadOrNotice()
    {
        _u.Package(OldSet());
        _u.Server(OldSet());
        _u.ServeLoopback();
        File.WriteAllText(Path.Combine(_u.ServerRoot, "notice.txt"), "notice");
        // ServerUrl reads the setting that ServeLoopback has just written, so this line cannot
        // move above it.
        URLSetting.NOTICE_URL = ServerUrl + "notice.txt";
        var updater = _u.StartScreen();

        // No button is tapped here: an unexpected prompt would hold the routine and fail this
        // step.
        _u.RunToEnd(_u.Run(updater.CheckGameUpdate(false)));

        Assert.True(Log.Has("No resources to update..."));
        Assert.Equal(ServerVersion, PersistentText(BuildUtils.ResVersionFileName));
        Assert.Equal(ServerVersion, updater.clientResVersion);
        Assert.Equal(["Restart", "StartHotfix False"], _u.Scripts.Calls);
        Assert.True(Log.Has("lqt;UpdateFinish;更新结束"));
        Assert.Equal("100.0%", updater.m_oUpdateNum!.Value);
        Assert.False(Log.Has("lqt;NoticeTip;"));
        // Only the manifest was asked for: no sizes, no bundles, no notice, and no signature without a key.
        Assert.Equal(["AssetBundles?v" + updater.timeStamp.ToString(CultureInfo.InvariantCulture)], _u.Requested.Select(p => p.TrimStart('/')));
        Assert.Null(PersistentText(BuildUtils.UpdateNoticeFileName));
        Assert.True(BundleUpdateFixture.Manager.IsInitialized);
        Assert.False(Directory.Exists(BundleUpdateStaging.Folder));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ChangedSet_FromTheRealServer_IsDownloadedRestoredAndPutInForce_ThenTheNoticeSaved()
    {
        // Must be the same number as the key given to Server below, because ServerPlain restores
        // the served files with the configured key.
        AppSettings.Set(BundleScrambling.KeySetting, "90");
        _u.Package(OldSet());
        _u.Server(NewSet(), key: 90);
        _u.ServeReal();
        File.WriteAllText(Path.Combine(_u.ServerRoot, "notice.txt"), "维护公告");
        URLSetting.NOTICE_URL = ServerUrl + "notice.txt";
        // What an earlier, interrupted run staged must not come along.
        BundleUpdateStaging.Write("junk.assetbundle", [1, 2, 3]);
        var updater = _u.StartScreen();

        var run = _u.Run(updater.CheckGameUpdate(false));
        // Without a size file of its own the server lists one kilobyte per bundle. Only
        // "a.assetbundle" (changed) and "ui/c.assetbundle" (new) differ, so 1 + 1 = 2K; the
        // mapping bundle stays equal because both sets share one mapping text.
        _u.AwaitDialog("有新版本可供更新(文件大小2K)");
        Assert.Equal("更新提示", NoticeTip.Instance.Title);
        UpdateViews.Tap(0);
        _u.RunToEnd(run);

        Assert.True(Log.Has("2 resources to update..."));
        // The served files are scrambled, so equality with the restored bytes shows that the
        // update unscrambled them before putting them in force.
        foreach (var name in (string[])["a.assetbundle", "ui/c.assetbundle"])
            Assert.Equal(_u.ServerPlain(name), File.ReadAllBytes(Persistent(name)));
        Assert.False(File.Exists(Persistent("ui/b.assetbundle")), "an unchanged bundle was downloaded");
        Assert.False(File.Exists(Persistent("junk.assetbundle")));
        // Compared raw, unlike the bundles: the manifest bundle is written with key 0 whatever key
        // the set has.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_u.ServerRoot, "AssetBundles")), File.ReadAllBytes(Persistent("AssetBundles")));
        Assert.Equal(ServerVersion, PersistentText(BuildUtils.ResVersionFileName));
        // The package has no "ui/c.assetbundle", so the manager can only know this hash if it has
        // taken up the new manifest.
        Assert.Equal(_u.ServerManifest().GetAssetBundleHash("ui/c.assetbundle"), BundleUpdateFixture.Manager.curManifest.GetAssetBundleHash("ui/c.assetbundle"));
        Assert.True(BundleUpdateFixture.Manager.IsInitialized);
        Assert.Equal(["Restart", "StartHotfix False"], _u.Scripts.Calls);
        Assert.Equal("维护公告", PersistentText(BuildUtils.UpdateNoticeFileName));
        Assert.False(Directory.Exists(BundleUpdateStaging.Folder));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The rows add up to 0, 0 and 1024 + 512 = 1536 kilobytes, shown as 1.5M. A total of 0 passes
    /// silently on a normal build but still prompts on an internal one.
    /// </summary>
    [Theory]
    [InlineData(false, "a.assetbundle,0\nui/c.assetbundle,0", null)]
    [InlineData(true, "a.assetbundle,0\nui/c.assetbundle,0", "有新版本可供更新(文件大小0K)")]
    [InlineData(false, "a.assetbundle,1024\nui/c.assetbundle,512", "有新版本可供更新(文件大小1.5M)")]
    public void Consent_AskedFromOneKilobyte_AndAlwaysOnInternalBuilds_CancelQuits(bool isInternal, string sizes, string? prompt)
    {
        _u.Package(OldSet());
        _u.Server(NewSet(), sizes: sizes);
        _u.ServeLoopback();
        var updater = _u.StartScreen();

        var run = _u.Run(updater.CheckGameUpdate(isInternal));
        if (prompt is not null)
        {
            _u.AwaitDialog(prompt);
            // Button 1 is cancel, button 0 accepts.
            UpdateViews.Tap(1);
            Assert.True(Log.Has("游戏退出"));
        }
        _u.RunToEnd(run);

        Assert.Equal(prompt is not null, Log.Has("lqt;NoticeTip;更新提示"));
        // The routine goes on after "取消": the platform side is what quits.
        Assert.True(File.Exists(Persistent("a.assetbundle")));
        // An internal build's local server is asked without the cache-busting suffix.
        Assert.Contains(isInternal ? "/AssetBundles" : "/AssetBundles?v" + updater.timeStamp.ToString(CultureInfo.InvariantCulture), _u.Requested);
    }

    /// <summary>
    /// Runs the size step alone on a deliberately messy file. "a.assetbundle" counts 12 with its
    /// third field ignored, "c" has no number and counts 0, "d" is given as 7 and then 9 and counts
    /// 9, and "missing" has no line and counts 0, which makes 21.
    /// </summary>
    [Fact]
    public void SizeFile_RetriedAfterAFailure_BadLinesLoggedAndCountedZero_LastSizeOfADuplicateKept()
    {
        _u.Package(OldSet());
        _u.Server(OldSet(), sizes: "  a.assetbundle,12,x\r\nlonely\r\nc,abc\r\n\r\nd, 7 \r\nd,9\r\n ");
        var failures = 1;
        // The path is tested first, so only requests for the size file use up the counter: the
        // first one sees 1 and gets the 500, the retry sees 0 and gets the file.
        _u.Fault = path => path == BuildUtils.AssetBundlesSizeFileName && failures-- > 0 ? new LoopbackHttpServer.Answer(500, "Boom") : null;
        _u.ServeLoopback();
        var updater = _u.StartScreen();
        // Filled by hand because the manifest comparison does not run here. The names need not
        // exist as bundles, since only the size lines are looked up.
        updater.needDownloadList = ["a.assetbundle", "c", "d", "missing"];

        var run = _u.Run(updater.GetDownloadAssetBundlesSize());
        _u.AwaitDialog(CheckFailed);
        UpdateViews.Tap(0);
        _u.RunToEnd(run);

        Assert.Equal(12 + 0 + 9 + 0, updater.downloadSize);
        Assert.Contains(Log.Errors, e => e.Contains("Download assetbundls_size :  assetbundls_size.bytes\n from url : " + ServerUrl, StringComparison.Ordinal));
        foreach (var line in (string[])["line split err : lonely", "size TryParse err : c,abc", "line empty!", "no assetbundle size info : missing"])
            Assert.Contains(Log.Errors, e => e.EndsWith(line, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "0K")]
    [InlineData(900, "900K")]
    [InlineData(1023, "1023K")]
    [InlineData(1024, "1.0M")]
    [InlineData(1536, "1.5M")]
    [InlineData(1048576, "1024.0M")]
    public void KBSizeToString_KilobytesBelow1024_ElseMegabytesWithOneDecimal_InAnyCulture(int kb, string text)
    {
        // German formatting writes a decimal comma, so a conversion that followed the current
        // culture would give "1,5M" and fail.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(text, AssetbundleUpdater.KBSizeToString(kb));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Size counts from the limit on: 0 against 1 does not ask, 1 against 1 does, even on wifi.
    /// With a limit of 0, wifi lets 5 through, and without wifi the same 5 asks.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, false)]
    [InlineData(1, 1, false, true)]
    [InlineData(1, 1, true, true)]
    [InlineData(5, 0, true, false)]
    [InlineData(5, 0, false, true)]
    public void NeedsConsent_FromTheLimit_WifiExemptOnlyBelowALimitOfOne(int size, int limit, bool onWifi, bool asks) =>
        Assert.Equal(asks, AssetbundleUpdater.NeedsConsent(size, limit, onWifi));

    /// <summary>
    /// Says which manifest the server sends and which one the release record's digest names.
    /// </summary>
    public enum Pairing
    {
        /// <summary>
        /// The server's manifest is sent and the record names it.
        /// </summary>
        TheRecordsOwn,
        /// <summary>
        /// The record names the server's manifest, but the bytes sent differ from it in one bit.
        /// </summary>
        AlteredOnTheWay,
        /// <summary>
        /// The server's manifest is sent intact, but the record names the packaged one.
        /// </summary>
        AnotherBuilds,
    }

    [Theory]
    [InlineData(Pairing.TheRecordsOwn)]
    [InlineData(Pairing.AlteredOnTheWay)]
    [InlineData(Pairing.AnotherBuilds)]
    public void SignedManifest_OnlyTheOneTheRecordNames_AnyOtherIsAFailedDownloadWithItsRetry(Pairing pairing)
    {
        // The private key signs nothing here: the test only makes a public key configured and
        // hands the record straight to the updater.
        using var key = TrustNewKey();
        _u.Package(OldSet());
        _u.Server(NewSet());
        var manifest = File.ReadAllBytes(Path.Combine(_u.ServerRoot, "AssetBundles"));
        var altered = manifest.ToArray();
        // Flips one bit and keeps the length, so a comparison of sizes alone would not notice.
        altered[^1] ^= 1;
        var served = pairing == Pairing.AlteredOnTheWay ? altered : manifest;
        // The lambda captures the variable, not its present value, so assigning it later changes
        // what the retry receives.
        _u.Fault = path => path == "AssetBundles" ? new LoopbackHttpServer.Answer(Body: served) : null;
        _u.ServeLoopback();
        var updater = _u.StartScreen();
        var other = File.ReadAllBytes(Path.Combine(_u.Shell.PackageBundles, "AssetBundles"));
        updater.Release = _u.Release() with { Manifest = FileDigest.Of(pairing == Pairing.AnotherBuilds ? other : manifest) };

        var run = _u.Run(updater.CheckGameUpdate(false));
        if (pairing != Pairing.TheRecordsOwn)
        {
            _u.AwaitDialog(CheckFailed);
            Assert.Contains(Log.Errors, e => e.Contains("lqt;UpdateSignature;AssetBundles: ", StringComparison.Ordinal) && e.Contains("where the release record says", StringComparison.Ordinal));
            // The case-sensitive match hits bundle files only: the manifest is "AssetBundles", and
            // the size file is spelled "assetbundls", without the "e".
            Assert.DoesNotContain(_u.Requested, p => p.Contains("assetbundle", StringComparison.Ordinal));
            // The server is put right; the tap tries again.
            served = manifest;
            // Needed for AnotherBuilds, whose record was the wrong half; for AlteredOnTheWay this
            // sets the same digest again.
            updater.Release = updater.Release with { Manifest = FileDigest.Of(manifest) };
            UpdateViews.Tap(0);
        }
        _u.AwaitDialog("有新版本可供更新(文件大小2K)");
        UpdateViews.Tap(0);
        _u.RunToEnd(run);

        Assert.DoesNotContain(_u.Requested, p => p.EndsWith(".sig", StringComparison.Ordinal) || p.Contains(".sig?", StringComparison.Ordinal));
        Assert.Equal(_u.ServerPlain("a.assetbundle"), File.ReadAllBytes(Persistent("a.assetbundle")));
        Assert.Equal(manifest, File.ReadAllBytes(Persistent("AssetBundles")));
    }

    /// <summary>
    /// Here the record is wrong and the served file stays as it is. The digest belongs to a list of
    /// zero sizes, while the server's own list gives one kilobyte per bundle.
    /// </summary>
    [Fact]
    public void SignedSizeFile_NotTheOneTheRecordNames_IsAFailedDownloadWithItsRetry()
    {
        using var key = TrustNewKey();
        _u.Package(OldSet());
        _u.Server(NewSet());
        _u.ServeLoopback();
        var updater = _u.StartScreen();
        var sizes = File.ReadAllBytes(Path.Combine(_u.ServerRoot, BuildUtils.AssetBundlesSizeFileName));
        updater.Release = _u.Release() with { Sizes = FileDigest.Of("a.assetbundle,0\nui/c.assetbundle,0\n"u8) };

        var run = _u.Run(updater.CheckGameUpdate(false));
        _u.AwaitDialog(CheckFailed);
        Assert.Contains(Log.Errors, e => e.Contains("lqt;UpdateSignature;assetbundls_size.bytes: ", StringComparison.Ordinal));
        // Only the record changes, so the second attempt downloads the same bytes and now accepts
        // them.
        updater.Release = updater.Release with { Sizes = FileDigest.Of(sizes) };
        UpdateViews.Tap(0);
        _u.AwaitDialog("有新版本可供更新(文件大小2K)");
        UpdateViews.Tap(0);
        _u.RunToEnd(run);

        Assert.Equal(ServerVersion, PersistentText(BuildUtils.ResVersionFileName));
    }

    [Fact]
    public void SignedManifest_WrongOnAnInternalBuild_OnePromptThenNothingPutInForce()
    {
        using var key = TrustNewKey();
        _u.Package(OldSet());
        _u.Server(NewSet());
        _u.ServeLoopback();
        var updater = _u.StartScreen();
        updater.Release = _u.Release() with { Manifest = FileDigest.Of("another build"u8) };
        // May be null when no version has been written yet; the later comparison only asks that
        // the update left it as it was.
        var before = PersistentText(BuildUtils.ResVersionFileName);

        var run = _u.Run(updater.CheckGameUpdate(true));
        _u.AwaitDialog(CheckFailed);
        UpdateViews.Tap(0);
        _u.RunToEnd(run);

        // This line is also logged when there was no manifest to compare, so it does not prove
        // success. The error checked next tells the two cases apart.
        Assert.True(Log.Has("No resources to update..."));
        Assert.Contains(Log.Errors, e => e.Contains("lqt;UpdateFinish;no server manifest; the resources in force (1.0.0) stay", StringComparison.Ordinal));
        Assert.Equal(before, PersistentText(BuildUtils.ResVersionFileName));
        Assert.Equal("1.0.0", updater.clientResVersion);
        Assert.False(File.Exists(Persistent("AssetBundles")));
        Assert.False(File.Exists(Persistent("a.assetbundle")));
        // Equal manifests do restart the scripts; a missing server manifest must not.
        Assert.Empty(_u.Scripts.Calls);
    }

    /// <summary>
    /// The second body is a well-formed line, but "x" is not in the download list. Accepting any of
    /// the three would give a total of 0 and skip the consent.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x41 })]
    [InlineData(new byte[] { (byte)'x', (byte)',', (byte)'5', (byte)'\n' })]
    [InlineData(new byte[] { })]
    public void SizeFile_UnreadableOrNamingNoListedBundle_IsAFailedDownload_NeverASizeOfZero(byte[] body)
    {
        _u.Package(OldSet());
        _u.Server(NewSet());
        var bad = true;
        _u.Fault = path => path == BuildUtils.AssetBundlesSizeFileName && bad ? new LoopbackHttpServer.Answer(Body: body) : null;
        _u.ServeLoopback();
        var updater = _u.StartScreen();

        var run = _u.Run(updater.CheckGameUpdate(false));
        _u.AwaitDialog(CheckFailed);
        // The dialog is still open, so this shows that no bundle was staged before the sizes were
        // known.
        Assert.False(File.Exists(BundleUpdateStaging.StagedPath("a.assetbundle")));
        bad = false;
        UpdateViews.Tap(0);
        _u.AwaitDialog("有新版本可供更新(文件大小2K)");
        UpdateViews.Tap(0);
        _u.RunToEnd(run);

        Assert.Contains(Log.Errors, e => e.Contains("Download assetbundls_size :  assetbundls_size.bytes", StringComparison.Ordinal));
        // The total comes from the good file alone, 1 + 1; the failed attempt has added nothing.
        Assert.Equal(2, updater.downloadSize);
    }

    /// <summary>
    /// 2147483647 twice is 4294967294 kilobytes, which would wrap to -2 in 32 bits and pass both
    /// the space check and the consent.
    /// </summary>
    [Fact]
    public void Sizes_SummedIn64Bits_AndTheSpaceAskedForBeforeTheConsent()
    {
        _u.Package(OldSet());
        _u.Server(NewSet(), sizes: "a.assetbundle,2147483647\nui/c.assetbundle,2147483647\n");
        _u.ServeLoopback();
        // Free space is in bytes, sizes are in kilobytes: 2 << 20 is 2097152 bytes, the 2.0M of
        // the message. The override reads this variable at each call, so raising it later lets the
        // next try through.
        var free = 2L << 20;
        AssetbundleUpdater.FreeSpaceOverride = _ => free;
        var updater = _u.StartScreen();

        var run = _u.Run(updater.CheckGameUpdate(false));
        const string noSpace = "更新需要4096.0G可用空间，当前只有2.0M，请清理存储空间后重试。";
        _u.AwaitDialog(noSpace);
        Assert.Equal(("存储空间不足", 4294967294L), (NoticeTip.Instance.Title, updater.downloadSize));
        UpdateViews.Tap(0);
        // Still no room: asked again, nothing downloaded.
        _u.AwaitDialog(noSpace);
        Assert.DoesNotContain(_u.Requested, p => p.Contains(".assetbundle", StringComparison.Ordinal));
        free = long.MaxValue;
        UpdateViews.Tap(0);
        _u.AwaitDialog("有新版本可供更新(文件大小4194304.0M)");
        UpdateViews.Tap(0);
        _u.RunToEnd(run);

        Assert.Equal(ServerVersion, PersistentText(BuildUtils.ResVersionFileName));
    }

    /// <summary>
    /// The default size file lists a kilobyte for the refused name too, yet the prompt says 2K and
    /// not 3K, so the name is dropped before the sizes are added up.
    /// </summary>
    [Fact]
    public void BundleNameLeavingTheFolder_IsRefusedAndNeverRequested_TheRestIsUpdated()
    {
        _u.Package(OldSet());
        _u.Server(NewSet().Bundle("../evil.assetbundle", null, "Evil/e.txt"));
        _u.ServeLoopback();
        var updater = _u.StartScreen();

        var run = _u.Run(updater.CheckGameUpdate(false));
        _u.AwaitDialog("有新版本可供更新(文件大小2K)");
        UpdateViews.Tap(0);
        _u.RunToEnd(run);

        Assert.Contains(Log.Errors, e => e.Contains("refused the bundle name '../evil.assetbundle'", StringComparison.Ordinal));
        Assert.DoesNotContain(_u.Requested, p => p.Contains("evil", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_u.Shell.Root, "data", "evil.assetbundle")));
        Assert.Equal(_u.ServerPlain("ui/c.assetbundle"), File.ReadAllBytes(Persistent("ui/c.assetbundle")));
    }
}

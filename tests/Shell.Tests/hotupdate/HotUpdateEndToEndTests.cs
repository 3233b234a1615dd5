/*
 * Runs complete launches of the built sample against the development update server and checks what
 * the player is asked, which scripts run and what the data folder holds afterwards. Serve puts a
 * build folder on a server, with optional faults, and returns the host that Launch is given. A
 * test then waits for a prompt by its title, taps it and waits for the game. Launches within one
 * test share a data folder, so a second launch finds what the first one left. The signing tests
 * get their package and server builds from SignedBuilds.
 */
using AssetBundles;
using Quarn.AppServices;
using Shell.Tools.Signing;
using Shell.Tools.UpdateServer;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// The whole hot update on the built sample: package 1.0.0 on the device, the development update
/// server with a newer build, the launch run headless in stepped time, dialogs answered by taps.
/// </summary>
public sealed class HotUpdateEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so servers, launches and data folder are
    /// not carried over from one case to the next.
    /// </summary>
    private readonly SampleLaunches _launches = new();

    public void Dispose() => _launches.Dispose();

    [Fact]
    public void FirstLaunch_ServerOneVersionAhead_DownloadsTheChangedBundlesAndRunsTheNewScripts()
    {
        // Serve is evaluated before Launch is called, so the server is up when the launch first
        // asks it.
        var launch = Launch(SampleUpdateBuilds.Package, Serve(SampleUpdateBuilds.Server));

        Assert.True(launch.WaitForPrompt("更新提示"), "no consent prompt");
        // Only the beginning is compared, because the download size follows it and depends on the
        // build.
        Assert.StartsWith("有新版本可供更新(文件大小", NoticeTip.Instance.Content, StringComparison.Ordinal);
        Assert.True(launch.Log.Has("/user/hotupdate?sDeviceId="), "the whitelist was not asked");
        // Nothing of the update is in force before it is accepted and complete.
        Assert.False(File.Exists(launch.Persistent("lua.assetbundle")));
        // The data folder already records a version before consent; it has to remain the packaged
        // one until the update is complete.
        Assert.Equal(SampleUpdateBuilds.PackagedVersion, File.ReadAllText(launch.Persistent(BuildUtils.ResVersionFileName)));

        UpdateViews.Tap(0);
        Assert.True(launch.WaitForGame(), "the game did not start after the update");

        Assert.True(launch.Log.Has(SampleUpdateBuilds.NewScriptLine), "the downloaded scripts are not the ones running");
        Assert.True(launch.Log.Has("HotfixMain.Stop"), "the script VM was not restarted");
        Assert.Equal(SampleUpdateBuilds.ServerVersion, File.ReadAllText(launch.Persistent(BuildUtils.ResVersionFileName)));
        var serverBundles = Path.Combine(SampleUpdateBuilds.Server, "AssetBundles");
        // The manifest and the scripts must match the server's files byte for byte, so both come
        // from the same build.
        Assert.Equal(File.ReadAllBytes(Path.Combine(serverBundles, "AssetBundles")), File.ReadAllBytes(launch.Persistent("AssetBundles")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(serverBundles, "lua.assetbundle")), File.ReadAllBytes(launch.Persistent("lua.assetbundle")));
        // The staging folder has to be gone, otherwise the switch-over left something behind.
        Assert.False(Directory.Exists(launch.Persistent(BundleUpdateStaging.FolderName)));
        Assert.Empty(launch.Log.Errors);
    }

    [Fact]
    public void SecondLaunch_AfterTheUpdate_StartsAtOnceOnTheDownloadedScripts()
    {
        var server = Serve(SampleUpdateBuilds.Server);
        var first = Launch(SampleUpdateBuilds.Package, server);
        Assert.True(first.WaitForPrompt("更新提示"));
        UpdateViews.Tap(0);
        Assert.True(first.WaitForGame());
        first.Dispose();

        var second = Launch(SampleUpdateBuilds.Package, server);
        // Nothing is tapped in this launch, so the game has to start without waiting for an
        // answer.
        Assert.True(second.WaitForGame(), "the second launch did not start the game");

        Assert.False(second.Log.Has("lqt;NoticeTip;"), "the second launch asked something");
        Assert.True(second.Log.Has(SampleUpdateBuilds.NewScriptLine));
        // This line is logged for a finished bundle download, so its absence shows that nothing
        // was fetched again.
        Assert.False(second.Log.Has("Finish downloading file"));
    }

    [Fact]
    public void DownloadedBundleDamagedLater_WithNoGoodCopy_IsFetchedAgainAtTheSameVersion()
    {
        var server = Serve(SampleUpdateBuilds.Server);
        var first = Launch(SampleUpdateBuilds.Package, server);
        Assert.True(first.WaitForPrompt("更新提示"));
        UpdateViews.Tap(0);
        Assert.True(first.WaitForGame());
        const string banner = "ui/banner.assetbundle";
        var copy = first.Persistent(banner);
        var damaged = File.ReadAllBytes(copy);
        // Overwrites the whole array, so the file keeps its length and only its content is wrong;
        // the fixed seed gives the same bytes on each run.
        new Random(5).NextBytes(damaged);
        File.WriteAllBytes(copy, damaged);

        // The banner ships with the update only: the package has no copy that could serve.
        var second = Launch(SampleUpdateBuilds.Package, server);
        // The first launch already took the server's version, so it is the bundle without a good
        // copy, not a newer version, that brings up this prompt.
        Assert.True(second.WaitForPrompt("更新提示"), "the damaged bundle was not fetched again");
        UpdateViews.Tap(0);
        Assert.True(second.WaitForGame());

        Assert.True(second.Log.Has("lqt;CheckUpdate;1 bundles have no good copy on this device"));
        // Each entry is cut down to its first line from "Finish" on. The single expected element
        // shows that the banner alone was downloaded, not the whole update.
        Assert.Equal(["Finish downloading file : " + banner], second.Log.Entries.Select(e => e.Text).Where(t => t.Contains("Finish downloading file", StringComparison.Ordinal)).Select(t => t[t.IndexOf("Finish", StringComparison.Ordinal)..].Split('\n')[0]));
        Assert.Equal(File.ReadAllBytes(Path.Combine(SampleUpdateBuilds.Server, "AssetBundles", banner)), File.ReadAllBytes(copy));
        // The record of missing bundles has to be empty after the repair.
        Assert.Empty(AssetBundles.BundleIntegrity.MissingBundles);
    }

    [Fact]
    public void PackageNewerInMinor_WipesWhatWasDownloaded()
    {
        var first = Launch(SampleUpdateBuilds.Package, Serve(SampleUpdateBuilds.Server));
        Assert.True(first.WaitForPrompt("更新提示"));
        UpdateViews.Tap(0);
        Assert.True(first.WaitForGame());
        first.Dispose();

        // The new package carries the resources the server has: nothing to download.
        var upgraded = SampleUpdateBuilds.Build("package-1.1", changed: true, o => o with { AppVersion = "1.1.0", ResVersion = SampleUpdateBuilds.ServerVersion });
        // Runs on the data folder of the first launch, which still records application version
        // 1.0.0 and holds the downloaded bundles.
        var second = Launch(Path.Combine(upgraded, "package"), Serve(Path.Combine(upgraded, "server")));
        Assert.True(second.WaitForGame());

        Assert.True(second.Log.Has("lqt;streamingAppVersion = 1.1.0, persistentAppVersion = 1.0.0"));
        Assert.False(File.Exists(second.Persistent("lua.assetbundle")), "the downloaded bundles survived a newer package");
        // The data folder has to take over the new package's version, since this is the value a
        // launch compares with the package's own.
        Assert.Equal("1.1.0", File.ReadAllText(second.Persistent(BuildUtils.AppVersionFileName)));
    }

    [Fact]
    public void ServerApplicationNewerInMinor_TakesThePackagePath_AndNeverStartsTheGame()
    {
        // The content is left unchanged, so the application version is what sets this server apart
        // from the package.
        var newer = SampleUpdateBuilds.Build("server-app-1.1", changed: false, o => o with { AppVersion = "1.1.0" });
        var launch = Launch(SampleUpdateBuilds.Package, Serve(Path.Combine(newer, "server")));
        // On Wi-Fi: no mobile-data question before the download.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;

        // The title differs from that of a resource update, which shows that the package path was
        // chosen.
        Assert.True(launch.WaitForPrompt("游戏下载"), "no package prompt");
        Assert.Equal("需要下载新的游戏版本！", NoticeTip.Instance.Content);
        UpdateViews.Tap(0);
        Assert.True(launch.Shell.RunUntil(() => launch.Log.Has("Download game : /gameshell_")));
        // Lets the launch go on for a while after the download begins; without it, the game might
        // be missing below only because too little had run.
        launch.Shell.Host.Step(120);

        Assert.False(launch.GameStarted);
        // The requested file name ends in the server's application version, 1.1.0, not in the
        // installed 1.0.0.
        Assert.True(launch.Log.Has("Download game : /gameshell_StabilizeNoSDK_1.1.0.apk"));
    }

    [Theory]
    [InlineData("500 twice")]
    [InlineData("cut mid-body")]
    [InlineData("corrupted twice")]
    [InlineData("dropped")]
    public void BundleFault_IsRetriedUntilTheWholeBundleArrives(string fault)
    {
        const string path = "/AssetBundles/lua.assetbundle";
        // Each rule spoils at most two answers and then lets the real file through, so the run
        // gets by without the failure dialog that a third failure brings.
        var rule = fault switch
        {
            "500 twice" => new FaultRule { Path = path, Times = 2, Status = 500 },
            "cut mid-body" => new FaultRule { Path = path, Times = 1, TruncateAfter = 100 },
            "corrupted twice" => new FaultRule { Path = path, Times = 2, Corrupt = true },
            _ => new FaultRule { Path = path, Times = 1, Drop = true },
        };
        var launch = Launch(SampleUpdateBuilds.Package, Serve(SampleUpdateBuilds.Server, rule));
        Assert.True(launch.WaitForPrompt("更新提示"));
        UpdateViews.Tap(0);

        Assert.True(launch.WaitForGame(), "the update did not get over the fault");
        Assert.True(launch.Log.Has(SampleUpdateBuilds.NewScriptLine));
        // A corrupted body arrives whole and is rejected by its content, while the other faults
        // break the transfer, so the two are logged differently.
        var failure = rule.Corrupt ? "lqt;CorruptDownload;lua.assetbundle" : "Error when downloading file : lua.assetbundle";
        // One error for each spoiled answer: two for "500 twice" and "corrupted twice", one for
        // the cut and for the drop.
        Assert.Equal(rule.Times, launch.Log.Errors.Count(e => e.Contains(failure, StringComparison.Ordinal)));
        var served = Path.Combine(SampleUpdateBuilds.Server, "AssetBundles", "lua.assetbundle");
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(launch.Persistent("lua.assetbundle")));
    }

    [Fact]
    public void ConfigurationUnreachable_AsksAgainAfterEachTap_UntilItArrives()
    {
        var host = Serve(SampleUpdateBuilds.Server);
        // The real server is already running, but the launch is first pointed at a host where the
        // configuration cannot be fetched.
        var launch = Launch(SampleUpdateBuilds.Package, SampleLaunches.ClosedHost());

        // Two taps are answered by another failure; the third prompt, after the loop, is the one
        // tapped with the server within reach.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Assert.True(launch.WaitForPrompt("网络错误"), "no retry prompt");
            Assert.Equal("检测更新失败，请确认网络已经连接！", NoticeTip.Instance.Content);
            UpdateViews.Tap(0);
        }
        Assert.True(launch.WaitForPrompt("网络错误"));
        // Must come before the tap, because the tap sets off the next attempt.
        UpdateLaunch.PointAt(host);
        UpdateViews.Tap(0);

        Assert.True(launch.WaitForPrompt("更新提示"), "the configuration never arrived after the server came up");
        // Three prompts need at least three failed fetches.
        Assert.True(launch.Log.Count("Deserialize url list null!") >= 3);
    }

    [Fact]
    public void SignedUpdate_IsTaken()
    {
        var (package, server) = SignedBuilds();
        var launch = Launch(package, Serve(server));
        Assert.True(launch.WaitForPrompt("更新提示"));
        UpdateViews.Tap(0);

        Assert.True(launch.WaitForGame());
        Assert.True(launch.Log.Has(SampleUpdateBuilds.NewScriptLine));
        Assert.DoesNotContain(launch.Log.Errors, e => e.Contains("lqt;UpdateSignature", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last column is the error expected in the log; null marks the case where the tampering
    /// must have no effect and the update goes through.
    /// </summary>
    [Theory]
    [InlineData("record re-signed with another key", "lqt;UpdateSignature;release.json: the signature does not match")]
    [InlineData("manifest altered after signing", "lqt;UpdateSignature;AssetBundles: ")]
    [InlineData("version file of another build", null)]
    public void SignedPackage_TakesNothingItsKeyDidNotVouchFor(string tampering, string? why)
    {
        var (package, signedServer) = SignedBuilds();
        // The tampering is done on a copy beside the data folder, so the build returned by
        // SignedBuilds stays as it was signed.
        var server = _launches.DataDir + "-server";
        SampleUpdateBuilds.CopyFolder(signedServer, server);
        var bundles = Path.Combine(server, "AssetBundles");
        switch (tampering)
        {
            case "record re-signed with another key":
                using (var other = SigningKey.Create())
                {
                    // The record itself is unchanged and its new signature is well formed, but it
                    // was made with a key whose public half the package does not carry.
                    var record = Path.Combine(bundles, ReleaseRecord.FileName);
                    File.WriteAllText(record + UpdateSignature.Suffix, UpdateSignature.Sign(other, ReleaseRecord.FileName, File.ReadAllBytes(record)));
                }
                break;
            case "manifest altered after signing":
                // A single added space is enough to make the manifest differ from what was signed.
                File.AppendAllText(Path.Combine(bundles, "AssetBundles"), " ");
                break;
            default:
                // Unsigned files name a newer version; only the record decides, so nothing is asked.
                File.WriteAllText(Path.Combine(bundles, BuildUtils.ResVersionFileName), "9.9.9");
                File.WriteAllText(Path.Combine(bundles, BuildUtils.AppVersionFileName), "9.9.9");
                break;
        }
        try
        {
            var launch = Launch(package, Serve(server));
            if (why is null)
            {
                Assert.True(launch.WaitForPrompt("更新提示"));
                UpdateViews.Tap(0);
                Assert.True(launch.WaitForGame());
                // The version comes from the signed record, so the data folder ends at the
                // server's version and not at 9.9.9.
                Assert.Equal(SampleUpdateBuilds.ServerVersion, File.ReadAllText(launch.Persistent(BuildUtils.ResVersionFileName)));
                return;
            }

            // A refused file is shown to the player like a failed fetch: the launch stops at the
            // retry prompt.
            Assert.True(launch.WaitForPrompt("网络错误"), "a file the package's key did not vouch for was taken");
            Assert.Contains(launch.Log.Errors, e => e.Contains(why, StringComparison.Ordinal));
            // The retry meets the same file and has to refuse it again, so that repeated tapping
            // does not let it in.
            UpdateViews.Tap(0);
            Assert.True(launch.WaitForPrompt("网络错误"), "the refused file was taken on the second try");
            Assert.False(launch.GameStarted);
            Assert.False(File.Exists(launch.Persistent("lua.assetbundle")));
            Assert.Equal(SampleUpdateBuilds.PackagedVersion, File.ReadAllText(launch.Persistent(BuildUtils.ResVersionFileName)));
        }
        finally
        {
            // In a finally block, so the copy also goes when an assertion fails or the null case
            // returns early.
            Directory.Delete(server, recursive: true);
        }
    }

    // Package and server built with one signing key: the package carries its public half.
    private static (string Package, string Server) SignedBuilds()
    {
        // Named after the process, so the tests of one run share a key while runs side by side
        // keep to their own.
        var keyDir = Path.Combine(Path.GetTempPath(), "shell-update-key-" + Environment.ProcessId);
        var key = Path.Combine(keyDir, SigningKey.PrivateKeyFileName);
        // Locked on the type, because tests on different instances may get here together; a second
        // key written over the first could leave package and server signed with different ones.
        lock (typeof(HotUpdateEndToEndTests))
        {
            if (!File.Exists(key))
                KeygenCommand.Write(keyDir);
        }
        // The package keeps the old content and the server gets the changed content under a higher
        // version, so there is an update to offer.
        var package = SampleUpdateBuilds.Build("package-signed", changed: false, o => o with { SignKey = key });
        var server = SampleUpdateBuilds.Build("server-signed", changed: true, o => o with { SignKey = key, ResVersion = SampleUpdateBuilds.ServerVersion });
        // Each build has a package and a server folder; the package is taken from the first build
        // and the server from the second.
        return (Path.Combine(package, "package"), Path.Combine(server, "server"));
    }

    private string Serve(string folder, params FaultRule[] faults) => _launches.Serve(folder, faults);

    private UpdateLaunch Launch(string package, string host) => _launches.Launch(package, host);
}

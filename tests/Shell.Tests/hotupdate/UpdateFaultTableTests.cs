/*
 * Runs a real launch of the built sample against a local update server for each row of a fault
 * table and checks both the dialogs and the files on disk. A row breaks the server through fault
 * rules, through an edit to a private copy of the server folder, or not at all beyond slowing it.
 * The theory then follows the order of the update flow: check, consent prompt, download, game
 * start. Two helpers settle the outcome, one for an update that is fully in place and one for a
 * data folder that still holds the packaged version.
 */
using Shell.Tools.UpdateServer;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// The whole update on the built sample against a development update server that misbehaves:
/// each case is what the server does, what the player sees, and what is in force on disk then.
/// </summary>
public sealed class UpdateFaultTableTests : IDisposable
{
    /// <summary>
    /// This and the next text are dialog contents, while Consent is a title. The two failure
    /// dialogs share one title, so only the content tells a failed check from a failed download.
    /// </summary>
    private const string CheckFailed = "检测更新失败，请确认网络已经连接！";
    private const string UpdateFailed = "游戏更新失败，请确认网络已经连接！";
    private const string Consent = "更新提示";

    private const string Manifest = "/AssetBundles/AssetBundles";
    private const string Lua = "/AssetBundles/lua.assetbundle";
    private const string Sizes = "/AssetBundles/assetbundls_size.bytes";

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so launches and their data folders
    /// are not shared between rows.
    /// </summary>
    private readonly SampleLaunches _launches = new();

    public void Dispose() => _launches.Dispose();

    /// <summary>What the player sees first.</summary>
    public enum Seen
    {
        /// <summary>The check's retry dialog, before any bundle is asked for.</summary>
        CheckFailed,

        /// <summary>The consent prompt, then the run's failure dialog.</summary>
        UpdateFailed,

        /// <summary>The consent prompt only: the update gets over the fault by itself.</summary>
        Consent,
    }

    /// <summary>After the tap on the first dialog: the update completes, or the fault is met again.</summary>
    public enum Afterwards
    {
        /// <summary>
        /// Not read for rows with Seen.Consent, because the test returns before it looks at this
        /// value.
        /// </summary>
        Completes,
        AskedAgain,
    }

    /// <param name="Logged">A line the launch logs on the way, when the case has one to show.</param>
    public sealed record ServerFault(string Name, FaultRule[] Faults, Action<string>? Alter, Seen Seen, Afterwards Afterwards, string? Logged = null)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list every property, with the short
        /// case name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Rules with Times run out, so the tap on the dialog meets a healthy server; rules without it,
    /// and most folder edits, last and bring the same dialog back. The oversized configuration is
    /// "{" plus 2,097,152 spaces plus "}", still valid JSON, so its size is the only thing wrong
    /// with it. The version file is 5 characters plus 5 × 1024 spaces, which gives the 5125 bytes
    /// in the expected log line.
    /// </summary>
    public static TheoryData<ServerFault> Cases() =>
    [
        new("manifest answered with a page", [new() { Path = Manifest, Times = 1, Body = "<html>maintenance</html>" }], null, Seen.CheckFailed, Afterwards.Completes),
        new("manifest answered empty", [new() { Path = Manifest, Times = 1, Body = "" }], null, Seen.CheckFailed, Afterwards.Completes),
        new("manifest is another bundle", [], server => File.Copy(Path.Combine(server, "AssetBundles", "lua.assetbundle"), Path.Combine(server, "AssetBundles", "AssetBundles"), true), Seen.CheckFailed, Afterwards.AskedAgain),
        new("size file answered with binary", [new() { Path = Sizes, Times = 1, Body = "\0\u0001\u0002" }], null, Seen.CheckFailed, Afterwards.Completes),
        new("size file names no listed bundle", [new() { Path = Sizes, Times = 1, Body = "nothing.assetbundle,5\n" }], null, Seen.CheckFailed, Afterwards.Completes),
        new("resource URL not http", [], server => WriteConfiguration(server, "12345"), Seen.CheckFailed, Afterwards.AskedAgain),
        new("resource URL a file URL", [], server => WriteConfiguration(server, "file:///etc/"), Seen.CheckFailed, Afterwards.AskedAgain),
        new("bundle 404 for good", [new() { Path = Lua, Status = 404 }], null, Seen.UpdateFailed, Afterwards.AskedAgain),
        new("bundle reset every time", [new() { Path = Lua, Drop = true }], null, Seen.UpdateFailed, Afterwards.AskedAgain),
        new("bundle 500 until the dialog", [new() { Path = Lua, Times = 3, Status = 500 }], null, Seen.UpdateFailed, Afterwards.Completes),
        new("bundle cut off once", [new() { Path = Lua, Times = 1, TruncateAfter = 20_000 }], null, Seen.Consent, Afterwards.Completes, "lqt;DownloadResume;lua.assetbundle;from=20000"),
        new("bundle stalls once", [new() { Path = Lua, Times = 1, StallAfter = 30_000 }], null, Seen.Consent, Afterwards.Completes, "lqt;DownloadResume;lua.assetbundle;from=30000"),
        new("bundle slower than the silence limit in all", [new() { Path = Lua, BytesPerSecond = 25_000 }], null, Seen.Consent, Afterwards.Completes),
        new("configuration of 2 MB", [], server => File.WriteAllText(ConfigurationPath(server), "{" + new string(' ', 2 << 20) + "}"), Seen.CheckFailed, Afterwards.AskedAgain),
        // Unsigned, the configuration's version then stands, as for any version file that fails.
        new("version file of 5 KB", [], server => File.WriteAllText(Path.Combine(server, "AssetBundles", BuildUtils.ResVersionFileName), "1.0.1" + new string(' ', 5 << 10)), Seen.CheckFailed, Afterwards.Completes, "err : Response too large: 5125 bytes, the limit is 4096"),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void ServerFault_ShowsItsDialog_PutsNothingInForce_AndRecoversOnlyWhenTheServerDoes(ServerFault fault)
    {
        // Each case works on its own copy, since Alter may overwrite files and the sample folder
        // serves every row.
        var server = _launches.DataDir + "-server";
        SampleUpdateBuilds.CopyFolder(SampleUpdateBuilds.Server, server);
        try
        {
            // Has to come before the launch, so that the first request already meets the altered
            // files.
            fault.Alter?.Invoke(server);
            var launch = _launches.Launch(SampleUpdateBuilds.Package, _launches.Serve(server, fault.Faults));
            // Set once the launch exists, because the UpdateLaunch constructor loads the package's
            // settings file and could replace a value set earlier.
            Quarn.AppServices.AppSettings.Set(AssetBundles.ResourceWebRequester.SilenceTimeoutSetting, "1");

            if (fault.Seen != Seen.CheckFailed)
            {
                Assert.True(launch.WaitForPrompt(Consent), "no consent prompt");
                UpdateViews.Tap(0);
            }
            // These rows end here: the fault must be absorbed by the running download, with
            // neither a retry line nor an error dialog in the log.
            if (fault.Seen == Seen.Consent)
            {
                AssertUpdated(launch, server);
                Assert.DoesNotContain(launch.Log.Entries, e => e.Text.Contains("lqt;DownloadRetry;", StringComparison.Ordinal) || e.Text.Contains("lqt;NoticeTip;网络错误", StringComparison.Ordinal));
                if (fault.Logged is { } line)
                    Assert.True(launch.Log.Has(line), "not logged: " + line);
                return;
            }
            var shown = fault.Seen == Seen.CheckFailed ? CheckFailed : UpdateFailed;
            Assert.True(launch.WaitForPrompt("网络错误"), "no dialog");
            // The wait matched the title only, so this is what proves that the right stage failed.
            Assert.Equal(shown, NoticeTip.Instance.Content);
            AssertNothingInForce(launch);
            // Counted before the tap, as a second run would add its own failures to the log.
            if (fault.Seen == Seen.UpdateFailed)
                Assert.Equal(AssetbundleUpdater.MAX_BUNDLE_FAILURES, launch.Log.Count("Error when downloading file : lua.assetbundle"));

            UpdateViews.Tap(0);
            if (fault.Afterwards == Afterwards.AskedAgain)
            {
                // WaitForPrompt also demands a LastClickIndex of -1, which keeps the dialog just
                // answered from passing for a new one.
                Assert.True(launch.WaitForPrompt("网络错误"), "the fault was not met with its dialog again");
                Assert.Equal(shown, NoticeTip.Instance.Content);
                Assert.False(launch.GameStarted);
                AssertNothingInForce(launch);
                return;
            }
            // A failed check came before any consent, so the prompt is still due. After a failed
            // download consent was already given, and the tap leads straight on to the update.
            if (fault.Seen == Seen.CheckFailed)
            {
                Assert.True(launch.WaitForPrompt(Consent), "no consent prompt after the retry");
                UpdateViews.Tap(0);
            }
            AssertUpdated(launch, server);
            if (fault.Logged is { } logged)
                Assert.True(launch.Log.Has(logged), "not logged: " + logged);
        }
        finally
        {
            Directory.Delete(server, recursive: true);
        }
    }

    /// <summary>
    /// The byte comparison matters most for the cut-off and stalled rows: a bundle resumed at 20000
    /// or 30000 must join up into exactly the server's file.
    /// </summary>
    private static void AssertUpdated(UpdateLaunch launch, string server)
    {
        Assert.True(launch.WaitForGame(), "the update did not complete");
        Assert.True(launch.Log.Has(SampleUpdateBuilds.NewScriptLine));
        Assert.Equal(SampleUpdateBuilds.ServerVersion, File.ReadAllText(launch.Persistent(BuildUtils.ResVersionFileName)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(server, "AssetBundles", "lua.assetbundle")), File.ReadAllBytes(launch.Persistent("lua.assetbundle")));
    }

    /// <summary>
    /// ReadAllText throws when the file is missing, so the version file must exist and still name
    /// the packaged version. The bundle and the manifest must both be absent, which rules out a
    /// half-applied update.
    /// </summary>
    private static void AssertNothingInForce(UpdateLaunch launch)
    {
        Assert.Equal(SampleUpdateBuilds.PackagedVersion, File.ReadAllText(launch.Persistent(BuildUtils.ResVersionFileName)));
        Assert.False(File.Exists(launch.Persistent("lua.assetbundle")));
        Assert.False(File.Exists(launch.Persistent("AssetBundles")));
    }

    private static string ConfigurationPath(string server)
    {
        // Only the folder is created here; writing the file is left to the caller.
        var path = Path.Combine(server, UpdateConfiguration.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    // The folder's own update configuration, naming this resource URL for every update name.
    private static void WriteConfiguration(string server, string resourceUrl)
    {
        var path = ConfigurationPath(server);
        // Pairs each update name with each suffix, so whichever key the launch looks up holds the
        // same URL. The URL goes into the JSON unescaped and must not contain quotes or
        // backslashes.
        var keys = UpdateConfiguration.UpdateNames.SelectMany(n => UpdateConfiguration.Suffixes.Select(s => "\"res_url_" + n + s + "\":\"" + resourceUrl + "\""));
        File.WriteAllText(path, "{" + string.Join(",", keys) + "}");
    }
}

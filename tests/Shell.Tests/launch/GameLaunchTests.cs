/*
 * Runs the whole launch sequence against a temporary package and checks the order of its timing
 * marks, the calls it makes on its services and the state it leaves behind. A test first writes
 * files, settings or recorded services through the fixture, then adds the launcher, then steps
 * frames until a known log line appears. Some tests keep the real bundle manager and some replace
 * it with a recorder, which changes the marks to expect. Failure cases check both the error and
 * that the later steps did not happen.
 */
using GameChannel;
using NSGameConfig;
using Quarn;
using Quarn.AppServices;
using Quarn.Templates;
using Shell.Tests.Assets;

namespace Shell.Tests.Launch;

/// <summary>
/// xUnit makes a new instance for each test case, so each one starts with its own fixture and the
/// files written by the constructor.
/// </summary>
public sealed class GameLaunchTests : IDisposable
{
    /// <summary>
    /// Order matters, and so does the split after the fourth entry: [..4] ends with "InitChannel",
    /// and the real bundle manager's own marks go in there. With recorded services the list is used
    /// whole, as the recorder logs no marks.
    /// </summary>
    private static readonly string[] s_coreMarks =
    [
        "LoggerHelper", "InitAppVersion", "InitResVersion", "InitChannel", "AssetBundleManager;Initialize",
        "Startup", "LoadAssetBundleAsync;luaAssetbundleName", "OnInit",
    ];

    // The bundle manager's own marks, between "InitChannel" and its "AssetBundleManager;Initialize".
    private static readonly string[] s_initializeMarks =
    [
        "AssetBundleManager;Initialize;manifestRequest", "AssetBundleManager;Initialize;manifestRequest;3",
        "AssetBundleManager;Initialize;pathMapRequest;", "AssetBundleManager;Initialize;pathMapRequest;3",
    ];

    /// <summary>
    /// These are plain log lines without "LogTakeTime", so Marks() leaves them out and tests look
    /// for them in the raw lines.
    /// </summary>
    private static readonly string[] s_startGameMarks = ["lqt;StartGame;1", "lqt;StartGame;2", "lqt;StartGame;3"];

    private readonly ShellFixture _shell = new();

    public GameLaunchTests()
    {
        // The line break belongs to the case: a channel file that ends in a newline must still
        // resolve to TestChannel. Tests that need another channel overwrite this file before they
        // launch.
        _shell.WritePackaged(BuildUtils.ChannelNameFileName, "Test\n");
        _shell.WritePackagedBundles(new TestBundles()
            .Bundle("lua.assetbundle", null, "Lua/App/Common/Main.lua.bytes")
            .Bundle("config.assetbundle", null, "Config/Items.bytes"));
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Adding the component only begins the launch; it goes on while the fixture steps frames.
    /// Files, settings and services therefore have to be in place before this call.
    /// </summary>
    private static GameLaunch Launch()
    {
        var launcher = new GameObject("GameLaunch").AddComponent<GameLaunch>();
        return launcher;
    }

    /// <summary>
    /// Matches a fragment anywhere in a line logged so far, so a line that came before the call
    /// also ends the wait. When the fixture gives up, the test fails with the fragment it was
    /// waiting for.
    /// </summary>
    private void RunUntilLogged(string fragment) =>
        Assert.True(_shell.RunUntil(() => _shell.Log.Has(fragment)), "never logged: " + fragment);

    [Fact]
    public void Start_HotUpdateOff_MarksInOrderThenDirectStart()
    {
        GameConfig.m_bHotUpdate = false;
        Launch();

        RunUntilLogged("lqt;StartGame;3");

        // Twelve marks in all: four core marks up to "InitChannel", the four of the bundle
        // manager, then the remaining four core marks.
        Assert.Equal([.. s_coreMarks[..4], .. s_initializeMarks, .. s_coreMarks[4..]], _shell.Log.Marks());
        var lines = _shell.Log.Lines.ToList();
        var onInit = lines.FindIndex(l => l.Contains("Tag=OnInit;", StringComparison.Ordinal));
        var starts = s_startGameMarks.Select(s => lines.FindIndex(l => l.EndsWith(s, StringComparison.Ordinal))).ToArray();
        // A start line that was never logged has index -1 and fails this chain. A missing OnInit
        // would slip through with -1, but the comparison of marks above has already shown that it
        // is there.
        Assert.True(onInit < starts[0] && starts[0] < starts[1] && starts[1] < starts[2]);
        // The direct start must not build the launch screen, whose first step would log this line.
        Assert.False(_shell.Log.Has("lqt;InitLaunchPrefab;1"));
        Assert.True(LoggerHelper.HasInstance);
        Assert.True(ObjectPoolCleaner.HasInstance);
        Assert.IsType<TestChannel>(ChannelManager.instance.channel);
    }

    [Fact]
    public void Start_HotUpdateOff_ServicesCalledInLaunchOrder()
    {
        GameConfig.m_bHotUpdate = false;
        var services = new RecordingLaunchServices();
        _shell.UseLaunchServices(services);
        Launch();

        RunUntilLogged("lqt;StartGame;3");

        // Each recorded call starts with its frame number. Cutting after the first space drops
        // only that, so "12 Resident lua.assetbundle" becomes "Resident lua.assetbundle" and the
        // order is compared without depending on frames.
        Assert.Equal(
            ["CleanABTmp", "Initialize", "Startup", "Resident lua.assetbundle", "LoadAssetBundle lua.assetbundle", "OnInit",
             "Resident config.assetbundle", "StartGame GameLaunch", "DestroyNoticeTip"],
            services.Calls.Select(c => c[(c.IndexOf(' ', StringComparison.Ordinal) + 1)..]));
    }

    [Fact]
    public void Start_LogCaptureOff_NoCaptureObjectAndFirstMarkStillLoggerHelper()
    {
        GameConfig.m_bHotUpdate = false;
        GameConfig.m_bLoggerHelper = false;
        Launch();

        RunUntilLogged("lqt;StartGame;3");

        // The mark times the step, not the object: it is logged even when the setting keeps the
        // capture object from being made.
        Assert.Equal("LoggerHelper", _shell.Log.Marks()[0]);
        Assert.False(LoggerHelper.HasInstance);
        Assert.Null(GameObject.Find("Boot/LoggerHelper"));
    }

    /// <summary>
    /// The name has to match exactly. "online" fails although other tests launch with "Online", and
    /// two usable names joined by a comma are not taken as either one.
    /// </summary>
    [Theory]
    [InlineData("online")]
    [InlineData("Nowhere")]
    [InlineData("")]
    [InlineData("Online,Test")]
    public void Start_ChannelNamesNoType_StopsWithErrorNamingTheText(string name)
    {
        _shell.WritePackaged(BuildUtils.ChannelNameFileName, name);
        var services = new RecordingLaunchServices();
        _shell.UseLaunchServices(services);
        Launch();

        // A fixed number of steps instead of a wait for a line, because the checks below are about
        // marks and calls that must not come, and those need time to show up.
        _shell.Host.Step(20);

        var error = Assert.Single(_shell.Log.Errors, e => e.Contains("lqt;InitChannel", StringComparison.Ordinal));
        Assert.Contains("'" + name + "'", error, StringComparison.Ordinal);
        Assert.Equal(["LoggerHelper", "InitAppVersion", "InitResVersion"], _shell.Log.Marks());
        // Only the cleanup that precedes the channel step reached the services; the bundle manager
        // was never asked to initialize.
        Assert.Equal(["CleanABTmp"], services.Calls.Select(c => c[(c.IndexOf(' ', StringComparison.Ordinal) + 1)..]));
        // The text from the file is kept as the channel name even though no channel could be made
        // from it.
        Assert.Equal(name, ChannelManager.instance.channelName);
        Assert.Null(ChannelManager.instance.channel);
        Assert.False(AndroidSDKListener.HasInstance);
    }

    [Fact]
    public void Start_ChannelFileMissing_StopsWithError()
    {
        // Removes the file the constructor wrote, which is a different case from a file whose text
        // names no channel.
        File.Delete(Path.Combine(_shell.PackageBundles, BuildUtils.ChannelNameFileName));
        Launch();

        RunUntilLogged("(no channel file)");

        Assert.Contains(_shell.Log.Errors, e => e.Contains("(no channel file)", StringComparison.Ordinal));
        Assert.DoesNotContain("InitChannel", _shell.Log.Marks());
        // The host hears of it: a headless run ends failed on this.
        Assert.Contains("channel", LaunchEvents.For(_shell.Host.Engine).StopReason, StringComparison.Ordinal);
    }

    [Fact]
    public void Start_ChannelSetting_ReplacesTheChannelFile()
    {
        // The package still says "Test", so getting a CloseHotUpdateChannel proves that the
        // setting is preferred to the file.
        AppSettings.Set("channel", "CloseHotUpdate");
        Launch();

        RunUntilLogged("lqt;StartGame;3");

        Assert.IsType<CloseHotUpdateChannel>(ChannelManager.instance.channel);
        Assert.Equal(ServerType.CloseHotUpdate, GameConfig.m_eServerType);
        // The game starts directly here while the hot-update flag is still on, so with this server
        // type the flag alone does not lead to an update check.
        Assert.True(GameConfig._bHotUpdate);
        Assert.True(AndroidSDKListener.HasInstance);
    }

    [Fact]
    public void Start_HotUpdateOn_ScreensThenOneFrameThenNoticeAndCheck()
    {
        // AttachUpdater hands this object back to the launch. Any Behaviour will do, since the
        // recorder only notes StartCheckUpdate and runs nothing on it.
        var services = new RecordingLaunchServices { Updater = new GameObject("Updater").AddComponent<ObjectPoolCleaner>() };
        services.Templates[GameLaunch.launchPrefabPath] = Template.FromObject(new GameObject("Launch"));
        services.Templates[GameLaunch.noticeTipPrefabPath] = Template.FromObject(new GameObject("NoticeTip"));
        _shell.UseLaunchServices(services);
        // Both screens are placed under UIRoot/LuanchLayer, so the layer has to exist before the
        // launch loads its templates.
        var layer = new GameObject("LuanchLayer");
        layer.SetParent(new GameObject("UIRoot"));
        _shell.WritePackaged(BuildUtils.ChannelNameFileName, "Online");
        Launch();

        RunUntilLogged("Tag=StartCheckUpdate;");

        // Eleven marks: the eight core ones and three of the update path. The bundle manager's
        // inner marks are absent because the recorded Initialize logs nothing.
        Assert.Equal([.. s_coreMarks, "LuaManager;StartHotfix", "InitPrefab", "StartCheckUpdate"], _shell.Log.Marks());
        Assert.Equal(2, layer.Transform.ChildCount);
        Assert.Equal(2, services.Calls.Count(c => c.Contains(" under LuanchLayer", StringComparison.Ordinal)));
        // Strictly greater: the notice template may be asked for only in a later frame than the
        // one in which the updater was attached.
        Assert.True(services.FrameOf("LoadTemplate " + GameLaunch.noticeTipPrefabPath) > services.FrameOf("AttachUpdater"));
        // The leading space makes the match cover the whole call after its frame number.
        Assert.EndsWith(" StartCheckUpdate", services.Calls[^1], StringComparison.Ordinal);
        Assert.False(_shell.Log.Has("lqt;StartGame;1"));
    }

    /// <summary>
    /// The recorder has no templates, so both loads answer null. Each gives its own error and the
    /// launch still logs its StartCheckUpdate mark, but with no updater to run, the service of that
    /// name is not called.
    /// </summary>
    [Fact]
    public void Start_HotUpdateOnLaunchTemplateMissing_ErrorAndNoCheck()
    {
        var services = new RecordingLaunchServices();
        _shell.UseLaunchServices(services);
        _shell.WritePackaged(BuildUtils.ChannelNameFileName, "Online");
        Launch();

        RunUntilLogged("Tag=StartCheckUpdate;");

        Assert.Contains(Logger.ErrorPrefix + "lqt;InitLaunchPrefab : Prefabs/SceneLaunch/Launch.prefab", _shell.Log.Errors);
        Assert.Contains(Logger.ErrorPrefix + "lqt;InitNoticeTipPrefab : Prefabs/CommonView/NoticeTip.prefab", _shell.Log.Errors);
        Assert.DoesNotContain(services.Calls, c => c.EndsWith(" StartCheckUpdate", StringComparison.Ordinal));
    }

    /// <summary>
    /// Going from 1.0.5 to 1.1.0 wipes the downloads, while 1.0.6 differs only in the last part and
    /// keeps them. A packaged version that cannot be parsed keeps them too.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", "1.1.0", true)]
    [InlineData("1.0.5", "1.0.6", false)]
    [InlineData("1.0.5", "not.a.version", false)]
    public void InitAppVersion_PackageNewerInMinor_WipesDownloadedBundles(string persistent, string packaged, bool wiped)
    {
        GameConfig.m_bHotUpdate = false;
        Directory.CreateDirectory(_shell.PersistentBundles);
        File.WriteAllText(Path.Combine(_shell.PersistentBundles, BuildUtils.AppVersionFileName), persistent);
        // Its survival tells whether the wipe ran.
        File.WriteAllText(Path.Combine(_shell.PersistentBundles, "ui.assetbundle"), "bundle");
        _shell.WritePackaged(BuildUtils.AppVersionFileName, packaged);
        Launch();

        RunUntilLogged("lqt;StartGame;3");

        Assert.Equal(!wiped, File.Exists(Path.Combine(_shell.PersistentBundles, "ui.assetbundle")));
        // Holds in all three cases: after a wipe the version file is there again, and even the
        // unparsable text replaces the old one.
        Assert.Equal(packaged, File.ReadAllText(Path.Combine(_shell.PersistentBundles, BuildUtils.AppVersionFileName)));
        Assert.Equal(packaged, ChannelManager.instance.appVersion);
        Assert.True(_shell.Log.Has($"lqt;streamingAppVersion = {packaged}, persistentAppVersion = {persistent}"));
    }

    /// <summary>
    /// The higher version is in force, whichever side holds it: 1.0.7 downloaded beats 1.0.0
    /// packaged, but 1.1.9 loses to 1.2.0. A missing or unparsable persistent copy counts as older.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.7", "1.0.7")]
    [InlineData("1.2.0", null, "1.2.0")]
    [InlineData("1.2.0", "1.1.9", "1.2.0")]
    [InlineData("1.2.0", "garbage", "1.2.0")]
    public void InitResVersion_NewerCopyWins(string packaged, string? persistent, string inForce)
    {
        GameConfig.m_bHotUpdate = false;
        Directory.CreateDirectory(_shell.PersistentBundles);
        if (persistent != null)
            File.WriteAllText(Path.Combine(_shell.PersistentBundles, BuildUtils.ResVersionFileName), persistent);
        _shell.WritePackaged(BuildUtils.ResVersionFileName, packaged);
        Launch();

        RunUntilLogged("lqt;StartGame;3");

        Assert.Equal(inForce, ChannelManager.instance.resVersion);
        // The winner is also written back, so a missing, older or broken persistent file ends up
        // with the version in force.
        Assert.Equal(inForce, File.ReadAllText(Path.Combine(_shell.PersistentBundles, BuildUtils.ResVersionFileName)));
    }

    [Fact]
    public void Start_NoManifest_StopsAfterTheBundleManagerWithError()
    {
        GameConfig.m_bHotUpdate = false;
        // This file is the manifest bundle, as the error expected below shows; the other bundles
        // stay in the package.
        File.Delete(Path.Combine(_shell.PackageBundles, "AssetBundles"));
        Launch();

        RunUntilLogged("the launch stops");

        Assert.Contains(_shell.Log.Errors, e => e.Contains("AssetBundleManager;Initialize;the manifest bundle", StringComparison.Ordinal));
        Assert.DoesNotContain("Startup", _shell.Log.Marks());
        Assert.Contains("manifest", LaunchEvents.For(_shell.Host.Engine).StopReason, StringComparison.Ordinal);
    }

    [Fact]
    public void Start_HotUpdateOn_LaunchScreenTemplatesComeFromTheirBundle()
    {
        // Uses the real services, so the template travels as JSON bytes inside a bundle and is
        // found by its asset path.
        const string template = """{"name": "Launch", "children": [{"name": "Bg"}]}""";
        var bundles = new TestBundles()
            .Bundle("lua.assetbundle", null, "Lua/App/Common/Main.lua.bytes")
            .Bundle("prefabs/scenelaunch.assetbundle", null)
            .Asset("prefabs/scenelaunch.assetbundle", GameLaunch.launchPrefabPath, System.Text.Encoding.UTF8.GetBytes(template));
        _shell.WritePackagedBundles(bundles);
        var layer = new GameObject("LuanchLayer");
        layer.SetParent(new GameObject("UIRoot"));
        _shell.WritePackaged(BuildUtils.ChannelNameFileName, "Online");
        Launch();

        RunUntilLogged("Tag=StartCheckUpdate;");

        // Finding the child "Bg" shows that the template's content was built, not just an empty
        // object with its name.
        Assert.NotNull(GameObject.Find("UIRoot/LuanchLayer/Launch/Bg"));
        // No bundle holds the notice template, so this error is expected, and it does not keep the
        // launch from reaching its last mark.
        Assert.Contains(Logger.ErrorPrefix + "lqt;InitNoticeTipPrefab : Prefabs/CommonView/NoticeTip.prefab", _shell.Log.Errors);
    }

    [Fact]
    public void LogTakeTime_ReturnsElapsedAndRestartsInterval()
    {
        GameLaunch.LogTakeTime("a");
        // Each call ends one interval and begins the next, so this value covers only the time
        // since "a".
        var elapsed = GameLaunch.LogTakeTime("b");

        Assert.True(elapsed >= 0);
        // Only digits and points may follow up to the end of the line, so a minus sign, a decimal
        // comma or a unit would fail.
        Assert.Matches(@"lqt;LogTakeTime;Tag=b;Milliseconds=[0-9.]+$", _shell.Log.Lines[^1]);
    }

    [Fact]
    public void LogTakeTime_FirstCallInAFreshCopyOfTheType_IsNeverNegative()
    {
        // The first reading of a process is the one that races the type's start mark; a copy of the
        // assembly in its own load context gives a type nobody has touched yet, once per round.
        for (var round = 0; round < 5; round++)
        {
            // Statics belong to the loaded copy of a type, so each context gives a GameLaunch
            // whose static state has not been set up. Collectible is what allows the unload below.
            var context = new System.Runtime.Loader.AssemblyLoadContext("fresh-launch-" + round, isCollectible: true);
            try
            {
                // The copy is a different type from the GameLaunch this test compiles against, so
                // it can only be called by reflection. The null target fits a static method.
                var type = context.LoadFromAssemblyPath(typeof(GameLaunch).Assembly.Location).GetType(nameof(GameLaunch))!;
                var first = (double)type.GetMethod(nameof(GameLaunch.LogTakeTime))!.Invoke(null, ["first"])!;
                Assert.True(first >= 0, $"first interval {first} ms");
            }
            finally
            {
                // Runs even when the assertion fails, so a failed round does not leave its copy of
                // the assembly loaded.
                context.Unload();
            }
        }
    }
}

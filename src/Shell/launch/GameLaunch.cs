using System.Collections;
using System.Diagnostics;
using System.Globalization;
using NSGameConfig;
using Quarn;
using Quarn.Templates;

/// <summary>
/// The launcher of the first scene. Its start brings the shell up in a fixed order and then
/// either starts the game scripts (hot update off) or hands over to the update screen.
/// </summary>
public sealed partial class GameLaunch : Behaviour
{
    public const string launchPrefabPath = "Prefabs/SceneLaunch/Launch.prefab";
    public const string noticeTipPrefabPath = "Prefabs/CommonView/NoticeTip.prefab";

    public Template? launchPrefab;
    public Template? noticeTipPrefab;
    public Behaviour? m_AssetbundleUpdater;

    // A monotonic mark (Stopwatch ticks): a wall clock set back would make an interval negative.
    private static long m_StartTime = Stopwatch.GetTimestamp();

    // Whether this launch's channel step chose a channel (a manager left from an earlier launch does not count).
    private bool _channelReady;

    /// <summary>Every path that starts the game scripts ends here (main thread): the engine's <see cref="LaunchEvents.GameStarted"/>.</summary>
    public static void RaiseGameStarted() => LaunchEvents.For(Engine.Current).RaiseGameStarted();

    private static ILaunchBundles Bundles => LaunchServices.Of<ILaunchBundles>(Engine.Current);

    private static ILaunchScripts Scripts => LaunchServices.Of<ILaunchScripts>(Engine.Current);

    private static ILaunchScreens Screens => LaunchServices.Of<ILaunchScreens>(Engine.Current);

    /// <summary>Logs the milliseconds since the previous mark of anyone, restarts the interval and returns them.</summary>
    public static double LogTakeTime(string Tag)
    {
        // The mark is read before the clock: reading it first runs the type's initialiser, which sets it.
        var start = Volatile.Read(ref m_StartTime);
        var now = Stopwatch.GetTimestamp();
        var elapsed = Math.Max(0, Stopwatch.GetElapsedTime(start, now).TotalMilliseconds);
        Logger.Log("lqt;LogTakeTime;Tag={0};Milliseconds={1}", Tag, elapsed.ToString(CultureInfo.InvariantCulture));
        Volatile.Write(ref m_StartTime, now);
        return elapsed;
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        var bundles = Bundles;
        var scripts = Scripts;
        Logger.Log("lqt;GameLaunch;Start;1111");
        bundles.CleanABTmp();
        m_StartTime = Stopwatch.GetTimestamp();
        if (GameConfig.m_bLoggerHelper)
            LoggerHelper.Instance.Startup();
        LogTakeTime("LoggerHelper");
        yield return InitAppVersion();
        LogTakeTime("InitAppVersion");
        yield return InitResVersion();
        LogTakeTime("InitResVersion");
        yield return InitChannel();
        // A channel name that names no channel stops the launch; InitChannel logged why.
        if (!_channelReady)
        {
            LaunchEvents.For(Engine.Current).RaiseStopped("the channel name names no channel");
            yield break;
        }
        LogTakeTime("InitChannel");
        yield return bundles.Initialize();
        LogTakeTime("AssetBundleManager;Initialize");
        if (!bundles.IsReady)
        {
            Logger.LogError("lqt;GameLaunch;the bundle manager has no manifest or asset path mapping (logged above); the launch stops");
            LaunchEvents.For(Engine.Current).RaiseStopped("the bundle manager has no manifest or asset path mapping");
            yield break;
        }
        scripts.Startup();
        LogTakeTime("Startup");
        var luaAssetbundleName = scripts.AssetbundleName;
        bundles.SetAssetBundleResident(luaAssetbundleName, true);
        yield return bundles.LoadAssetBundle(luaAssetbundleName);
        LogTakeTime("LoadAssetBundleAsync;luaAssetbundleName");
        scripts.OnInit();
        LogTakeTime("OnInit");
        if (!GameConfig.m_bHotUpdate)
        {
            StartRoutine(StartGame());
            yield break;
        }
        scripts.StartHotfix(false);
        LogTakeTime("LuaManager;StartHotfix");
        yield return InitLaunchPrefab();
        // The update screen runs its own start step (it sets the version file paths) before the check.
        yield return null;
        yield return InitNoticeTipPrefab();
        LogTakeTime("InitPrefab");
        if (m_AssetbundleUpdater != null)
            Screens.StartCheckUpdate(m_AssetbundleUpdater);
        LogTakeTime("StartCheckUpdate");
    }

    /// <summary>The direct start, used only with hot update off.</summary>
    public IEnumerator StartGame()
    {
        var scripts = Scripts;
        Logger.Log("lqt;StartGame;1");
        Bundles.SetAssetBundleResident(scripts.ConfigAssetbundleName, true);
        scripts.StartGame(GameObject);
        Logger.Log("lqt;StartGame;2");
        ObjectPoolCleaner.Instance.Startup();
        Screens.DestroyNoticeTip();
        Logger.Log("lqt;StartGame;3");
        RaiseGameStarted();
        yield break;
    }
}

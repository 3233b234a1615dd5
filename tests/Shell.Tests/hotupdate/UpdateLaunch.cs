using NSGameConfig;
using Quarn.AppServices;
using Quarn.Scenes;
using Shell.Testing;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// One launch of a built package with hot update on, the way a player's device runs it: the
/// first scene, the real bundle manager, script host, update screen and dialog, the update and
/// whitelist hosts pointing at one server, and a data folder that outlives the launch so the
/// next one finds what this one left.
/// </summary>
internal sealed class UpdateLaunch : IDisposable
{
    public UpdateLaunch(string package, string dataDir, string serverHost, string channel = "StabilizeNoSDK")
    {
        Shell = new ShellFixture();
        PackageDir = package;
        DataDir = dataDir;
        Application.StreamingAssetsPath = package;
        Application.PersistentDataPath = dataDir;
        AppSettings.LoadFile(Path.Combine(package, AppSettings.FileName));
        PointAt(serverHost);
        AppSettings.Set("channel", channel);
        GameConfig._bHotUpdate = true;
        LaunchEvents.For(Shell.Engine).GameStarted += () => GameStarted = true;
    }

    public ShellFixture Shell { get; }

    public string PackageDir { get; }

    public string DataDir { get; }

    public string PersistentBundles => Path.Combine(DataDir, "AssetBundles");

    public bool GameStarted { get; private set; }

    public LogCapture Log => Shell.Log;

    /// <summary>Every host the update flow asks (configuration, whitelist) is <paramref name="host"/> ("127.0.0.1:PORT").</summary>
    public static void PointAt(string host)
    {
        for (var i = 0; i < 5; i++)
            AppSettings.Set("update_host_" + i, host);
        AppSettings.Set("game_host_0", host);
        AppSettings.Set("game_host_1", host);
        AppSettings.Set("test_server", host);
    }

    public void Start() => SceneManager.LoadSceneFile(Path.Combine(PackageDir, "Scenes", "Launch.scene.json"));

    /// <summary>Steps until a dialog with this title is up; false when none came.</summary>
    public bool WaitForPrompt(string title) =>
        Shell.RunUntil(() => NoticeTip.HasInstance && NoticeTip.Instance.IsShowing && NoticeTip.LastClickIndex == -1 && NoticeTip.Instance.Title == title);

    public bool WaitForGame() => Shell.RunUntil(() => GameStarted, 20_000);

    public string Persistent(string name) => Path.Combine(PersistentBundles, name);

    public void Dispose() => Shell.Dispose();
}

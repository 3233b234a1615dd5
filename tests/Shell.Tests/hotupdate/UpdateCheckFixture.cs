using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using GameChannel;
using Quarn;
using Quarn.AppServices;
using Quarn.Assets;
using Quarn.Platform;
using Shell.Testing;
using Shell.Tests.Launch;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// An update screen on a code-built launch screen and dialog, a channel, and one loopback server
/// that plays the whitelist service, the update host and the resource server (its files under
/// "/res/"). Launch services are recorded, so the game start is seen without scripts.
/// </summary>
internal sealed class UpdateCheckFixture : IDisposable
{
    public const string ConfigPath = "/NewDriftHaven/GameUpdateConf.json";
    public const string WhitelistPath = "/user/hotupdate";

    // Simulated seconds per frame: small, so a loaded machine never runs into the 10-second time-out by accident.
    public const double QuickFrames = 0.0005;

    private readonly ConcurrentDictionary<string, Func<LoopbackHttpServer.Answer>> _routes = new(StringComparer.Ordinal);

    /// <param name="platform">Whether to install a scripted platform side (<see cref="Platform"/>).</param>
    public UpdateCheckFixture(string channel = "OnlineQelt", string appVersion = "1.0.0", string resVersion = "1.0.0", bool platform = false)
    {
        Shell.UseLaunchServices(Services);
        Platform = platform ? Shell.UsePlatform() : null;
        Shell.Host.FrameDuration = QuickFrames;
        Server = new LoopbackHttpServer(Route);
        var host = "127.0.0.1:" + Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        AppSettings.Set("update_host_0", host);
        AppSettings.Set("game_host_0", host);
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        ChannelManager.instance.Init(channel);
        ChannelManager.instance.appVersion = appVersion;
        ChannelManager.instance.resVersion = resVersion;
        LaunchEvents.For(Shell.Engine).GameStarted += () => GameStarted = true;
        Screen = UpdateViews.LaunchScreen();
        Updater = Screen.AddComponent<AssetbundleUpdater>();
        NoticeTip.Instance.UIGameObject = UpdateViews.NoticeTipView();
        // The screen's start step sets the version file paths before the check, as at launch.
        Shell.Host.Step();
    }

    public ShellFixture Shell { get; } = new();

    public RecordingLaunchServices Services { get; } = new();

    public LoopbackHttpServer Server { get; }

    public ScriptedPlatformSide? Platform { get; }

    public GameObject Screen { get; }

    public AssetbundleUpdater Updater { get; }

    public bool GameStarted { get; private set; }

    public LogCapture Log => Shell.Log;

    /// <summary>The resource server's base URL, as a reply names it.</summary>
    public string ResourceUrl => Server.Url + "res/";

    public string NoticeVersionFile => Path.Combine(Shell.PersistentBundles, BuildUtils.NoticeVersionFileName);

    /// <summary>The dialog's text while it waits for an answer, else null.</summary>
    public static string? Prompt => NoticeTip.HasInstance && NoticeTip.Instance.IsShowing ? NoticeTip.Instance.Content : null;

    /// <summary>Paths the server was asked for, in order (query included).</summary>
    public IReadOnlyList<string> Asked => Server.Requests.Select(r => r.Path).ToList();

    public void Serve(string path, string body) => Serve(path, () => new LoopbackHttpServer.Answer(Body: Encoding.UTF8.GetBytes(body)));

    public void Serve(string path, Func<LoopbackHttpServer.Answer> answer) => _routes[path] = answer;

    public void Serve(string path, LoopbackHttpServer.Answer answer) => Serve(path, () => answer);

    /// <summary>The update configuration reply and the two server version files.</summary>
    public void ServeUpdate(string reply, string app = "1.0.0", string res = "1.0.0")
    {
        Serve(ConfigPath, reply);
        Serve("/res/" + BuildUtils.AppVersionFileName, app);
        Serve("/res/" + BuildUtils.ResVersionFileName, res);
    }

    /// <summary>A reply naming the resource server for this build when not whitelisted, plus <paramref name="more"/> (JSON members).</summary>
    public string Reply(string more = "") =>
        "{\"res_url_OnlineQelt_Android\":\"" + ResourceUrl + "\"" + (more.Length > 0 ? "," + more : "") + "}";

    public void Start() => Updater.StartCheckUpdate();

    public bool RunUntil(Func<bool> condition) => Shell.RunUntil(condition, 1_000_000);

    public void RunUntilStarted() => Assert.True(RunUntil(() => GameStarted), "the game never started; prompt: " + Prompt);

    /// <summary>Steps until the dialog shows <paramref name="text"/>, then checks it.</summary>
    public void RunUntilPrompt(string text) =>
        Assert.True(RunUntil(() => Prompt == text), $"never prompted '{text}'; prompt: {Prompt}");

    public void Dispose()
    {
        Server.Dispose();
        Shell.Dispose();
    }

    /// <summary>A release record of the server this fixture plays: its manifest lists nothing new, its size file is empty.</summary>
    public static ReleaseRecord Release(string app = "1.0.0", string res = "1.0.0", FileDigest? package = null) => new()
    {
        AppVersion = app,
        ResVersion = res,
        Manifest = FileDigest.Of(EmptyManifestBundle()),
        Sizes = FileDigest.Of([]),
        Package = package,
    };

    /// <summary>Serves <paramref name="record"/> as "release.json" under <paramref name="folder"/> with its signature by <paramref name="key"/>.</summary>
    public void ServeRelease(ECDsa key, ReleaseRecord record, string folder = "/res/")
    {
        var bytes = record.ToBytes();
        Serve(folder + ReleaseRecord.FileName, new LoopbackHttpServer.Answer(Body: bytes));
        Serve(folder + ReleaseRecord.FileName + UpdateSignature.Suffix, UpdateSignature.Sign(key, ReleaseRecord.FileName, bytes));
    }

    /// <summary>A server manifest that lists no bundle: the bundle update after the check has nothing to download.</summary>
    public static byte[] EmptyManifestBundle()
    {
        var writer = new BundleWriter();
        writer.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Create([]).ToBytes());
        return writer.ToArray();
    }

    private LoopbackHttpServer.Answer Route(LoopbackHttpServer.Request request)
    {
        var path = request.Path;
        var query = path.IndexOf('?', StringComparison.Ordinal);
        if (_routes.TryGetValue(path, out var answer) || (query >= 0 && _routes.TryGetValue(path[..query], out answer)))
            return answer();
        // Wherever the check puts the resource server, its manifest lists nothing new.
        var file = query >= 0 ? path[..query] : path;
        if (file.EndsWith("/" + BuildUtils.AssetBundlesName, StringComparison.Ordinal))
            return new LoopbackHttpServer.Answer(Body: EmptyManifestBundle());
        return new LoopbackHttpServer.Answer(404, "Not Found");
    }
}

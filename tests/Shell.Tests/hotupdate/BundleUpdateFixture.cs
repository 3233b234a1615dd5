using System.Collections;
using System.Security.Cryptography;
using AssetBundles;
using Quarn;
using Quarn.AppServices;
using Quarn.Assets;
using Shell.Testing;
using Shell.Tests.Assets;
using Shell.Tools.UpdateServer;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// A bundle update end to end: the package's bundles loaded by the bundle manager, a resource
/// server folder with another set, served by the real resource server or by a loopback server
/// that can fail on purpose, the update screen with its dialog, and a script host that records.
/// </summary>
internal sealed class BundleUpdateFixture : IDisposable
{
    public const string ServerVersion = "1.0.1";

    // One mapping text for both sets, so the mapping bundle only changes when a test says so.
    private const string MapText = "lua.assetbundle,Lua/Main.lua.bytes\n";

    private ResourceServer? _real;
    private LoopbackHttpServer? _loopback;

    public BundleUpdateFixture()
    {
        Shell.UseScripts(Scripts);
        Directory.CreateDirectory(ServerRoot);
        // The update screen shows the package's launch pictures, as on a device.
        var pictures = Path.Combine(TestContent.Folder, "Package", "DontAB");
        var target = Path.Combine(Application.StreamingAssetsPath, "DontAB");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(pictures))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
    }

    public ShellFixture Shell { get; } = new();

    public RecordingScripts Scripts { get; } = new();

    public string ServerRoot => Path.Combine(Shell.Root, "server");

    public AssetbundleUpdater Updater { get; private set; } = null!;

    public static AssetBundleManager Manager => AssetBundleManager.Instance;

    /// <summary>
    /// For the loopback server: an answer instead of the file at this path (the path without
    /// its query), or null to serve the file.
    /// </summary>
    public Func<string, LoopbackHttpServer.Answer?>? Fault { get; set; }

    /// <summary>The paths the loopback server was asked for, query included, in arrival order.</summary>
    public IReadOnlyList<string> Requested => _loopback?.Requests.Select(r => Uri.UnescapeDataString(r.Path)).ToArray() ?? [];

    /// <summary>The package's set: a script bundle and two others, one in a sub-folder.</summary>
    public static TestBundles OldSet() => new TestBundles { MapText = MapText }
        .Bundle("lua.assetbundle", null, "Lua/Main.lua.bytes")
        .Bundle("a.assetbundle", null, "A/a.txt")
        .Bundle("ui/b.assetbundle", null, "UI/b.txt");

    /// <summary>The server's set: "a.assetbundle" changed, "ui/c.assetbundle" new, the rest as packaged.</summary>
    public static TestBundles NewSet() => new TestBundles { MapText = MapText }
        .Bundle("lua.assetbundle", null, "Lua/Main.lua.bytes")
        .Bundle("a.assetbundle", null, "A/a.txt").Asset("a.assetbundle", "A/new.txt", "second version"u8.ToArray())
        .Bundle("ui/b.assetbundle", null, "UI/b.txt")
        .Bundle("ui/c.assetbundle", null, "UI/c.txt");

    /// <summary>Writes the package's bundles and initialises the bundle manager with them.</summary>
    public void Package(TestBundles bundles)
    {
        Shell.WritePackagedBundles(bundles);
        var routine = Shell.Engine.StartRoutine(Manager.Initialize());
        Assert.True(Shell.RunUntil(() => routine.IsDone), "the bundle manager did not initialise");
        Assert.True(Manager.IsInitialized);
    }

    /// <summary>Writes the server's bundles (scrambled with <paramref name="key"/>) and a size file of one kilobyte per bundle unless one is given.</summary>
    public void Server(TestBundles bundles, byte key = 0, string? sizes = null)
    {
        bundles.WriteTo(ServerRoot, key);
        File.WriteAllText(Path.Combine(ServerRoot, BuildUtils.ResVersionFileName), ServerVersion);
        sizes ??= string.Concat(ServerManifest().GetAllAssetBundles().Select(n => n + ",1\n"));
        File.WriteAllText(Path.Combine(ServerRoot, BuildUtils.AssetBundlesSizeFileName), sizes);
    }

    public AssetBundleManifest ServerManifest()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(ServerRoot, "AssetBundles"))!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        bundle.Unload(false);
        return manifest;
    }

    /// <summary>The server's copy of a bundle as the build wrote it, restored.</summary>
    public byte[] ServerPlain(string name) => BundleScrambling.Restore(File.ReadAllBytes(Path.Combine(ServerRoot, name)), BundleScrambling.Key);

    /// <summary>Starts the real static resource server over the folder, with <paramref name="faults"/>.</summary>
    public void ServeReal(params FaultRule[] faults)
    {
        _real = ResourceServer.StartAsync(ServerRoot, new ResourceServerOptions { Faults = faults.Length > 0 ? new FaultInjector(faults) : null }).GetAwaiter().GetResult();
        URLSetting.SERVER_RESOURCE_URL = _real.BaseUrl.ToString();
    }

    /// <summary>Starts the loopback server: files of the folder unless <see cref="Fault"/> answers.</summary>
    public void ServeLoopback()
    {
        _loopback = new LoopbackHttpServer(request =>
        {
            var path = Uri.UnescapeDataString(request.Path.Split('?')[0].TrimStart('/'));
            if (Fault?.Invoke(path) is { } answer)
                return answer;
            var file = Path.Combine(ServerRoot, path);
            return File.Exists(file) ? new LoopbackHttpServer.Answer(Body: File.ReadAllBytes(file)) : new LoopbackHttpServer.Answer(404, "Not Found");
        });
        URLSetting.SERVER_RESOURCE_URL = _loopback.Url;
    }

    public static string ServerUrl => URLSetting.SERVER_RESOURCE_URL;

    /// <summary>The update screen on a launch screen, its start step run, with the dialog's view.</summary>
    public AssetbundleUpdater StartScreen()
    {
        var screen = UpdateViews.LaunchScreen();
        NoticeTip.Instance.UIGameObject = UpdateViews.NoticeTipView();
        Updater = screen.AddComponent<AssetbundleUpdater>();
        Shell.Host.Step();
        Updater.clientResVersion = "1.0.0";
        Updater.serverResVersion = ServerVersion;
        return Updater;
    }

    public Routine Run(IEnumerator routine) => Updater.StartRoutine(routine);

    public void RunToEnd(Routine routine, string what = "the routine") =>
        Assert.True(Shell.RunUntil(() => routine.IsDone), what + " never ended");

    /// <summary>Steps until the dialog shows <paramref name="content"/>.</summary>
    public void AwaitDialog(string content) =>
        Assert.True(Shell.RunUntil(() => NoticeTip.Instance.IsShowing && NoticeTip.Instance.Content == content),
            $"no dialog \"{content}\" (showing: {NoticeTip.Instance.IsShowing}, \"{NoticeTip.Instance.Content}\")");

    public static string Persistent(string name) => AssetBundleUtility.GetPersistentDataPath(name);

    public static string? PersistentText(string name) => File.Exists(Persistent(name)) ? File.ReadAllText(Persistent(name)) : null;

    /// <summary>The build's content hash of a plain bundle file.</summary>
    public static Hash128 ContentHash(byte[] bytes)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(bytes);
        return Hash128.FromBytes(md5.GetHashAndReset());
    }

    /// <summary>A key the package trusts from now on.</summary>
    public static ECDsa TrustNewKey()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AppSettings.Set(UpdateSignature.PublicKeySetting, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        return key;
    }

    /// <summary>The release record of the server folder as it is now.</summary>
    public ReleaseRecord Release() => new()
    {
        AppVersion = "1.0.0",
        ResVersion = ServerVersion,
        Manifest = FileDigest.OfFile(Path.Combine(ServerRoot, "AssetBundles")),
        Sizes = FileDigest.OfFile(Path.Combine(ServerRoot, BuildUtils.AssetBundlesSizeFileName)),
    };

    public void Dispose()
    {
        BundleUpdateStaging.BeforeStep = null;
        _real?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _loopback?.Dispose();
        if (NoticeTip.HasInstance)
            NoticeTip.Instance.DestroySelf();
        if (AssetBundleManager.HasInstance)
            Manager.DestroySelf();
        Shell.Dispose();
    }

    /// <summary>A script host that only records what it was asked.</summary>
    internal sealed class RecordingScripts : ILaunchScripts
    {
        public List<string> Calls { get; } = [];

        public string AssetbundleName => "lua.assetbundle";

        public string ConfigAssetbundleName => "config.assetbundle";

        public void Startup() => Calls.Add("Startup");

        public void OnInit() => Calls.Add("OnInit");

        public void StartHotfix(bool restart) => Calls.Add("StartHotfix " + restart);

        public void Restart() => Calls.Add("Restart");

        public void StartGame(GameObject launcher) => Calls.Add("StartGame");
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using NSGameConfig;
using Quarn;
using Quarn.AppServices;
using Quarn.Assets;
using Quarn.Networking;

namespace AssetBundles;

/// <summary>
/// A pooled fetch of one file (a local path, a file:// URL or an HTTP(S) URL) into memory. When
/// it is done the body has been restored if scrambled and copied to a temporary file in "ABTmp",
/// which <see cref="assetbundle"/> opens. Main thread only: <c>Get</c>, <c>Init</c>, <c>Start</c>,
/// <c>Update</c> each frame until done, read, <c>Dispose</c>.
/// </summary>
[SuppressMessage("Usage", "CA1816", Justification = "Dispose hands the instance back to its pool; no finaliser anywhere in the hierarchy.")]
public sealed class ResourceWebRequester : ResourceAsyncOperation
{
    public const string ManifestTempFileName = "AssetBundle_MainfetTemp";

    /// <summary>Seconds without a byte after which a request fails; a slow but steady transfer never does.</summary>
    public const int SilenceTimeoutSeconds = 30;

    /// <summary>Setting that replaces <see cref="SilenceTimeoutSeconds"/>.</summary>
    public const string SilenceTimeoutSetting = "update.silence_timeout_s";

    /// <summary>The silence time-out in force, in seconds (1 to 3600).</summary>
    /// <exception cref="SettingValueException">The setting is no whole number in that range.</exception>
    public static int SilenceTimeout => AppSettings.GetInt(SilenceTimeoutSetting, SilenceTimeoutSeconds, 1, 3600);

    // Progress stays short of 1 until the temporary file is written.
    private const float MaxProgressRunning = 0.999f;

    private static readonly OperationPool<ResourceWebRequester> pool = new(static number => new ResourceWebRequester(number));

    public WebRequest? uwr;
    public DownloadHandlerBuffer? downloadHandler;
    public MyCertificateHandler? cerHandler;
    public bool isOver;
    public bool bManifest;
    public readonly string sABTmp = AssetBundleManager.ABTmp + "/";
    public bool noCache;
    public string assetbundleName = "";
    public string url = "";
    public bool ab;
    public bool onlyHeader;

    private string? _refusal;
    private string _tempPath = "";
    private string? _streamPath;
    private byte? _resumeKey;
    private BundleDownloadHandler? _stream;
    private bool _started;
    private RequestCompletion? _completion;

    private ResourceWebRequester(int number) => Sequence = number;

    /// <summary>Creation number of this instance, 1 for the first; kept across pooling.</summary>
    public int Sequence { get; }

    /// <summary>What the manager registered the request under (its name, or its URL for downloads).</summary>
    internal string RegisteredAs { get; set; } = "";

    /// <summary>The longest body taken, in bytes; 0 for no limit. Set before <see cref="Start"/>.</summary>
    public long MaxBodyLength { get; set; }

    /// <summary>Where the body is copied when the request ends.</summary>
    public string TempFilePath => _tempPath;

    public static bool bCrypt => GameConfig.m_bCrypt;

    /// <summary>Instances waiting in the pool.</summary>
    internal static int PooledCount => pool.Count;

    public string? error => _refusal ?? (uwr is { } r && !string.IsNullOrEmpty(r.Error) ? r.Error : null);

    /// <summary>The body as UTF-8 text; null before <see cref="Start"/>.</summary>
    public string? text => uwr is null ? null : downloadHandler?.Text;

    /// <summary>A copy of the body exactly as received (never restored); null before <see cref="Start"/>.</summary>
    public byte[]? bytes => uwr is null ? null : downloadHandler?.Data.ToArray();

    /// <summary>
    /// Opens the temporary file as a bundle. Null before the request is done, after a failure,
    /// or when the file is not a bundle. Each read opens it anew (the first read of a bundle
    /// request gets the copy already opened off the main thread).
    /// </summary>
    public AssetBundle? assetbundle
    {
        get
        {
            if (!isOver || error is not null || _completion is null)
                return null;
            return _completion.TryTakeBundle(out var opened) ? opened : AssetBundle.LoadFromFile(_tempPath);
        }
    }

    public static ResourceWebRequester Get() => pool.Get();

    public static void Recycle(ResourceWebRequester creater) => pool.Recycle(creater);

    public void Init(string name, string url, bool noCache = false, bool _bManifest = false, bool ab = false, bool onlyHeader = false)
    {
        assetbundleName = name ?? "";
        this.url = url ?? "";
        this.noCache = noCache;
        bManifest = _bManifest;
        this.ab = ab;
        this.onlyHeader = onlyHeader;
        downloadHandler = new DownloadHandlerBuffer();
        cerHandler = new MyCertificateHandler();
        uwr = null;
        isOver = false;
        _started = false;
        _completion = null;
        _refusal = null;
        OpensBundle = ab;
        HashesBody = false;
        MaxBodyLength = 0;
        _streamPath = null;
        _resumeKey = null;
        _stream = null;
        _tempPath = TempPathFor(assetbundleName, bManifest, out _refusal);
        if (_refusal is null && string.IsNullOrEmpty(this.url))
            _refusal = $"request '{assetbundleName}' has no URL";
    }

    /// <summary>
    /// Open the written copy as a bundle off the main thread, for the first read of
    /// <see cref="assetbundle"/>: set for bundle requests and for bundles fetched by name.
    /// </summary>
    internal bool OpensBundle { get; set; }

    /// <summary>Hash the written copy off the main thread (<see cref="WrittenHash"/>); set before <see cref="Start"/>.</summary>
    internal bool HashesBody { get; set; }

    /// <summary>The MD5 of the written copy and the key it was restored with, when <see cref="HashesBody"/> was set (or the body streamed) and the request succeeded.</summary>
    internal BodyHash? WrittenHash => isOver && error is null ? _stream?.Hash ?? _completion?.WrittenHash : null;

    /// <summary>
    /// Streams the body into <paramref name="path"/> as it arrives (restored, hashed) instead of
    /// keeping it in memory; with <paramref name="resumeKey"/> a file already there is continued.
    /// <see cref="TempFilePath"/> is then that file, <see cref="bytes"/> and <see cref="text"/> stay
    /// empty and <see cref="assetbundle"/> opens nothing. Set before <see cref="Start"/>.
    /// </summary>
    internal void StreamTo(string path, byte? resumeKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _streamPath = path;
        _resumeKey = resumeKey;
    }

    /// <summary>A streamed request's file: its bytes now, the key they were restored with, why a write failed.</summary>
    internal (long Length, byte? Key, Exception? WriteError) Streamed =>
        _stream is { } stream ? (stream.Length, stream.Key, stream.WriteError) : (0, null, null);

    public void Start()
    {
        if (_started)
            return;
        _started = true;
        if (_refusal is not null)
            return;
        uwr = WebRequest.Get(url);
        uwr.UseHttpContinue = true;
        uwr.SilenceTimeout = SilenceTimeout;
        uwr.MaxBodyLength = MaxBodyLength;
        uwr.CertificateHandler = cerHandler;
        if (_streamPath is not null)
        {
            _tempPath = _streamPath;
            uwr.DownloadHandler = _stream = new BundleDownloadHandler(_streamPath, _resumeKey);
            uwr.SendWebRequest();
            return;
        }
        uwr.DownloadHandler = downloadHandler!;
        // Every body is restored unless it is the manifest as downloaded.
        _completion = RequestCompletion.After(uwr, _tempPath, restore: !bManifest, openBundle: OpensBundle, hash: HashesBody, Engine.CurrentOfThread);
        uwr.SendWebRequest();
    }

    public override void Update()
    {
        if (isOver || !_started)
            return;
        if (_refusal is not null)
        {
            // A refused name never got a URL; the name says which request it was.
            Logger.LogError("{0}:{1}", url.Length > 0 ? url : assetbundleName, _refusal);
            isOver = true;
            return;
        }
        if (_stream is not null ? !uwr!.IsDone : _completion is not { IsDone: true })
            return;
        if (error is { } failure)
            Logger.LogError("{0}:{1}", url, failure);
        isOver = true;
    }

    public override bool IsDone() => isOver;

    /// <summary>Started, and its transfer or the file work after it still runs off the main thread.</summary>
    internal bool InFlight => _started && !isOver && _refusal is null && (_stream is not null ? !uwr!.IsDone : _completion is { IsDone: false });

    public override float Progress()
    {
        if (isOver)
            return 1f;
        return uwr is null ? 0f : Math.Min(uwr.DownloadProgress, MaxProgressRunning);
    }

    public override void Dispose()
    {
        _completion?.Abandon();
        _completion = null;
        // The request ends the transfer before it lets go of the file; the handler is disposed after it.
        uwr?.Dispose();
        uwr = null;
        _stream?.Dispose();
        _stream = null;
        downloadHandler?.Dispose();
        base.Dispose();
        Recycle(this);
    }

    public override string ToString() => $"ResourceWebRequester#{Sequence} {assetbundleName}";

    /// <summary>
    /// The temporary copy's path: a fixed name for the manifest, the request name otherwise. A
    /// request named by a whole URL gets a name derived from it; a name that would leave the
    /// folder is refused.
    /// </summary>
    private static string TempPathFor(string name, bool manifest, out string? refusal)
    {
        refusal = null;
        var folder = AssetBundleUtility.GetPersistentDataPath(AssetBundleManager.ABTmp);
        if (manifest)
            return Path.Combine(folder, ManifestTempFileName);
        if (name.Contains("://", StringComparison.Ordinal))
            return Path.Combine(folder, "web", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..32]);
        if (!BundleNameGuard.IsSafe(name))
        {
            refusal = $"refused the name '{name}': it would leave the bundle folder";
            return "";
        }
        return Path.Combine(folder, name);
    }
}

using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Quarn.Assets;

namespace AssetBundles;

/// <summary>
/// The single owner of everything loaded from bundles: the manifest and the asset path mapping,
/// the bundle cache with its resident set, the request queue (at most five running), the bundle
/// and asset loaders, and the weak asset cache. Stepped once per frame; main thread only.
/// </summary>
[SuppressMessage("Naming", "CA1716", Justification = "The names are what the scripts call.")]
public sealed partial class AssetBundleManager : MonoSingleton<AssetBundleManager>
{
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;
    public const string AssetBundlesName = "AssetBundles";
    public const string ABTmp = "ABTmp";

    private Manifest m_Manifest = new();
    private AssetsPathMapping m_AssetsPathMapping = new();
    private readonly HashSet<string> m_AssetbundleResident = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundle?> assetbundlesCaching = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceWebRequester> webRequesting = new(StringComparer.Ordinal);
    private readonly Queue<ResourceWebRequester> webRequesterQueue = new();
    private readonly List<ResourceWebRequester> prosessingWebRequester = [];
    private readonly List<AssetBundleAsyncLoader> prosessingAssetBundleAsyncLoader = [];

    public Manifest curManifest => m_Manifest;

    /// <summary>The resource server's base URL, as the update configuration gave it.</summary>
    public static string DownloadUrl => URLSetting.SERVER_RESOURCE_URL;

    /// <summary>True while a request runs or a bundle or asset loader waits; queued requests do not count.</summary>
    public bool IsProsessRunning =>
        prosessingWebRequester.Count != 0 || prosessingAssetBundleAsyncLoader.Count != 0 || prosessingAssetAsyncLoader.Count != 0;

    /// <summary>Whether the last <see cref="Initialize"/> loaded both the manifest and the asset path mapping.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Empties the temporary download folder, creating it when missing.</summary>
    public static void CleanABTmp() => GameUtility.SafeClearDir(AssetBundleUtility.GetPersistentDataPath(ABTmp));

    /// <summary>
    /// Loads the manifest and the asset path mapping afresh, then marks the default resident
    /// bundles. When either bundle cannot be opened it logs why and ends with
    /// <see cref="IsInitialized"/> false.
    /// </summary>
    public IEnumerator Initialize()
    {
        IsInitialized = false;
        m_Manifest = new Manifest();
        m_AssetsPathMapping = new AssetsPathMapping();
        var manifestRequest = RequestAssetBundleAsync(m_Manifest.AssetbundleName);
        var pathMapRequest = RequestAssetBundleAsync(m_AssetsPathMapping.AssetbundleName);
        yield return manifestRequest;

        GameLaunch.LogTakeTime("AssetBundleManager;Initialize;manifestRequest");
        var manifestBundle = manifestRequest.assetbundle;
        if (manifestBundle == null)
        {
            InitializeFailed("the manifest bundle", manifestRequest);
            manifestRequest.Dispose();
            yield return pathMapRequest;
            pathMapRequest.Dispose();
            yield break;
        }
        m_Manifest.LoadFromAssetbundle(manifestBundle);
        GameLaunch.LogTakeTime("AssetBundleManager;Initialize;manifestRequest;3");
        manifestBundle.Unload(false);
        manifestRequest.Dispose();

        yield return pathMapRequest;
        GameLaunch.LogTakeTime("AssetBundleManager;Initialize;pathMapRequest;");
        var mapBundle = pathMapRequest.assetbundle;
        if (mapBundle == null)
        {
            InitializeFailed("the asset path mapping bundle", pathMapRequest);
            pathMapRequest.Dispose();
            yield break;
        }
        if (mapBundle.LoadAsset<TextAsset>(m_AssetsPathMapping.AssetName) is { } mapText)
            m_AssetsPathMapping.Initialize(mapText.Text);
        else
            Logger.LogError("AssetBundleManager;Initialize;{0} holds no {1}", m_AssetsPathMapping.AssetbundleName, m_AssetsPathMapping.AssetName);
        mapBundle.Unload(true);
        pathMapRequest.Dispose();
        GameLaunch.LogTakeTime("AssetBundleManager;Initialize;pathMapRequest;3");

        yield return AddAssetBundleResident();
        IsInitialized = true;
    }

    /// <summary>Waits until no work runs, then drops every asset, bundle and resident mark.</summary>
    public IEnumerator Cleanup()
    {
        Logger.Log("lqt;Cleanup;清除AB管理;1");
        while (IsProsessRunning)
            yield return null;
        Logger.Log("lqt;Cleanup;清除AB管理;2");
        DropEverything();
    }

    protected override void Update()
    {
        StepRequests();
        for (var i = prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetBundleAsyncLoader[i];
            loader.Update();
            if (loader.IsDone())
                prosessingAssetBundleAsyncLoader.RemoveAt(i);
        }
        for (var i = prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetAsyncLoader[i];
            loader.Update();
            if (loader.IsDone())
                prosessingAssetAsyncLoader.RemoveAt(i);
        }
    }

    // Requests queued by behaviours that ran after this one (the update screen's pump) start in
    // the frame they were queued instead of waiting a whole frame for a slot they already have.
    protected override void LateUpdate() => StartQueuedRequests();

    protected override void OnDestroy() => Dispose();

    public override void Dispose()
    {
        // The manager is going away: nothing it opened may stay open.
        DropEverything();
        foreach (var request in webRequesting.Values)
            request.Dispose();
        webRequesting.Clear();
        webRequesterQueue.Clear();
        prosessingWebRequester.Clear();
        prosessingAssetBundleAsyncLoader.Clear();
        prosessingAssetAsyncLoader.Clear();
    }

    private static void InitializeFailed(string what, ResourceWebRequester request) =>
        Logger.LogError("AssetBundleManager;Initialize;{0} '{1}' cannot be opened ({2}); bundles cannot be loaded",
            what, request.url, request.error ?? "not a bundle");

    private void DropEverything()
    {
        ClearAssetsCache(true);
        UnloadCachedBundles();
        m_AssetbundleResident.Clear();
        IsInitialized = false;
    }

    private void UnloadCachedBundles()
    {
        foreach (var bundle in assetbundlesCaching.Values)
            bundle?.Unload(false);
        assetbundlesCaching.Clear();
    }
}

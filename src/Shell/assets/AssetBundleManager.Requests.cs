namespace AssetBundles;

// The request queue and the factories through which the shell and the scripts fetch files.
public sealed partial class AssetBundleManager
{
    /// <summary>The unfinished request of that name (queued or running), or null.</summary>
    public ResourceWebRequester? GetAssetBundleAsyncCreater(string assetbundleName) =>
        webRequesting.GetValueOrDefault(assetbundleName);

    /// <summary>
    /// Queues the request that puts a bundle into the bundle cache, unless the bundle is cached
    /// or already requested. A name that would leave the bundle folder is cached as failed.
    /// </summary>
    /// <returns>Whether a request was queued.</returns>
    public bool CreateAssetBundleAsync(string assetbundleName, bool bOnlyHeader = false)
    {
        if (IsAssetBundleLoaded(assetbundleName) || webRequesting.ContainsKey(assetbundleName))
            return false;
        if (!BundleNameGuard.IsSafe(assetbundleName))
        {
            Logger.LogError("AssetBundleManager: refused the bundle name '{0}': it would leave the bundle folder", assetbundleName);
            AddAssetBundleCache(assetbundleName, null);
            return false;
        }
        var creater = ResourceWebRequester.Get();
        creater.Init(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName, true), false, false, true, bOnlyHeader);
        Enqueue(creater);
        return true;
    }

    /// <summary>A bundle file, the downloaded copy first, else the packaged one; the caller disposes it.</summary>
    public ResourceWebRequester RequestAssetBundleAsync(string assetbundleName)
    {
        var creater = Request(assetbundleName, name => AssetBundleUtility.GetAssetBundleFileUrl(name, true), false);
        creater.OpensBundle = true;
        return creater;
    }

    /// <summary>A file of the bundle folders (only the package's with <paramref name="streamingAssetsOnly"/>); the caller disposes it.</summary>
    public ResourceWebRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = true) =>
        Request(filePath, path => streamingAssetsOnly
            ? AssetBundleUtility.GetStreamingAssetsFilePath(path, false, AssetBundlesName)
            : AssetBundleUtility.GetAssetBundleFileUrl(path, true), false);

    /// <summary>
    /// A file of the resource server; null when no server URL is set. The caller disposes it.
    /// Registered by its URL, so a download never collides with a load of the same bundle.
    /// </summary>
    public ResourceWebRequester? DownloadAssetFileAsync(string filePath, bool bManifest = false)
    {
        if (string.IsNullOrEmpty(DownloadUrl))
        {
            Logger.LogError("You should set download url first!!!");
            return null;
        }
        ArgumentNullException.ThrowIfNull(filePath);
        return Register(filePath, BundleNameGuard.IsSafe(filePath) ? DownloadUrl + filePath : "", bManifest, DownloadUrl + filePath);
    }

    public ResourceWebRequester? DownloadAssetBundleAsync(string filePath, bool bManifest = false) =>
        DownloadAssetFileAsync(filePath, bManifest);

    /// <summary>Any URL, named by itself; the caller disposes it.</summary>
    public ResourceWebRequester DownloadWebResourceAsync(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        return Register(url, url, false, url);
    }

    public static void ResetWebRequestIndex()
    {
        // Requests carry no index to reset.
    }

    /// <summary>Names of the requests waiting for a slot, oldest first.</summary>
    internal IEnumerable<string> QueuedRequestNames => webRequesterQueue.Select(r => r.assetbundleName);

    /// <summary>Names of the running requests, in the order they started.</summary>
    internal IEnumerable<string> RunningRequestNames => prosessingWebRequester.Select(r => r.assetbundleName);

    /// <summary>Whether a running request still waits for its transfer (for hosts that step frames faster than files arrive).</summary>
    internal bool TransfersInFlight => prosessingWebRequester.Exists(static r => r.InFlight);

    private ResourceWebRequester Request(string name, Func<string, string> urlOf, bool manifest)
    {
        ArgumentNullException.ThrowIfNull(name);
        // An unsafe name never reaches the file system, not even to look for a copy.
        return Register(name, BundleNameGuard.IsSafe(name) ? urlOf(name) : "", manifest, name);
    }

    /// <param name="key">What the request is registered under: its name for files of this device, its URL for downloads.</param>
    /// <exception cref="InvalidOperationException">An unfinished request under that key exists.</exception>
    private ResourceWebRequester Register(string name, string url, bool manifest, string key)
    {
        if (webRequesting.ContainsKey(key))
            throw new InvalidOperationException($"A request named '{name}' is still unfinished.");
        var creater = ResourceWebRequester.Get();
        creater.Init(name, url, true, manifest, false, false);
        Enqueue(creater, key);
        return creater;
    }

    private void Enqueue(ResourceWebRequester creater, string? key = null)
    {
        creater.RegisteredAs = key ?? creater.assetbundleName;
        webRequesting.Add(creater.RegisteredAs, creater);
        webRequesterQueue.Enqueue(creater);
    }

    private void StepRequests()
    {
        for (var i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var creater = prosessingWebRequester[i];
            creater.Update();
            if (!creater.IsDone())
                continue;
            prosessingWebRequester.RemoveAt(i);
            webRequesting.Remove(creater.RegisteredAs);
            if (!creater.noCache)
            {
                CacheRequestedBundle(creater);
                creater.Dispose();
            }
        }
        StartQueuedRequests();
    }

    private void StartQueuedRequests()
    {
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            var creater = webRequesterQueue.Dequeue();
            creater.Start();
            prosessingWebRequester.Add(creater);
        }
    }
}

using System.Collections;
using AssetBundles;

// The bundle update: server manifest, download list, size, consent, switch-over, notice.
public sealed partial class AssetbundleUpdater
{
    public const int MAX_DOWNLOAD_NUM = 5;
    public const int UPDATE_SIZE_LIMIT = 1;

    public Manifest? localManifest;
    public Manifest? hostManifest;
    public List<string> needDownloadList = [];
    public List<ResourceWebRequester> downloadingRequest = [];
    public int downloadSize;
    public int totalDownloadCount;
    public int finishedDownloadCount;
    public bool isDownloading;
    public bool hasError;

    public IEnumerator CheckGameUpdate(bool isInternal)
    {
        yield break;
    }
}

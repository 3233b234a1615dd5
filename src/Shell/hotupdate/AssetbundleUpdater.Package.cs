using System.Collections;

// The package path: a new application package downloaded and installed by the platform side.
public sealed partial class AssetbundleUpdater
{
    /// <summary>Save name of the package: {0} the channel name, {1} the server application version.</summary>
    public const string APK_FILE_PATH = "/gameshell_{0}_{1}.apk";

    public IEnumerator DownloadGame()
    {
        yield break;
    }
}

using System.Collections;

// The update check: whitelist, local versions, update configuration, server versions, decision, game start.
public sealed partial class AssetbundleUpdater
{
    public string clientAppVersion = "";
    public string clientResVersion = "";
    public string serverAppVersion = "";
    public string serverResVersion = "";
    public bool needDownloadGame;
    public bool needUpdateGame;
    public bool m_bWhiteListUpdate;

    /// <summary>Starts the update check on this screen.</summary>
    public void StartCheckUpdate() => StartRoutine(CheckUpdateOrDownloadGame());

    public IEnumerator CheckUpdateOrDownloadGame()
    {
        yield break;
    }

    /// <summary>Starts the game scripts after the check.</summary>
    public IEnumerator StartGame()
    {
        yield break;
    }
}

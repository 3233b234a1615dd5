using System.Collections;
using GameChannel;
using NSGameConfig;

namespace AssetBundles;

// Whether the resource server has a newer resource version, and quitting.
public sealed partial class AssetBundleManager
{
    /// <summary>
    /// Tells <paramref name="action"/> (succeeded, needs hot update): at once (true, false) when
    /// hot update is off, else after asking the resource server for its resource version.
    /// </summary>
    /// <returns>Always false.</returns>
    public bool CheckNeedHotUpdate(Action<bool, bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Logger.Log("lqt;CheckNeedHotUpdate:isInternalVersion= " + (ChannelManager.instance.IsInternalVersion() ? "True" : "False"));
        if (GameConfig.m_bHotUpdate)
            StartRoutine(DownloadLocalServerResVersion(action));
        else
            action(true, false);
        return false;
    }

    /// <summary>Fetches the server's "res_version.bytes" and reports once to <paramref name="action"/>.</summary>
    public IEnumerator DownloadLocalServerResVersion(Action<bool, bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var request = DownloadAssetFileAsync(BuildUtils.ResVersionFileName, false);
        if (request is null)
        {
            action(false, false);
            yield break;
        }
        yield return request;
        if (request.error is { } error)
        {
            Logger.LogError("Download :  " + request.assetbundleName + "\n from url : " + request.url + "\n err : " + error);
            request.Dispose();
            action(false, false);
            yield break;
        }
        var serverVersion = (request.text ?? "").Trim().Replace("\r", "", StringComparison.Ordinal);
        request.Dispose();
        var localVersion = ChannelManager.instance.resVersion;
        Logger.Log("DownloadLocalServerResVersion :  " + serverVersion + ",resVersion : " + localVersion);
        action(true, BuildUtils.CheckIsNewVersion(localVersion, serverVersion) > 0);
    }

    /// <summary>Asks the platform side to quit; <paramref name="nType"/> is not used.</summary>
    public static void QuitApp(int nType)
    {
        Logger.Log("游戏退出");
        AndroidSDKHelper.FuncCall("QuitApp", 1);
    }
}

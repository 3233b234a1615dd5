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

    /// <summary>
    /// Fetches the server's resource version and reports once to <paramref name="action"/>: from
    /// the signed release record when the package carries a key, else from "res_version.bytes".
    /// </summary>
    public IEnumerator DownloadLocalServerResVersion(Action<bool, bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (UpdateSignature.Required)
        {
            yield return SignedServerResVersion(action);
            yield break;
        }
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
        Compare(serverVersion, action);
    }

    private IEnumerator SignedServerResVersion(Action<bool, bool> action)
    {
        ResourceWebRequester? request = null;
        string? failure = null;
        yield return DownloadSignedFile(ReleaseRecord.FileName, ReleaseRecord.FileName, ReleaseRecord.MaxLength, (r, e) => (request, failure) = (r, e));
        var record = failure is null ? ReleaseRecord.TryParse(request!.bytes ?? [], out failure) : null;
        if (record is null)
        {
            Logger.LogError("Download :  " + ReleaseRecord.FileName + "\n from url : " + request?.url + "\n err : " + failure);
            request?.Dispose();
            action(false, false);
            yield break;
        }
        request!.Dispose();
        Compare(record.ResVersion, action);
    }

    private static void Compare(string serverVersion, Action<bool, bool> action)
    {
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

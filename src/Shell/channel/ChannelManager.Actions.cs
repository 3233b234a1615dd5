/*
 * Starts the one-shot SDK steps (initialisation, download, install, phone tokens) and routes their
 * results back to the caller. Each starter stores its callbacks in slots and then calls the
 * channel; a matching result method later fires the right slot and empties it. Download, install
 * and token steps share the failure slot, so a new step replaces the callback of one still
 * pending. With no channel set, a starter fills its slots but asks nothing of an SDK.
 */
using Quarn.AppServices;

namespace GameChannel;

public sealed partial class ChannelManager
{
    public void InitSDK(Action callback)
    {
        // Stored before the channel is called, so a channel that reports back during its own Init
        // already finds the callback.
        onInitCompleted = callback;
        channel?.Init();
        channel?.DataTrackInit();
    }

    public void OnInitSDKCompleted(string message)
    {
        Logger.Log("OnInitSDKCompleted : " + message);
        Logger.platChannel = channelName;
        var callback = onInitCompleted;
        // Once the slot has been emptied, a repeated completion message still logs and sets the
        // channel name but runs nothing.
        if (callback != null)
        {
            callback();
            onInitCompleted = null;
        }
    }

    public void StartDownloadGame(string url, Action succeed, Action fail, Action<int> progress, string saveName)
    {
        onActionSucceed = succeed;
        onActionFailed = fail;
        onActionProgressValueChange = progress;
        // The list is positional: the URL first, the save name second.
        channel?.DownloadGame([url, saveName]);
    }

    public void InstallGame(Action succeed, Action fail)
    {
        onActionSucceed = succeed;
        onActionFailed = fail;
        channel?.InstallApk();
    }

    public void OnDownloadGameProgressValueChange(int progress) => OnActionProgressValueChange(progress);

    public void OnDownloadGameFinished(bool succeeded) => OnActionFinshed(succeeded);

    public void OnInstallGameFinished(bool succeeded) => OnActionFinshed(succeeded);

    public void GetQuickLoginToken(Action<string> onSuccess, Action onFailure)
    {
        onPhoneActionSucceed = onSuccess;
        onActionFailed = onFailure;
        Logger.Log("GetQuickLoginToken");
        Logger.Log(channel);
        channel?.GetQuickLoginToken();
    }

    public void GetQuickVerifyToken(Action<string> onSuccess, Action onFailure)
    {
        onPhoneActionSucceed = onSuccess;
        onActionFailed = onFailure;
        channel?.GetQuickVerifyToken();
    }

    public void InitBstQuickVerifyApiSDK(Action<string> onSuccess, Action onFailure)
    {
        onPhoneActionSucceed = onSuccess;
        onActionFailed = onFailure;
        Logger.Log("InitBstQuickVerifyApiSDK");
        Logger.Log(channel);
        channel?.InitBstQuickVerifyApiSDK();
    }

    public void OnGetQuickLoginToken(string message) => OnPhoneActionFinshed(message);

    public void OnGetQuickVerifyToken(string message) => OnPhoneActionFinshed(message);

    public void OnInitBstQuickVerifyApiSDK(string message) => OnPhoneActionFinshed(message);

    public void OnQuitGame()
    {
        Logger.Log("OnQuitGame:");
        Application.Quit();
    }

    private void OnActionProgressValueChange(int progress) => onActionProgressValueChange?.Invoke(progress);

    /// <summary>
    /// Ends a download and an install alike: one of the two outcome slots runs, then all three
    /// slots are emptied, so a repeated report only logs.
    /// </summary>
    private void OnActionFinshed(bool ok)
    {
        Logger.Log("OnActionFinshed " + (ok ? "True" : "False"));
        Logger.Log(ok ? "OnActionFinshed;2 True" : "OnActionFinshed;3 False");
        (ok ? onActionSucceed : onActionFailed)?.Invoke();
        // Cleared after the call, so a callback that starts a new action loses its new callbacks.
        onActionFailed = null;
        onActionProgressValueChange = null;
        onActionSucceed = null;
    }

    private void OnPhoneActionFinshed(string? msg)
    {
        msg ??= "";
        // The message is a login or verification token: only its length goes to the log.
        Logger.Log("OnActionFinshed length=" + msg.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The text alone decides the outcome: "abc" logs length=3 and goes to the success
        // callback, while null has become "", logs length=0 and runs the failure callback.
        if (msg.Length != 0)
            onPhoneActionSucceed?.Invoke(msg);
        else
            onActionFailed?.Invoke();
        onActionProgressValueChange = null;
        onPhoneActionSucceed = null;
        onActionFailed = null;
    }
}

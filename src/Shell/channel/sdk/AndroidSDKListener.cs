using System.Globalization;

namespace GameChannel;

/// <summary>
/// Receives the platform side's results as messages to the object "AndroidSDKListener", logs them
/// and forwards them to the channel manager. Handler names and argument kinds are the wire contract.
/// </summary>
public sealed partial class AndroidSDKListener : MonoSingleton<AndroidSDKListener>
{
    private static ChannelManager Manager => ChannelManager.instance;

    public void InitCallback(string msg)
    {
        Logger.Log("InitSDKComplete with msg : " + msg);
        Manager.OnInitSDKCompleted(msg);
    }

    public void DownloadGameCallback(string msg)
    {
        Logger.Log("Download game with msg: " + msg);
        var code = ParseResultCode(msg);
        Logger.Log("Download game with;2; msg: " + code.ToString(CultureInfo.InvariantCulture));
        Manager.OnDownloadGameFinished(code == 0);
    }

    public void DownloadGameProgressValueChangeCallback(string msg)
    {
        Logger.Log("Download game progress : " + msg);
        Manager.OnDownloadGameProgressValueChange(TryParse(msg, out var progress) ? progress : 0);
    }

    public void InstallApkCallback(string msg)
    {
        Logger.Log("Install apk with msg: " + msg);
        Manager.OnInstallGameFinished(ParseResultCode(msg) == 0);
    }

    public void LoginCallback(string msg) => Logger.Log("Login with msg : " + msg);

    public void LogoutCallback(string msg) => Logger.Log("Logout with msg : " + msg);

    public void PayCallback(string msg) => Logger.Log("SDKPay complete with msg : " + msg);

    public void OnInitBstQuickVerifyApiSDK(string msg)
    {
        Logger.Log("OnInitBstQuickVerifyApiSDK");
        Manager.OnInitBstQuickVerifyApiSDK(msg ?? "");
    }

    // Tokens are secrets: the log shows that one arrived and its length, never the token.
    public void GetQuickLoginTokenCallback(string msg)
    {
        Logger.Log("GetQuickLoginTokenCallback : length=" + Length(msg));
        Manager.OnGetQuickLoginToken(msg ?? "");
    }

    public void GetQuickVerifyTokenCallback(string msg)
    {
        Logger.Log("GetQuickVerifyTokenCallback : length=" + Length(msg));
        Manager.OnGetQuickVerifyToken(msg ?? "");
    }

    // A result text that is no number is a failure: a garbled report must not pass as success.
    private static int ParseResultCode(string? text) => TryParse(text, out var code) ? code : -1;

    private static bool TryParse(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static string Length(string? text) => (text?.Length ?? 0).ToString(CultureInfo.InvariantCulture);
}

namespace App.GameSDKTool;

/// <summary>Receives the iOS publishing SDK's results; success and failure reach the script through one callback.</summary>
public sealed class IOSQeltSDKManager : MonoSingleton<IOSQeltSDKManager>
{
    public Action<string>? OnCallBack;

    public void SetCallBack(Action<string>? callback) => OnCallBack = callback;

    public void OnSucess(string text)
    {
        Logger.Log("IOSQeltSDK ****OnSucess*****" + text);
        OnCallBack?.Invoke(text);
    }

    public void OnFailed(string text)
    {
        Logger.Log("IOSQeltSDK ****OnFailed*****" + text);
        OnCallBack?.Invoke(text);
    }

    public override void Dispose()
    {
    }
}

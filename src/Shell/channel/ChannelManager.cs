using NSGameConfig;

namespace GameChannel;

/// <summary>
/// Facade between the shell, the scripts and the build's publishing channel: the channel variant,
/// the version texts in force, and the callback slots through which SDK results come back.
/// </summary>
public sealed partial class ChannelManager : Singleton<ChannelManager>
{
    public BaseChannel? channel;

    // One-shot slots, cleared by the finished steps.
    internal Action? onInitCompleted;
    internal Action? onActionSucceed;
    internal Action? onActionFailed;
    internal Action<int>? onActionProgressValueChange;
    internal Action<string>? onPhoneActionSucceed;

    // Persistent slots: kept after firing until the scripts register another one.
    internal Action<string>? onSwitchSucceed;
    internal Action<string>? onSwitchFail;
    internal Action<string>? onLoginActionSucceed;
    internal Action<string>? onLoginActionFail;
    internal Action<string>? onDoPayBySDKSucceed;
    internal Action<string>? onDoPayBySDKFail;
    internal Action<string>? onLoginOutSucceed;
    internal Action<string>? onLoginOutFail;
    internal Action<string>? onUserCenterSucceed;
    internal Action<string>? onUserCenterFail;
    internal Action<string>? onGetUserAge;
    internal Action<int>? onLBSdkDownFullResCB;
    internal Action<int>? onLBSdkDownloadProportionCB;

    public string channelName { get; private set; } = "";

    public string noticeVersion { get; set; } = "";

    public string resVersion { get; set; } = "";

    public string appVersion { get; set; } = "";

    public string svnVersion { get; set; } = "";

    /// <summary>
    /// Selects the channel variant and, through it, the server type, then makes sure the SDK
    /// receiver exists.
    /// </summary>
    /// <exception cref="ArgumentException">The name is no channel type; <see cref="channelName"/> is already stored.</exception>
    public void Init(string name)
    {
        Logger.Log("wmv  channelName = " + name);
        channelName = name;
        channel = CreateChannel(name);
        AndroidSDKListener.Instance.Startup();
    }

    /// <summary>Parses the name, stores its server type and builds its variant (not stored).</summary>
    public BaseChannel CreateChannel(string name) => GameConfig.GetChannel(ChannelTypeNames.Parse(name));

    public bool IsInternalVersion() => channel?.IsInternalChannel() ?? true;

    public bool IsGooglePlay() => channel?.IsGooglePlay() ?? false;

    public string GetProductName() => channel?.GetProductName() ?? "Brightquay";

    public int CheckAppInstallByUrl(string url) => AndroidSDKHelper.FuncCallByInt("CheckAppInstallByUrl", url);

    public override void Dispose()
    {
    }
}

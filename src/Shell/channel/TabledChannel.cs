namespace GameChannel;

/// <summary>
/// The behaviour all editions share; each variant only supplies its texts. The variants stay
/// separate classes because the channel manager logs the variant's type name.
/// </summary>
public abstract class TabledChannel(string initText, string bundleId, string productName) : BaseChannel
{
    public override void Init() => Logger.Log(initText);

    public override string GetBundleID() => bundleId;

    public override string GetProductName() => productName;

    public override bool IsInternalChannel() => false;

    public override void DownloadGame(List<object?> args)
    {
        var url = args[0] as string;
        var saveName = args[1] as string;
        AndroidSDKHelper.FuncCall("DownloadGame", url, saveName);
    }

    public override void InstallApk() => AndroidSDKHelper.FuncCall("InstallApk");

    // The scripts drive login, logout and payment through the bridge themselves.
    public override void Login()
    {
    }

    public override void Logout()
    {
    }

    public override void Pay(List<object?> args)
    {
    }
}

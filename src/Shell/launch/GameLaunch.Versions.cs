using System.Collections;
using GameChannel;
using Quarn.AppServices;

// The version and channel steps: which copy of each version wins, and the build's channel.
public sealed partial class GameLaunch
{
    private static string PersistentBundleFolder => Path.Combine(Application.PersistentDataPath, BuildUtils.AssetBundlesName);

    public IEnumerator InitAppVersion()
    {
        string? packaged = null;
        yield return Bundles.ReadPackagedText(BuildUtils.AppVersionFileName, text => packaged = text);
        var persistentFile = Path.Combine(PersistentBundleFolder, BuildUtils.AppVersionFileName);
        var persistent = GameUtility.SafeReadAllText(persistentFile);
        Logger.Log("lqt;streamingAppVersion = {0}, persistentAppVersion = {1}", packaged, persistent);
        // A package newer in major or minor brings its own bundles: everything downloaded goes.
        if (!string.IsNullOrEmpty(persistent) && BuildUtils.CheckIsNewVersion(persistent, packaged) > 1)
            GameUtility.SafeDeleteDir(PersistentBundleFolder);
        if (packaged != null)
            GameUtility.SafeWriteAllText(persistentFile, packaged);
        ChannelManager.instance.appVersion = packaged ?? "";
        Logger.Log("lqt;InitAppVersion;s;3");
    }

    public IEnumerator InitResVersion()
    {
        string? packaged = null;
        yield return Bundles.ReadPackagedText(BuildUtils.ResVersionFileName, text => packaged = text);
        var persistentFile = Path.Combine(PersistentBundleFolder, BuildUtils.ResVersionFileName);
        var persistent = GameUtility.SafeReadAllText(persistentFile);
        var inForce = !string.IsNullOrEmpty(persistent) && BuildUtils.CheckIsNewVersion(packaged, persistent) > 0
            ? persistent
            : packaged;
        if (inForce != null)
            GameUtility.SafeWriteAllText(persistentFile, inForce);
        ChannelManager.instance.resVersion = inForce ?? "";
    }

    /// <summary>
    /// Selects the channel from the package's channel file, or from the "channel" setting (the
    /// command line's --channel) when that is set. A name that is no channel leaves the channel
    /// manager without a variant, which stops the launch.
    /// </summary>
    public IEnumerator InitChannel()
    {
        Logger.Log("lqt;InitChannel;s");
        _channelReady = false;
        string? name = AppSettings.Get("channel", "");
        if (!string.IsNullOrEmpty(name))
            Logger.Log("lqt;InitChannel;setting channel replaces " + BuildUtils.ChannelNameFileName);
        else
            yield return Bundles.ReadPackagedText(BuildUtils.ChannelNameFileName, text => name = text);
        Logger.Log("lqt;InitChannel;s,{0}", name);
        try
        {
            ChannelManager.instance.Init(name ?? "");
        }
        catch (ArgumentException)
        {
            Logger.LogError("lqt;InitChannel;channel name '{0}' names no channel type (expected one of {1} or a number); the launch stops",
                name ?? "(no channel file)", string.Join(", ", Enum.GetNames<ChannelType>()));
            yield break;
        }
        _channelReady = true;
        Logger.Log("lqt;InitChannel;s;333,{0}", name);
    }
}

using System.Collections;
using System.Globalization;
using System.Text;
using AssetBundles;
using GameChannel;
using Quarn.AppServices;

// The package path: a new application package downloaded and installed by the platform side.
public sealed partial class AssetbundleUpdater
{
    /// <summary>Save name of the package: {0} the channel name, {1} the server application version.</summary>
    public const string APK_FILE_PATH = "/gameshell_{0}_{1}.apk";

    private static readonly CompositeFormat s_apkFilePath = CompositeFormat.Parse(APK_FILE_PATH);

    private const string InstalledTitle = "安装完毕";
    private const string InstalledText = "安装完毕,请重启游戏";

    /// <summary>The mobile-data question (off Wi-Fi only, no way to decline), then the download.</summary>
    public IEnumerator DownloadGame()
    {
        if (Application.InternetReachability != NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            NoticeTip.Instance.ShowOneButtonTip("游戏下载", "当前为非Wifi网络环境，下载需要消耗手机流量，继续下载？", "确定", null);
            yield return NoticeTip.Instance.WaitForResponse();
        }
        DownloadGameForAndroid();
    }

    /// <summary>Starts the transfer through the channel manager; its call-backs drive the rest.</summary>
    public void DownloadGameForAndroid()
    {
        ResetProgress();
        ShowTip("正在下载游戏...");
        var channel = ChannelManager.instance;
        var saveName = string.Format(CultureInfo.InvariantCulture, s_apkFilePath, channel.channelName, FileNamePart(serverAppVersion));
        Logger.Log("Download game : {0}", saveName);
        channel.StartDownloadGame(URLSetting.APP_DOWNLOAD_URL, DownloadGameSuccess, DownloadGameFail,
            progress => SetSlider(progress / 100f), saveName);
    }

    public void DownloadGameSuccess() =>
        NoticeTip.Instance.ShowOneButtonTip("下载完毕", "游戏下载完毕，确认安装？", "安装",
            () => ChannelManager.instance.InstallGame(Installed, DownInstallGameFail));

    public void DownloadGameFail() =>
        NoticeTip.Instance.ShowOneButtonTip("下载失败", "游戏下载失败！", RetryText, DownloadGameForAndroid);

    // A retried installation that succeeds quits too: running on would keep the old package.
    public void DownInstallGameFail() =>
        NoticeTip.Instance.ShowOneButtonTip("安装失败", "游戏安装失败！", RetryText,
            () => ChannelManager.instance.InstallGame(Installed, DownInstallGameFail));

    private static void Installed() =>
        NoticeTip.Instance.ShowOneButtonTip(InstalledTitle, InstalledText, "确认", () => AssetBundleManager.QuitApp(0));

    /// <summary>
    /// The server's version text as part of a file name: anything but letters, digits, '.', '-'
    /// and '_' becomes '_', so a version from the server cannot put the package elsewhere.
    /// </summary>
    internal static string FileNamePart(string text)
    {
        var part = new StringBuilder(text.Length);
        foreach (var c in text)
            part.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        var safe = part.ToString();
        if (safe != text)
            Logger.LogError("Download game : the version '{0}' is no plain file name part; saved as '{1}'", text, safe);
        return safe;
    }
}

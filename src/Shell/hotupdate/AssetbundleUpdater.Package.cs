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

    // The save name of the package being downloaded.
    private string _packageSaveName = "";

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
        _packageSaveName = saveName;
        Logger.Log("Download game : {0}", saveName);
        channel.StartDownloadGame(URLSetting.APP_DOWNLOAD_URL, DownloadGameSuccess, DownloadGameFail,
            progress => SetSlider(progress / 100f), saveName);
    }

    /// <summary>The package arrived: with a key it is first checked against the release record, and only a match is offered for installation.</summary>
    public void DownloadGameSuccess()
    {
        if (UpdateSignature.Required)
            StartRoutine(VerifyPackageThenOffer());
        else
            OfferInstallation();
    }

    private void OfferInstallation() =>
        NoticeTip.Instance.ShowOneButtonTip("下载完毕", "游戏下载完毕，确认安装？", "安装",
            () => ChannelManager.instance.InstallGame(Installed, DownInstallGameFail));

    private IEnumerator VerifyPackageThenOffer()
    {
        var path = DownloadedPackagePath(_packageSaveName);
        var expected = _release?.Package;
        // A package is hundreds of megabytes: hashed off the main thread.
        var check = Task.Run(() => PackageProblem(path, expected));
        while (!check.IsCompleted)
            yield return null;
        var problem = check.IsCompletedSuccessfully ? check.Result : "cannot be read: " + check.Exception?.GetBaseException().Message;
        if (problem is null)
        {
            OfferInstallation();
            yield break;
        }
        Logger.LogError("lqt;UpdateSignature;package {0}: {1}", path, problem);
        // Never left where an installer could pick it up.
        GameUtility.SafeDeleteFile(path);
        DownloadGameFail();
    }

    internal static string? PackageProblem(string path, FileDigest? expected)
    {
        if (expected is not { } digest)
            return "the release record names no package";
        if (!File.Exists(path))
            return "no downloaded package there";
        try
        {
            return digest.Mismatch(FileDigest.OfFile(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + e.Message;
        }
    }

    /// <summary>Where the platform side saves a package: its save name inside the data folder.</summary>
    internal static string DownloadedPackagePath(string saveName) =>
        Path.Combine(Application.PersistentDataPath, saveName.TrimStart('/', '\\'));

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

using GameChannel;
using NSGameConfig;
using Quarn;
using Quarn.AppServices;
using Quarn.Hosting;
using Quarn.Platform;
using Quarn.Templates;
using Shell.Testing;

namespace Shell.Tests;

/// <summary>
/// A headless engine with temporary package and data folders, the shell's process-wide state
/// back at its start values, and the log captured.
/// </summary>
internal sealed class ShellFixture : IDisposable
{
    public ShellFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-launch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PackageBundles);
        Application.StreamingAssetsPath = Path.Combine(Root, "package");
        Application.PersistentDataPath = Path.Combine(Root, "data");
        ResetState();
        Host = new HeadlessHost();
        ComponentTypes.For(Host.Engine).Register(typeof(GameLaunch));
        Log = new LogCapture();
    }

    public string Root { get; }

    public string PackageBundles => Path.Combine(Root, "package", "AssetBundles");

    public string PersistentBundles => Path.Combine(Root, "data", "AssetBundles");

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public Engine Engine => Host.Engine;

    public ScriptedPlatformSide UsePlatform()
    {
        var side = new ScriptedPlatformSide();
        Engine.Services.Set<IPlatformSide>(side);
        return side;
    }

    public void WritePackaged(string name, string text) => File.WriteAllText(Path.Combine(PackageBundles, name), text);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        ResetState();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetState()
    {
        AppSettings.Reset();
        GameConfig.m_eServerType = ServerType.nStabilizeNoSDK;
        GameConfig._bHotUpdate = true;
        GameConfig.m_bLoggerHelper = true;
        URLSetting.REPORT_ERROR_URL = "";
        Logger.ResetReport();
        Logger.platChannel = "outnet";
        ChannelManager.Release();
        LaunchSeams.Reset();
    }
}

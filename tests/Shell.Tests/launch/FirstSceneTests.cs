/*
 * Builds the sample package once per test process and runs the launch from the scene file in it,
 * with hot update off. The test points the engine's asset path and settings at the package, loads
 * the scene, then steps frames until the last start mark appears. Channel and versions are read
 * only after that, since the launch fills them on its way.
 */
using GameChannel;
using NSGameConfig;
using Quarn;
using Quarn.AppServices;
using Quarn.Scenes;

namespace Shell.Tests.Launch;

/// <summary>The sample package's first scene and launch files, as a plain run finds them after the build.</summary>
public sealed class FirstSceneTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    private static readonly Lazy<string> s_package = new(BuildSamplePackage);

    private static string PackageDir() => s_package.Value;

    // The sample content as the build tool lays it out for a package.
    private static string BuildSamplePackage()
    {
        // The process id in the name keeps test processes that run side by side from building into
        // one folder.
        var output = Path.Combine(Path.GetTempPath(), "shell-tests-package-" + Environment.ProcessId);
        new Shell.Tools.Build.ContentBuilder(new Shell.Tools.Build.BuildOptions(TestContent.Folder, output)).Build();
        return Path.Combine(output, "package");
    }

    [Fact]
    public void LaunchScene_HoldsLauncherAndLaunchLayer_AndStartsFromPackageFiles()
    {
        // Path, settings and the hot-update flag are set before the scene load, because the scene
        // brings the launcher with it.
        Application.StreamingAssetsPath = PackageDir();
        AppSettings.LoadFile(Path.Combine(PackageDir(), AppSettings.FileName));
        GameConfig.m_bHotUpdate = false;

        SceneManager.LoadSceneFile(Path.Combine(PackageDir(), "Scenes", "Launch.scene.json"));
        Assert.NotNull(GameObject.Find("UIRoot/LuanchLayer"));
        Assert.NotNull(GameObject.FindObjectOfType<GameLaunch>());
        Assert.True(_shell.RunUntil(() => _shell.Log.Has("lqt;StartGame;3")));

        Assert.IsType<TestChannel>(ChannelManager.instance.channel);
        Assert.Equal("1.0.0", ChannelManager.instance.appVersion);
        Assert.Equal("1.0.0", ChannelManager.instance.resVersion);
        Assert.Empty(_shell.Log.Errors);
    }
}

/*
 * Builds the sample content into a package and a newer server folder, plays a first launch against
 * a local server, and compares what reached the data folder with the build result. The test keeps
 * its content, output and data below one temporary folder and drives UpdateLaunch from the prompt
 * to the started game. Launch and server are held in fields so that Dispose can end them even when
 * an assertion fails midway.
 */
using AssetBundles;
using Shell.Tools.Build;
using Shell.Tools.UpdateServer;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// One build giving the package and, one patch ahead, the server folder with bundles only the
/// server has: the launch on a fresh data folder downloads exactly those and the server's mapping.
/// </summary>
public sealed class UpdateOnlyBundleTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "shell-update-only-" + Guid.NewGuid().ToString("N"));
    private ResourceServer? _server;
    private UpdateLaunch? _launch;

    public void Dispose()
    {
        // The launch ends before the server it talks to, and the folder goes last because both
        // work on files below it.
        _launch?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (Directory.Exists(_work))
            Directory.Delete(_work, recursive: true);
    }

    private string Serve(string folder)
    {
        _server = ResourceServer.StartAsync(folder).GetAwaiter().GetResult();
        return $"{_server.BaseUrl.Host}:{_server.BaseUrl.Port}";
    }

    [Fact]
    public void FreshLaunch_DownloadsTheUpdateOnlyBundlesAndTheMapping_AndFinishesAtTheServerVersion()
    {
        var content = Path.Combine(_work, "content");
        SampleUpdateBuilds.CopyFolder(TestContent.Folder, content);
        var extra = Path.Combine(content, "AssetsPackage", "UpdateOnly");
        Directory.CreateDirectory(extra);
        File.WriteAllText(Path.Combine(extra, ".bundle"), "folder update");
        File.WriteAllText(Path.Combine(extra, "note.txt"), "only on the server");
        var output = Path.Combine(_work, "out");
        var result = new ContentBuilder(new BuildOptions(content, output) { ResVersion = SampleUpdateBuilds.PackagedVersion, ServerResVersion = SampleUpdateBuilds.ServerVersion }).Build();
        // Guards the comparison further down: with an empty list, the mapping alone would satisfy
        // it.
        Assert.Contains("updateonly.assetbundle", result.UpdateOnlyBundles);

        // Serve runs while the arguments are evaluated, so the server is up and its port known
        // before the constructor writes the hosts into the settings.
        _launch = new UpdateLaunch(Path.Combine(output, "package"), Path.Combine(_work, "data"), Serve(Path.Combine(output, "server")));
        _launch.Start();

        Assert.True(_launch.WaitForPrompt("更新提示"), "no consent prompt");
        UpdateViews.Tap(0);
        Assert.True(_launch.WaitForGame(), "the game did not start after the update");

        var downloaded = Directory.EnumerateFiles(_launch.PersistentBundles, "*.assetbundle", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_launch.PersistentBundles, f).Replace('\\', '/'))
            // What the loader copies for loading is no download.
            .Where(f => !f.StartsWith(AssetBundleManager.ABTmp + "/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        Assert.Equal(result.UpdateOnlyBundles.Append("assetsmap_bytes.assetbundle").Order(StringComparer.Ordinal), downloaded);
        // One log line per file plus one for the mapping, so two listed bundles need three lines.
        // A file fetched twice fails here although the folder looks right.
        Assert.Equal(_launch.Log.Count("Finish downloading file"), result.UpdateOnlyBundles.Count + 1);
        var serverBundles = Path.Combine(output, "server", "AssetBundles");
        foreach (var name in downloaded)
            Assert.Equal(File.ReadAllBytes(Path.Combine(serverBundles, name)), File.ReadAllBytes(_launch.Persistent(name)));
        Assert.Equal(SampleUpdateBuilds.ServerVersion, File.ReadAllText(_launch.Persistent(BuildUtils.ResVersionFileName)));
        Assert.Empty(_launch.Log.Errors);
    }
}

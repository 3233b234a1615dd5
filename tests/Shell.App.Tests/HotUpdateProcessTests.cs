/*
 * Runs the shell executable twice on one data folder and checks which bundle set is in force after
 * each run. The first run talks to a slowed server and is killed once three downloads have
 * finished; the files in force must still be the package's, with new bundles only in ABUpdate. The
 * second run, against a server started without that delay, must drop the unfinished update, fetch
 * the list again and end with the server's files in place.
 */
namespace Shell.App.Tests;

/// <summary>The hot update in the real executable against an in-process resource server: a run killed part-way, then run again.</summary>
public sealed class HotUpdateProcessTests
{
    private static readonly TimeSpan s_runTimeout = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task KilledMidDownload_OldSetStaysInForce_NextLaunchCompletesTheUpdate()
    {
        using var data = new TempFolder();
        var bundles = Path.Combine(data.Path, "AssetBundles");
        var packageBundles = Path.Combine(UpdateProcessBuilds.Package, "AssetBundles");

        // The delay stretches the download phase so that the kill can land inside it. The block
        // disposes this server before the second one starts.
        await using (var slow = await UpdateProcessBuilds.ServeAsync(bundleDelay: 300))
        {
            using var shell = ShellProcess.Start(data.Path, ["--headless", .. UpdateProcessBuilds.UpdateRunArgs(slow, data.Path, Path.Combine(data.Path, "first.log"))]);
            shell.WaitUntil(() => UpdateProcessBuilds.FinishedDownloads(shell.Stdout) >= 3, "three finished downloads");
            shell.Signal("KILL");
            shell.WaitForExit(s_runTimeout);

            var output = shell.Output;
            // More downloads may finish between the third and the kill, so the count is taken
            // again after the exit. Reaching FillerBundles would mean the run was no longer caught
            // part-way.
            Assert.True(UpdateProcessBuilds.FinishedDownloads(output) < UpdateProcessBuilds.FillerBundles, "the kill came after the downloads:\n" + output);
            Assert.DoesNotContain("lqt;UpdateFinish", output, StringComparison.Ordinal);
        }

        // The package's set is the one in force; what arrived lies only in the staging folder.
        Assert.Equal(UpdateProcessBuilds.PackagedVersion, File.ReadAllText(Path.Combine(bundles, "res_version.bytes")));
        var manifest = Path.Combine(bundles, "AssetBundles");
        // The manifest may be missing at this point; if it is there, it must be the package's own.
        if (File.Exists(manifest))
            Assert.Equal(File.ReadAllBytes(Path.Combine(packageBundles, "AssetBundles")), File.ReadAllBytes(manifest));
        // Every bundle the server has, at its place in force: absent or still the package's.
        var serverBundles = Path.Combine(UpdateProcessBuilds.Server, "AssetBundles");
        foreach (var name in Directory.GetFiles(serverBundles, "*.assetbundle", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(serverBundles, f)))
        {
            var local = Path.Combine(bundles, name);
            var packaged = Path.Combine(packageBundles, name);
            // Fails only for a local file that has no packaged twin or differs from it in bytes;
            // an absent one passes.
            Assert.False(File.Exists(local) && !(File.Exists(packaged) && File.ReadAllBytes(packaged).AsSpan().SequenceEqual(File.ReadAllBytes(local))),
                $"{name} was put in place before the update was complete");
        }
        // Without staged bundles the checks above would also pass for a run that had stored
        // nothing.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(bundles, "ABUpdate"), "*.assetbundle", SearchOption.AllDirectories));

        await using var fast = await UpdateProcessBuilds.ServeAsync();
        var log = Path.Combine(data.Path, "second.log");
        using var again = ShellProcess.Start(data.Path, ["--headless", .. UpdateProcessBuilds.UpdateRunArgs(fast, data.Path, log)]);
        var code = again.WaitForExit(s_runTimeout);

        var text = File.ReadAllText(log);
        Assert.True(code == 0, $"exit {code}\n{text}");
        Assert.Contains("lqt;BundleUpdateStaging;Recover;dropping an unfinished update", text, StringComparison.Ordinal);
        Assert.Contains(UpdateProcessBuilds.NewScriptLine, text, StringComparison.Ordinal);
        // Nothing of the killed run is reused: the whole list is fetched again.
        Assert.True(UpdateProcessBuilds.FinishedDownloads(text) > UpdateProcessBuilds.FillerBundles, text);
        Assert.Equal(UpdateProcessBuilds.ServerVersion, File.ReadAllText(Path.Combine(bundles, "res_version.bytes")));
        // Unlike after the kill, the manifest must exist now, and it must be the server's.
        Assert.Equal(File.ReadAllBytes(Path.Combine(serverBundles, "AssetBundles")), File.ReadAllBytes(manifest));
        Assert.Equal(File.ReadAllBytes(Path.Combine(serverBundles, "filler", "blob29_bytes.assetbundle")), File.ReadAllBytes(Path.Combine(bundles, "filler", "blob29_bytes.assetbundle")));
        Assert.False(Directory.Exists(Path.Combine(bundles, "ABUpdate")));
    }
}

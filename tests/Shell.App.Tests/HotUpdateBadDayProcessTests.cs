/*
 * Starts the shell executable headless against an in-process update server and judges it by its
 * output, its log and the files it leaves. One test points the data folder at a volume too small
 * for the update, with true or understated bundle sizes, and kills the process at its repeating
 * dialog. The other slows one bundle and stalls another, and expects the run to finish by itself
 * with both bundles whole.
 */
using Shell.Tools.UpdateServer;

namespace Shell.App.Tests;

/// <summary>The hot update in the real executable on a full disk and a poor link.</summary>
public sealed class HotUpdateBadDayProcessTests
{
    private static readonly TimeSpan s_runTimeout = TimeSpan.FromMinutes(2);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task DataFolderTooSmall_SaysHowMuchIsNeededAndFree_AndPutsNothingInForce(bool sizesUnderstated)
    {
        using var volume = SmallVolume.TryMount(3, out var why);
        Skip.If(volume is null, why);
        var server = UpdateProcessBuilds.Server;
        using var lying = new TempFolder();
        if (sizesUnderstated)
        {
            // A size file that claims a kilobyte a bundle: the room is only found missing while writing.
            UpdateProcessBuilds.CopyFolder(server, lying.Path);
            var sizes = Path.Combine(lying.Path, "AssetBundles", "assetbundls_size.bytes");
            // Keeps the part before the first comma and sets the size to 1, so "a,500" becomes
            // "a,1". ReadAllLines has read the whole file before WriteAllLines opens it, so
            // writing back to the same path works.
            File.WriteAllLines(sizes, File.ReadAllLines(sizes).Select(l => l.Split(',')[0] + ",1"));
            server = lying.Path;
        }
        await using var host = await UpdateProcessBuilds.ServeAsync(server, []);
        using var logs = new TempFolder();
        // The log is kept off the small volume, so it uses none of the space under test and can
        // still be written when that is full.
        using var shell = ShellProcess.Start(logs.Path, ["--headless", .. UpdateProcessBuilds.UpdateRunArgs(host, volume!.Path, Path.Combine(logs.Path, "run.log"))]);

        // With the prompts accepted, "重试" is pressed at each dialog: it comes back while there is no room.
        shell.WaitUntil(() => UpdateProcessBuilds.CountOf(shell.Stdout, "lqt;NoticeTip;存储空间不足;更新需要") >= 2, "the no-space dialog twice");
        // Nothing frees space on the volume, so the run would not end by itself.
        shell.Signal("KILL");
        shell.WaitForExit(s_runTimeout);

        var output = shell.Output;
        Assert.Matches(@"lqt;NoSpace;needed=\d+;free=\d+", output);
        Assert.Contains("当前只有", output, StringComparison.Ordinal);
        // With true sizes the shortage shows before any bundle is fetched, hence zero finished
        // downloads. With understated sizes the system's own write error must appear.
        if (sizesUnderstated)
            Assert.Contains("No space left on device", output, StringComparison.Ordinal);
        else
            Assert.Equal(0, UpdateProcessBuilds.FinishedDownloads(output));
        var bundles = Path.Combine(volume.Path, "AssetBundles");
        Assert.Equal(UpdateProcessBuilds.PackagedVersion, File.ReadAllText(Path.Combine(bundles, "res_version.bytes")));
        Assert.False(File.Exists(Path.Combine(bundles, "lua.assetbundle")), "a bundle was put in force");
        Assert.DoesNotContain("lqt;UpdateFinish", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task SlowAndStallingLink_BundlesLongerThanTheSilenceLimitArrive_AStalledOneResumes()
    {
        using var data = new TempFolder();
        // The stall is limited to one time, so a retry of that bundle can get through. The speed
        // limit on the Lua bundle sets no such count.
        FaultRule[] faults =
        [
            // 50 KB at 20 KB/s: two and a half seconds, more than the one second of silence allowed.
            new() { Path = "/AssetBundles/lua.assetbundle", BytesPerSecond = 20_000 },
            new() { Path = "/AssetBundles/filler/blob07_bytes.assetbundle", Times = 1, StallAfter = 100_000 },
        ];
        await using var host = await UpdateProcessBuilds.ServeAsync(UpdateProcessBuilds.Server, faults);
        var log = Path.Combine(data.Path, "run.log");
        using var shell = ShellProcess.Start(data.Path, ["--headless", .. UpdateProcessBuilds.UpdateRunArgs(host, data.Path, log), "--set", "update.silence_timeout_s=1"]);
        var code = shell.WaitForExit(s_runTimeout);

        var text = File.ReadAllText(log);
        Assert.True(code == 0, $"exit {code}\n{text}");
        Assert.Contains(UpdateProcessBuilds.NewScriptLine, text, StringComparison.Ordinal);
        Assert.Contains("blob07_bytes.assetbundle\n from url : ", text, StringComparison.Ordinal);
        Assert.Contains("Request timeout: no data for 1 s", text, StringComparison.Ordinal);
        // The resume offset equals the 100,000 bytes sent before the stall, so the part already
        // received is kept.
        Assert.Contains("lqt;DownloadResume;filler/blob07_bytes.assetbundle;from=100000", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Error when downloading file : lua.assetbundle", text, StringComparison.Ordinal);
        var served = Path.Combine(UpdateProcessBuilds.Server, "AssetBundles");
        var bundles = Path.Combine(data.Path, "AssetBundles");
        // Equal bytes show that the resumed part was joined on at the right place.
        foreach (var name in (string[])["lua.assetbundle", "filler/blob07_bytes.assetbundle"])
            Assert.Equal(File.ReadAllBytes(Path.Combine(served, name)), File.ReadAllBytes(Path.Combine(bundles, name)));
    }
}

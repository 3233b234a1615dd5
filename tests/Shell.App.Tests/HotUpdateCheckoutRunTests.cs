/*
 * Starts the shell as a separate process in the repository root without a package folder, so that
 * it builds the checkout's content and starts its own update server. The test waits for the exit,
 * then follows the update through the log: the server address, the check, the download and the
 * game start.
 */
namespace Shell.App.Tests;

/// <summary>A plain unattended run on the checkout: its own development servers answer the update check.</summary>
[Collection(nameof(CheckoutBuildCollection))]
public sealed class HotUpdateCheckoutRunTests
{
    [Fact]
    public void PlainHeadlessRun_AcceptPrompts_UpdatesFromTheDevServersAndStartsTheGame()
    {
        using var data = new TempFolder();
        var log = Path.Combine(data.Path, "run.log");
        // Port 0 lets the system pick a free game port, so a run already on this machine cannot
        // clash.
        using var shell = ShellProcess.Start(TestPaths.RepoRoot, "--headless", "--accept-prompts", "--quit-when-game-started",
            "--data-dir", data.Path, "--log-file", log, "--set", "dev.game_port=0");
        var code = shell.WaitForExit(TimeSpan.FromMinutes(2));

        var text = File.ReadAllText(log);
        Assert.True(code == 0, $"exit {code}\n{shell.Output}");
        // The update server's address differs between runs, so it is captured here and used to
        // build the expected lines below.
        var server = System.Text.RegularExpressions.Regex.Match(text, @"Development update server: (http://127\.0\.0\.1:\d+/)");
        Assert.True(server.Success, text);
        Assert.Contains("Resource download url : " + server.Groups[1].Value, text, StringComparison.Ordinal);
        Assert.Contains("CheckCanHotupdate;" + server.Groups[1].Value + "user/hotupdate?sDeviceId=", text, StringComparison.Ordinal);
        // The development server is one resource version ahead: the update-only banner comes down.
        Assert.Contains("Finish downloading file : ui/banner.assetbundle", text, StringComparison.Ordinal);
        // Read from the data folder, this shows that the new version was put in place, not just
        // downloaded.
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(data.Path, "AssetBundles", "res_version.bytes")).Trim());
        Assert.Contains("lqt;UpdateFinish;更新结束", text, StringComparison.Ordinal);
        Assert.Contains("GameMain.Start", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Error when downloading file", text, StringComparison.Ordinal);
    }
}

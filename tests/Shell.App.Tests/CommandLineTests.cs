/*
 * Runs the shell's command line inside the test process and judges each run by its exit code, then
 * by its log, its frame-time file or the captured console. The expected codes are 0 for a
 * completed run, 1 when the launch or the content build fails, and 2 when the arguments, settings
 * or package folder are refused. Most runs get a package folder and a temporary data folder; those
 * without a package folder go through RunIn, which makes a checkout the current directory. The
 * current directory and the console writers belong to the whole process, so each change is undone
 * in a finally block.
 */
using System.Globalization;

namespace Shell.App.Tests;

[Collection(nameof(CheckoutBuildCollection))]
public class CommandLineTests
{
    /// <summary>
    /// Returns the exit code directly, with no child process; whatever static state a run touches
    /// is therefore shared with the tests.
    /// </summary>
    private static int Run(params string[] args) => ShellCommandLine.Invoke(args);

    /// <summary>A run from <paramref name="folder"/>, where a plain run looks for the checkout.</summary>
    private static int RunIn(string folder, params string[] args)
    {
        // The current directory is process-wide, so it is put back even when the run throws;
        // otherwise later tests would resolve relative paths against a folder that may be deleted.
        var previous = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(folder);
        try
        {
            return Run(args);
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
        }
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--quit-after-frames", "many")]
    [InlineData("--quit-after-frames", "0")]
    [InlineData("--screenshot-frame", "-1", "--screenshot", "x.png")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--screenshot-when-file", "go")]
    [InlineData("--set", "novalue")]
    [InlineData("--set", "platform=Amiga")]
    [InlineData("--screenshot-after-log", "GameMain.Start")]
    [InlineData("--screenshot", "x.png", "--screenshot-when-file", "go", "--screenshot-after-log", "GameMain.Start")]
    [InlineData("--set", "desktop.window=1280by720")]
    [InlineData("--set", "desktop.window=10x10")]
    [InlineData("--watch")]
    [InlineData("--quit-after-screenshot")]
    public void Invoke_BadArguments_ExitsWithTwo(params string[] args)
    {
        // A valid package folder is added to each case, so that a missing package cannot be what
        // produces the 2.
        Assert.Equal(2, Run([.. args, "--package-dir", TestPaths.PackageDir]));
    }

    [Fact]
    public void Help_ListsAcceptPrompts()
    {
        using var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Run("--help"));
        }
        finally
        {
            Console.SetOut(previous);
        }
        Assert.Contains("--accept-prompts", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Invoke_AcceptPrompts_HeadlessRunWithHotUpdateExitsZero()
    {
        using var data = new TempFolder();
        var log = Path.Combine(data.Path, "run.log");
        var code = Run("--headless", "--accept-prompts", "--quit-after-frames", "240", "--package-dir", TestPaths.PackageDir,
            "--data-dir", data.Path, "--log-file", log);
        var text = File.ReadAllText(log);
        // Asserting a condition instead of equality lets the failure message carry the whole log.
        Assert.True(code == 0, $"exit {code}\n{text}");
        Assert.Contains("lqt;InitLaunchPrefab;22", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Invoke_FrameTimes_OneLinePerFrameWithItsOwnTime()
    {
        using var data = new TempFolder();
        var times = Path.Combine(data.Path, "frames.txt");
        var code = Run("--headless", "--quit-after-frames", "8", "--package-dir", TestPaths.PackageDir, "--data-dir", data.Path, "--frame-times", times);
        Assert.Equal(0, code);
        // Each line holds the frame number, a tab and the time, so "3", tab, "1.25" splits into
        // two fields.
        var lines = File.ReadAllLines(times).Select(l => l.Split('\t')).ToList();
        // Comparing whole sequences checks the count, the order and the start at 1 together: a
        // skipped or doubled frame fails.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i.ToString(CultureInfo.InvariantCulture)), lines.Select(l => l[0]));
        // The range is wide on purpose: it checks that the value is a sane number in invariant
        // format, not that frames are fast.
        Assert.All(lines, l => Assert.InRange(double.Parse(l[1], CultureInfo.InvariantCulture), 0, 60_000));
    }

    [Fact]
    public void Invoke_MissingPackageFolder_ExitsWithTwo()
    {
        // The random suffix makes sure that the folder does not exist, even if an earlier run left
        // something in the temp directory.
        var missing = Path.Combine(Path.GetTempPath(), "no-package-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(2, Run("--headless", "--package-dir", missing));
    }

    [Fact]
    public void Invoke_HeadlessRunWithQuitAfterFrames_LoadsFirstSceneAndExitsZero()
    {
        using var data = new TempFolder();
        var log = Path.Combine(data.Path, "run.log");
        // Names the run command explicitly; the other tests leave it out and still get a run.
        var code = Run("run", "--headless", "--quit-after-frames", "5", "--package-dir", TestPaths.PackageDir,
            "--data-dir", data.Path, "--log-file", log);
        Assert.Equal(0, code);
        Assert.Contains("Scene loaded: Launch", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [Fact]
    public void Invoke_QuitWhenGameStarted_HotUpdateOffChannel_GameScriptsStartFromTheScriptBundle()
    {
        using var data = new TempFolder();
        var log = Path.Combine(data.Path, "run.log");
        // The frame limit only guards the test against a run that never starts the game.
        var code = Run("--headless", "--channel", "CloseHotUpdate", "--quit-when-game-started", "--quit-after-frames", "600",
            "--package-dir", TestPaths.PackageDir, "--data-dir", data.Path, "--log-file", log);
        Assert.Equal(0, code);
        var text = File.ReadAllText(log);
        Assert.Contains("lqt;StartGame;3", text, StringComparison.Ordinal);
        Assert.DoesNotContain("InitLaunchPrefab", text, StringComparison.Ordinal);
        var main = text.IndexOf("App.Common.Main loaded", StringComparison.Ordinal);
        var game = text.IndexOf("GameMain.Start", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text. Requiring main to be at least 0 and game to be
        // greater covers both absences as well as the wrong order.
        Assert.True(main >= 0 && game > main, "the entry modules did not run in order:\n" + text);
        Assert.DoesNotContain("LuaException", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Invoke_UnknownChannel_StopsLaunchWithErrorNamingTheTextAndExitsWithOne()
    {
        using var data = new TempFolder();
        var log = Path.Combine(data.Path, "run.log");
        // The frame limit only guards the test against a run that never reaches the channel.
        var code = Run("--headless", "--channel", "NoSuchChannel", "--quit-after-frames", "600",
            "--package-dir", TestPaths.PackageDir, "--data-dir", data.Path, "--log-file", log);
        var text = File.ReadAllText(log);
        Assert.True(code == 1, $"exit {code}\n{text}");
        Assert.Contains("NoSuchChannel", text, StringComparison.Ordinal);
        // The absence of this line shows that the launch stopped before the bundle manager was
        // initialized, not merely that it failed at some point.
        Assert.DoesNotContain("AssetBundleManager;Initialize", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Invoke_PackageWithoutBundles_HeadlessLaunchStopsAndExitsWithOne()
    {
        // The package's scene, settings and version and channel files, none of its bundles.
        using var package = new TempFolder();
        CopyFolder(Path.Combine(TestPaths.PackageDir, "Scenes"), Path.Combine(package.Path, "Scenes"));
        File.Copy(Path.Combine(TestPaths.PackageDir, "settings.json"), Path.Combine(package.Path, "settings.json"));
        var bundles = Directory.CreateDirectory(Path.Combine(package.Path, "AssetBundles")).FullName;
        // The pattern takes the .bytes files directly in the folder, which leaves out the
        // .assetbundle files and the extensionless AssetBundles manifest that the launch will
        // miss.
        foreach (var file in Directory.GetFiles(Path.Combine(TestPaths.PackageDir, "AssetBundles"), "*.bytes"))
        {
            File.Copy(file, Path.Combine(bundles, Path.GetFileName(file)));
        }
        using var data = new TempFolder();
        var log = Path.Combine(data.Path, "run.log");
        var code = Run("--headless", "--quit-after-frames", "600", "--package-dir", package.Path, "--data-dir", data.Path, "--log-file", log);
        var text = File.ReadAllText(log);
        Assert.True(code == 1, $"exit {code}\n{text}");
        Assert.Contains("the bundle manager has no manifest", text, StringComparison.Ordinal);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path below the source is kept: a file at from/a/b.txt lands at to/a/b.txt. Its
            // parent must be created first, since File.Copy does not create folders.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void Invoke_NoPackageFolder_BuildsSampleContentAndServesIt()
    {
        using var data = new TempFolder();
        var log = Path.Combine(data.Path, "run.log");
        // A port the system just handed out and took back: free, and not the default one.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        // The port has to be read while the listener is running: the endpoint asked for 0, and the
        // system's choice is known only after Start.
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // Without --package-dir the run looks for a checkout in the current directory, hence the
        // start from the repository root.
        Assert.Equal(0, RunIn(TestPaths.RepoRoot, "--headless", "--quit-after-frames", "3", "--data-dir", data.Path, "--log-file", log, "--set", $"dev.game_port={port}"));
        var text = File.ReadAllText(log);
        Assert.Contains("Content built into", text, StringComparison.Ordinal);
        Assert.Contains("Development update server: http://127.0.0.1:", text, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(TestPaths.RepoRoot, "build", "package"), text, StringComparison.Ordinal);
        // Overrides from the command line reach the development servers too.
        Assert.Contains($"Development game server: 127.0.0.1:{port}", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Invoke_GamePortOutOfRange_UpdateServerIsStoppedAndRunRefusedWithTwo()
    {
        using var data = new TempFolder();
        var log = Path.Combine(data.Path, "run.log");
        // 70000 is above 65535, the highest TCP port. The update server is already up when the
        // game server refuses it, which is why the log still names an address.
        Assert.Equal(2, RunIn(TestPaths.RepoRoot, "--headless", "--quit-after-frames", "3", "--data-dir", data.Path, "--log-file", log, "--set", "dev.game_port=70000"));
        var text = File.ReadAllText(log);
        var match = System.Text.RegularExpressions.Regex.Match(text, @"Development update server: http://127\.0\.0\.1:(\d+)/");
        Assert.True(match.Success, text);
        using var client = new System.Net.Sockets.TcpClient();
        // The exit code alone would not show that the update server was shut down; a refused
        // connection on its logged port does.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => client.Connect(System.Net.IPAddress.Loopback, int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Invoke_CheckoutContentDoesNotBuild_SaysSoAndExitsWithOne()
    {
        // A checkout whose content has Package/ but no AssetsPackage/.
        using var checkout = new TempFolder();
        Directory.CreateDirectory(Path.Combine(checkout.Path, "content", "Package"));
        using var data = new TempFolder();
        using var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        // Declared outside the try so that the assertions run after the console has been restored.
        int code;
        try
        {
            // With the servers switched off, the content build is the step left to fail in this
            // checkout.
            code = RunIn(checkout.Path, "--headless", "--quit-after-frames", "3", "--data-dir", data.Path, "--no-dev-servers");
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Equal(1, code);
        Assert.StartsWith("shell: the sample content does not build: ", error.ToString(), StringComparison.Ordinal);
        Assert.Contains("AssetsPackage", error.ToString(), StringComparison.Ordinal);
    }
}

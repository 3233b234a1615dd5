/*
 * Starts the built shell as a child process and judges it from outside, by exit code, output and
 * ports. The signal tests, headless and in a window, share one helper that waits for the launch
 * line, reads both server ports from the output, signals, then checks the exit and the closed
 * ports. The option test turns each row of a table into real paths and arguments, and expects one
 * error line and the row's exit code. Every run gets a temporary folder, declared before the
 * process so that it is disposed after it.
 */
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Shell.App.Tests;

/// <summary>The real executable as a child process: how it ends on signals and on options it cannot use.</summary>
[Collection(nameof(CheckoutBuildCollection))]
public class ShellExitTests
{
    private static readonly TimeSpan s_exitTimeout = TimeSpan.FromMinutes(1);

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void Signal_PlainHeadlessRunWithDevelopmentServers_StopsCleanlyWithZero(string signal)
    {
        using var data = new TempFolder();
        using var shell = ShellProcess.Start(TestPaths.RepoRoot, "--headless", "--data-dir", data.Path, "--set", "dev.game_port=0");
        AssertStopsCleanly(shell, signal);
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void Signal_PlainWindowRun_StopsCleanlyWithZero(string signal)
    {
        Skip.If(WindowRun.XvfbRun is null, WindowRun.Missing);
        using var data = new TempFolder();
        using var shell = ShellProcess.StartInWindow(TestPaths.RepoRoot, "--data-dir", data.Path, "--set", "dev.game_port=0");
        AssertStopsCleanly(shell, signal);
    }

    /// <summary>
    /// The order matters: the ports can be read only once the servers have reported them, and the
    /// closing lines are complete only after the exit has drained the output.
    /// </summary>
    private static void AssertStopsCleanly(ShellProcess shell, string signal)
    {
        // Up: the servers listen and the first scene's launch has begun.
        shell.WaitFor("lqt;GameLaunch;Start");
        // With dev.game_port=0 the test cannot know the port beforehand, so the output is its
        // source. There is no retry here: both lines must precede the launch line awaited above.
        var update = Regex.Match(shell.Stdout, @"Development update server: http://127\.0\.0\.1:(\d+)/");
        var game = Regex.Match(shell.Stdout, @"Development game server: 127\.0\.0\.1:(\d+)");
        Assert.True(update.Success && game.Success, shell.Output);

        // Goes to the shell's own process id, which in the window run differs from that of the
        // xvfb-run wrapper.
        shell.Signal(signal);
        var code = shell.WaitForExit(s_exitTimeout);

        Assert.True(code == 0, $"exit {code}\n{shell.Output}");
        // The normal shutdown ran: the quit reached the game and both servers were stopped, not killed.
        Assert.Contains("Shell stopped by SIG" + signal, shell.Stdout, StringComparison.Ordinal);
        Assert.Contains("game server: [game-server] stopped", shell.Stdout, StringComparison.Ordinal);
        foreach (var port in new[] { update, game }.Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)))
        {
            using var client = new TcpClient();
            // A port that still accepted the connection would throw nothing and fail the test.
            Assert.ThrowsAny<SocketException>(() => client.Connect(System.Net.IPAddress.Loopback, port));
        }
    }

    /// <summary>
    /// Columns are arguments, exit code and a text the error must contain. Names in braces stand
    /// for paths that exist only once the test runs: "{read-only dir}/data" becomes a folder that
    /// would have to be created inside the protected one.
    /// </summary>
    public static TheoryData<string[], int, string> BadOptions => new()
    {
        // What the command line asks makes no sense: 2.
        { ["--no-such-option"], 2, "--no-such-option" },
        { ["--quit-after-frames", "many"], 2, "many" },
        { ["--log-file", "{dir}"], 2, "--log-file" },
        { ["--data-dir", "{file}"], 2, "--data-dir" },
        { ["--plain", "--set", "dev.game_port=99999"], 2, "dev.game_port" },
        { ["--plain", "--set", "dev.game_port=abc"], 2, "dev.game_port" },
        { ["--set", "script.trusted=perhaps"], 2, "script.trusted" },
        { ["--set", "desktop.notch=-5"], 2, "desktop.notch" },
        { ["--set", "scramble.key=300"], 2, "scramble.key" },
        { ["--set", "update.silence_timeout_s=0"], 2, "update.silence_timeout_s" },
        // What it asks is fine, the machine refuses it: 1.
        { ["--log-file", "{read-only file}"], 1, "--log-file" },
        { ["--data-dir", "{read-only dir}"], 1, "--data-dir" },
        { ["--data-dir", "{read-only dir}/data"], 1, "--data-dir" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadOptions))]
    public void BadOption_OneLineNamingItAndTheDocumentedExitCode(string[] args, int expected, string named)
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "file");
        File.WriteAllText(file, "not a folder");
        var readOnlyFile = Path.Combine(folder.Path, "read-only.log");
        File.WriteAllText(readOnlyFile, "");
        var readOnlyDir = Path.Combine(folder.Path, "read-only");
        Directory.CreateDirectory(readOnlyDir);
        // Disposed before the temporary folder, so write permission is back when that is cleaned
        // up.
        using var protectFile = OperatingSystem.IsWindows() ? null : ReadOnlyPath.TryProtect(readOnlyFile);
        using var protectDir = OperatingSystem.IsWindows() ? null : ReadOnlyPath.TryProtect(readOnlyDir);
        var needsReadOnly = args.Any(a => a.Contains("{read-only", StringComparison.Ordinal));
        Skip.If(needsReadOnly && (protectFile is null || protectDir is null), "root without chattr: nothing is read-only for this process");

        // A marker for this test only, removed before the start. Such a case runs from the
        // checkout without --package-dir, the others from the temporary folder with it.
        var plain = args.Contains("--plain");
        var shellArgs = args.Where(a => a != "--plain")
            .Select(a => a.Replace("{dir}", folder.Path, StringComparison.Ordinal)
                .Replace("{file}", file, StringComparison.Ordinal)
                .Replace("{read-only file}", readOnlyFile, StringComparison.Ordinal)
                .Replace("{read-only dir}", readOnlyDir, StringComparison.Ordinal))
            .ToList();
        // Cases that test --data-dir keep their own value.
        if (!shellArgs.Contains("--data-dir"))
        {
            shellArgs.AddRange(["--data-dir", Path.Combine(folder.Path, "data")]);
        }
        shellArgs.AddRange(plain ? [] : ["--package-dir", TestPaths.PackageDir]);
        // A guard only: every case must end before its first frame.
        shellArgs.AddRange(shellArgs.Contains("--quit-after-frames") ? ["--headless"] : ["--headless", "--quit-after-frames", "5"]);
        using var shell = ShellProcess.Start(plain ? TestPaths.RepoRoot : folder.Path, [.. shellArgs]);
        var code = shell.WaitForExit(s_exitTimeout);

        Assert.True(code == expected, $"exit {code}, expected {expected}\n{shell.Output}");
        // Trimming drops the final line break, which would otherwise split off an empty second
        // entry.
        var message = Assert.Single(shell.Stderr.Trim().Split('\n'));
        Assert.StartsWith("shell: ", message, StringComparison.Ordinal);
        Assert.Contains(named, message, StringComparison.Ordinal);
        // The prefix of a .NET stack trace line: an unhandled exception must not reach the user.
        Assert.DoesNotContain("   at ", shell.Output, StringComparison.Ordinal);
    }
}

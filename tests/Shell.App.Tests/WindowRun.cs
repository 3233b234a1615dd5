using System.Diagnostics;

namespace Shell.App.Tests;

/// <summary>Runs the built shell in a real window under Xvfb until it quits by itself.</summary>
internal static class WindowRun
{
    private static readonly string[] s_xvfbRunPaths = ["/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run"];

    public const string Missing = "xvfb-run is not installed (apt-get install xvfb libgl1-mesa-dri xauth)";

    public static string? XvfbRun => s_xvfbRunPaths.FirstOrDefault(File.Exists);

    /// <summary>(exit code, everything it printed); a run that does not end within two minutes is killed and fails.</summary>
    public static (int ExitCode, string Output) Run(params string[] shellArgs)
    {
        var start = new ProcessStartInfo(XvfbRun ?? throw new InvalidOperationException(Missing))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1024x1400x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "shell.dll") }.Concat(shellArgs))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not end");
        }
        return (process.ExitCode, $"{stdout.Result}\n{stderr.Result}");
    }
}

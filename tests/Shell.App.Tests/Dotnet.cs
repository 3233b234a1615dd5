/*
 * Starts dotnet as a child process and returns its exit code and both output streams, or throws
 * TimeoutException once the time is up.
 */
using System.Diagnostics;

namespace Shell.App.Tests;

internal static class Dotnet
{
    /// <summary>Runs the dotnet command and waits for it to end.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(string workingDirectory, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an undrained pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Takes the child processes down too, so none outlives the failed test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet {string.Join(' ', args)} did not end within {timeout}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}

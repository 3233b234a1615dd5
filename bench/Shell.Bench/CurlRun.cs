using System.Diagnostics;

namespace Shell.Bench;

/// <summary>curl as the measures' reference client: one process, timed from its start to its exit.</summary>
internal static class CurlRun
{
    /// <returns>The wall time in milliseconds; throws when curl fails.</returns>
    public static double Milliseconds(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start");
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        var elapsed = watch.Elapsed.TotalMilliseconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"curl failed ({process.ExitCode}): {errors.Result}");
        return elapsed;
    }
}

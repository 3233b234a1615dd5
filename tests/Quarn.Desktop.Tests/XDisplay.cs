using System.Diagnostics;
using System.Globalization;

namespace Quarn.Desktop.Tests;

/// <summary>
/// A private Xvfb display with the tools to drive a window on it through real X input events
/// (xdotool sends them through the X test extension, as a device would).
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private static readonly string[] s_folders = ["/usr/bin", "/usr/local/bin"];

    private readonly Process _server;

    private XDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public static string? Xvfb => Find("Xvfb");

    public static string? Xdotool => Find("xdotool");

    /// <summary>Why a test on a display cannot run here, or null.</summary>
    public static string? Missing =>
        Xvfb is null ? "Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri)"
        : Xdotool is null ? "xdotool is not installed (apt-get install xdotool)"
        : null;

    /// <summary>The DISPLAY value, such as ":3".</summary>
    public string Name { get; }

    /// <summary>Starts Xvfb on the first free display; the server itself picks and reports it.</summary>
    public static XDisplay Start(int width, int height)
    {
        var start = new ProcessStartInfo(Xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", $"{width}x{height}x24" })
            start.ArgumentList.Add(arg);
        var server = Process.Start(start)!;
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, CultureInfo.InvariantCulture, out var number))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb reported no display");
        }
        return new XDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A process that runs on this display.</summary>
    public ProcessStartInfo StartInfo(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = Name;
        return start;
    }

    /// <summary>Runs one xdotool command and returns what it printed.</summary>
    public string Xdo(params string[] args)
    {
        using var process = Process.Start(StartInfo(Xdotool!, args))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: exit {process.ExitCode} {stderr.Result}");
        return stdout.Result.Trim();
    }

    public void Dispose() => Stop(_server);

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(10_000);
        }
        process.Dispose();
    }

    private static string? Find(string tool) => s_folders.Select(f => Path.Combine(f, tool)).FirstOrDefault(File.Exists);
}

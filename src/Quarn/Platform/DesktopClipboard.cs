using System.Diagnostics;

namespace Quarn.Platform;

/// <summary>
/// The system clipboard through the desktop's own tools (pbcopy on macOS, wl-copy or xclip on
/// Linux, clip and PowerShell on Windows); an in-process clipboard when none answers (headless runs).
/// </summary>
/// <param name="useSystem">False keeps the clipboard inside the process (tests, servers).</param>
public sealed class DesktopClipboard(bool useSystem = true) : IClipboard
{
    // A tool that hangs (no clipboard owner answering) must not hang the main thread.
    private const int ToolTimeoutMilliseconds = 2000;

    private readonly Lock _lock = new();
    private string _local = "";

    /// <summary>The clipboard's text; the in-process text when the system's cannot be read.</summary>
    public string GetText()
    {
        if (useSystem && ReadCommand() is { } read && Run(read.file, read.args, null) is { } text)
            return text;
        lock (_lock)
            return _local;
    }

    /// <summary>Puts <paramref name="text"/> on the system clipboard (when there is one) and in the process.</summary>
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_lock)
            _local = text;
        if (useSystem && WriteCommand() is { } write)
            Run(write.file, write.args, text);
    }

    private static (string file, string[] args)? ReadCommand()
    {
        if (OperatingSystem.IsMacOS())
            return ("pbpaste", []);
        if (OperatingSystem.IsWindows())
            return ("powershell", ["-NoProfile", "-Command", "Get-Clipboard"]);
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") != null)
            return ("wl-paste", ["--no-newline"]);
        if (Environment.GetEnvironmentVariable("DISPLAY") != null)
            return ("xclip", ["-selection", "clipboard", "-o"]);
        return null;
    }

    private static (string file, string[] args)? WriteCommand()
    {
        if (OperatingSystem.IsMacOS())
            return ("pbcopy", []);
        if (OperatingSystem.IsWindows())
            return ("clip", []);
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") != null)
            return ("wl-copy", []);
        if (Environment.GetEnvironmentVariable("DISPLAY") != null)
            return ("xclip", ["-selection", "clipboard", "-i"]);
        return null;
    }

    // The text goes through standard input, never the command line.
    private static string? Run(string file, string[] args, string? input)
    {
        try
        {
            var start = new ProcessStartInfo(file)
            {
                RedirectStandardInput = input != null,
                RedirectStandardOutput = input == null,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start);
            if (process == null)
                return null;
            Task<string>? output = null;
            if (input != null)
            {
                process.StandardInput.Write(input);
                process.StandardInput.Close();
            }
            else
            {
                output = process.StandardOutput.ReadToEndAsync();
            }
            if (!process.WaitForExit(ToolTimeoutMilliseconds))
            {
                process.Kill(true);
                return null;
            }
            return process.ExitCode == 0 ? output?.GetAwaiter().GetResult() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

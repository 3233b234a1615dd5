using System.Diagnostics;

namespace Shell.App.Tests;

/// <summary>A tmpfs of a few megabytes mounted for one test: a data folder that fills up for real.</summary>
internal sealed class SmallVolume : IDisposable
{
    private SmallVolume(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a volume of <paramref name="megabytes"/>; null, with why, where the machine does not allow it (not root, no tmpfs).</summary>
    public static SmallVolume? TryMount(int megabytes, out string why)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shell-small-volume-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", path);
        if (code == 0)
        {
            why = "";
            return new SmallVolume(path);
        }
        Directory.Delete(path);
        why = $"cannot mount a small tmpfs here (mount exit {code}: {output.Trim()})";
        return null;
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Still busy after a lazy unmount: the temporary folder is cleaned with the machine.
        }
    }

    private static (int Code, string Output) Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}

using Quarn.Logging;

namespace Shell.App;

/// <summary>What a run needs of the machine before it starts: a data folder it can write, a log file it can open.</summary>
internal static class RunChecks
{
    /// <summary>Makes the data folder and proves it takes a file: a run that cannot save must say so before it starts.</summary>
    public static int DataFolder(string path, string option)
    {
        if (File.Exists(path))
        {
            return ShellRunner.Refuse($"{option} {path}: is a file, not a folder");
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ShellRunner.Fail(ShellRunner.ExitFailed, $"{option} {path}: cannot be made: {e.Message}");
        }
        var probe = Path.Combine(path, $".shell-write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ShellRunner.Fail(ShellRunner.ExitFailed, $"{option} {path}: not writable: {e.Message}");
        }
        return ShellRunner.ExitOk;
    }

    public static bool TryOpenLogFile(string path, out FileLogSink? sink, out int code)
    {
        sink = null;
        code = ShellRunner.ExitOk;
        if (Directory.Exists(path))
        {
            code = ShellRunner.Refuse($"--log-file {path}: is a folder, not a file");
            return false;
        }
        try
        {
            sink = new FileLogSink(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            code = ShellRunner.Fail(ShellRunner.ExitFailed, $"--log-file {path}: cannot be written: {e.Message}");
            return false;
        }
    }
}

using System.Diagnostics;

namespace Shell.App.Tests;

/// <summary>
/// Makes a file or folder read-only for this process and undoes it. Permission bits do not stop
/// root, so a privileged run also sets the immutable attribute (chattr, e2fsprogs).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class ReadOnlyPath : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode _mode;
    private readonly bool _immutable;

    private ReadOnlyPath(string path, UnixFileMode mode, bool immutable)
    {
        _path = path;
        _mode = mode;
        _immutable = immutable;
    }

    /// <summary>Null when this machine cannot make it read-only for us (root without chattr).</summary>
    public static ReadOnlyPath? TryProtect(string path)
    {
        var mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        if (!Environment.IsPrivilegedProcess)
        {
            return new ReadOnlyPath(path, mode, immutable: false);
        }
        if (Chattr("+i", path))
        {
            return new ReadOnlyPath(path, mode, immutable: true);
        }
        File.SetUnixFileMode(path, mode);
        return null;
    }

    public void Dispose()
    {
        if (_immutable)
        {
            Chattr("-i", _path);
        }
        File.SetUnixFileMode(_path, _mode);
    }

    private static bool Chattr(string change, string path)
    {
        try
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr") { ArgumentList = { change, path }, RedirectStandardError = true })!;
            chattr.StandardError.ReadToEnd();
            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // not installed
        }
    }
}

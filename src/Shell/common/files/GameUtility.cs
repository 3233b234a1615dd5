/*
 * Reads, writes, deletes, renames and copies single files, turning exceptions into a null or false
 * result. The public reads pass a File method and an error format to SafeRead, and the writes pass
 * a delegate to SafeWrite, so path checks, attribute handling and logging live in those two
 * helpers. Rename and copy first rule out identical paths with IsSameFile, then clear the
 * destination through SafeDeleteFile.
 */
using System.Text;

/// <summary>
/// Whole-file reads and writes for the shell and the scripts. The Safe operations log a failure
/// with the path and return their failure value; they never throw.
/// </summary>
public static partial class GameUtility
{
    /// <summary>
    /// Text files start directly with their first character, without a byte order mark.
    /// </summary>
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    public static string? SafeReadAllText(string? inFile) =>
        SafeRead(inFile, File.ReadAllText, "SafeReadAllText failed! path = {0} with err = {1}");

    public static byte[]? SafeReadAllBytes(string? inFile) =>
        SafeRead(inFile, File.ReadAllBytes, "SafeReadAllBytes failed! path = {0} with err = {1}");

    public static string[]? SafeReadAllLines(string? inFile) =>
        SafeRead(inFile, File.ReadAllLines, "SafeReadAllLines failed! path = {0} with err = {1}");

    /// <summary>
    /// Null text still writes an empty file and returns true.
    /// </summary>
    public static bool SafeWriteAllText(string? outFile, string? text) =>
        SafeWrite(outFile, path => File.WriteAllText(path, text ?? "", s_utf8NoBom), "SafeWriteAllText failed! path = {0} with err = {1}");

    public static bool SafeWriteAllBytes(string? outFile, byte[]? outBytes) =>
        SafeWrite(outFile, path => File.WriteAllBytes(path, outBytes ?? []), "SafeWriteAllBytes failed! path = {0} with err = {1}");

    public static bool SafeWriteAllLines(string? outFile, string[]? outLines) =>
        SafeWrite(outFile, path => File.WriteAllLines(path, outLines ?? [], s_utf8NoBom), "SafeWriteAllLines failed! path = {0} with err = {1}");

    /// <summary>
    /// Writes a file through <paramref name="write"/> with the same care and failure line as
    /// <see cref="SafeWriteAllBytes(string, byte[])"/>; for bodies written in pieces.
    /// </summary>
    internal static bool SafeWriteAllBytes(string? outFile, Action<Stream> write) =>
        SafeWrite(outFile, path =>
        {
            // Create truncates an existing file, and others may read it during the write. The
            // stream is disposed inside the delegate, so a failing final flush still reaches the
            // catch in SafeWrite.
            using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            write(stream);
        }, "SafeWriteAllBytes failed! path = {0} with err = {1}");

    /// <summary>
    /// True means no file is left at the path, so a missing file or an empty path succeeds too;
    /// rename and copy rely on this for a new destination.
    /// </summary>
    public static bool SafeDeleteFile(string? filePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath))
            {
                File.SetAttributes(filePath, FileAttributes.Normal);
                File.Delete(filePath);
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message);
            return false;
        }
    }

    /// <summary>
    /// A missing source returns false without a log line. The destination folder must already
    /// exist, as it is not created here, unlike in SafeCopyFile.
    /// </summary>
    public static bool SafeRenameFile(string? sourceFileName, string? destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName) || !File.Exists(sourceFileName))
            return false;
        try
        {
            // Onto itself: deleting the destination first would delete the only copy.
            if (IsSameFile(sourceFileName, destFileName))
                return true;
            // File.Move throws when the destination exists, so it has to go first. An empty
            // destination passes this step, and File.Move then throws into the catch.
            if (!SafeDeleteFile(destFileName))
                return false;
            File.SetAttributes(sourceFileName, FileAttributes.Normal);
            File.Move(sourceFileName, destFileName!);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message);
            return false;
        }
    }

    public static bool SafeCopyFile(string? fromFile, string? toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile))
            return false;
        try
        {
            // Must precede the delete below, which would otherwise remove the source itself.
            if (IsSameFile(fromFile, toFile))
                return true;
            CheckFileAndCreateDirWhenNeeded(toFile);
            // Deleting first also gets rid of a read-only destination, which File.Copy would
            // refuse to overwrite.
            if (!SafeDeleteFile(toFile))
                return false;
            File.Copy(fromFile, toFile!, true);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Full paths make "x/../a.txt" equal "a.txt"; on Windows and macOS "A.txt" matches too.
    /// GetFullPath can throw, so call this inside a try.
    /// </summary>
    private static bool IsSameFile(string a, string? b) =>
        !string.IsNullOrEmpty(b) && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b),
            OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>
    /// Null stands for an empty path, a missing file or a failure, and only the failure is logged.
    /// An empty file gives an empty text or array, not null.
    /// </summary>
    private static T? SafeRead<T>(string? inFile, Func<string, T> read, string errorFormat)
        where T : class
    {
        try
        {
            if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
                return null;
            // Reading therefore changes the file too: flags such as read-only are removed.
            File.SetAttributes(inFile, FileAttributes.Normal);
            return read(inFile);
        }
        catch (Exception e)
        {
            Logger.LogError(errorFormat, inFile, e.Message);
            return null;
        }
    }

    private static bool SafeWrite(string? outFile, Action<string> write, string errorFormat)
    {
        try
        {
            if (string.IsNullOrEmpty(outFile))
                return false;
            CheckFileAndCreateDirWhenNeeded(outFile);
            // An existing read-only file would make the write fail, so its flags are cleared
            // first.
            if (File.Exists(outFile))
                File.SetAttributes(outFile, FileAttributes.Normal);
            write(outFile);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(errorFormat, outFile, e.Message);
            return false;
        }
    }
}

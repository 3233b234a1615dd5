using System.Text;

namespace Quarn.Storage;

/// <summary>
/// Writes that leave either the old or the new content on disk, never a half-written file:
/// write a temporary file beside the target, flush it to the disk, then rename it over the target.
/// A write that fails removes its temporary file. The target's folder must exist.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Through one fixed temporary name, so the next write replaces what a crash left behind.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, path + ".tmp", stream => stream.Write(bytes));

    /// <summary>
    /// Writes what <paramref name="write"/> puts in the stream. The temporary name is unique, so
    /// writers of one target, or of files named like each other's temporaries, never share one.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        var temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        Write(path, temp, write);
    }

    private static void Write(string path, string temp, Action<Stream> write)
    {
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

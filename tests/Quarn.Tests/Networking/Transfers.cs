/*
 * Gives the transfer tests blocking waits, repeatable bodies and a check for open files. Both
 * waits poll every 5 ms on the calling thread and throw after 30 seconds, so a transfer that hangs
 * fails its test instead of blocking the run. The file check reads the process's descriptor links
 * under /proc.
 */
using WebRequest = Quarn.Networking.WebRequest;

namespace Quarn.Tests.Networking;

/// <summary>What the transfer tests share: waiting as the main thread does, bodies, open files.</summary>
internal static class Transfers
{
    public static WebRequest Wait(WebRequest request)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException("request never finished");
            Thread.Sleep(5);
        }
        return request;
    }

    public static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException("never saw " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The same length and seed give the same bytes, so a test can compare what arrived with what
    /// was sent.
    /// </summary>
    public static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Whether this process holds <paramref name="path"/> open; null where the system does not tell.</summary>
    public static bool? IsOpenHere(string path)
    {
        if (!Directory.Exists("/proc/self/fd"))
            return null;
        // The links hold absolute targets, so a relative path would match none of them.
        var full = Path.GetFullPath(path);
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget == full)
                    return true;
            }
            catch (IOException)
            {
                // Closed while listed.
            }
        }
        return false;
    }
}

using System.Globalization;

namespace Shell.Tools.GameServer;

/// <summary>
/// The default cap on open connections of the development servers. At the descriptor limit the
/// runtime itself fails (a new thread or an assembly load finds no descriptor) and aborts the
/// process, so the cap keeps well below it. The runtime holds a descriptor or two per loaded
/// assembly (some 80 in the game server, 180 under Kestrel), so what is free is counted, not assumed.
/// </summary>
public static class ConnectionLimit
{
    /// <summary>Kept free beyond what is open now: assemblies loaded later, logs, the listener.</summary>
    private const int Margin = 96;

    /// <summary>Enough for any test or benchmark; more only costs memory.</summary>
    private const int Ceiling = 10_000;

    private const int Floor = 8;

    /// <summary>Where /proc does not tell the limit.</summary>
    private const int Unknown = 1_000;

    /// <summary>Half of the descriptors still free beyond a margin (a served file takes a second
    /// one per connection), between 8 and 10,000; counted anew on each call.</summary>
    public static int Default => ForDescriptors(DescriptorLimit(), OpenDescriptors());

    internal static int ForDescriptors(long? limit, int? open) =>
        limit is { } n && open is { } o ? (int)Math.Clamp((n - o - Margin) / 2, Floor, Ceiling) : Unknown;

    /// <summary>The soft limit on open files as the process sees it (the runtime raises it at
    /// start-up); null where /proc does not tell.</summary>
    internal static long? DescriptorLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static int? OpenDescriptors()
    {
        try
        {
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

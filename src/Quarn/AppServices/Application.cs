using System.Net.NetworkInformation;

namespace Quarn.AppServices;

/// <summary>
/// Application services: data folders, platform code, frame rate, quit and reachability.
/// Hosts set the folders from the command line before the first scene loads.
/// </summary>
public static class Application
{
    // Reading every interface on each query would cost the main thread; a second old is fresh enough.
    private const long ReachabilityCacheMilliseconds = 1000;

    private static string s_persistentDataPath = DefaultDataRoot();
    private static string s_streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "package");
    private static string? s_temporaryCachePath;
    private static NetworkReachability s_cachedReachability;
    private static long s_reachabilityCheckedAt = long.MinValue;

    /// <summary>Where the game keeps what it writes: downloads, caches, preferences.</summary>
    public static string PersistentDataPath
    {
        get => s_persistentDataPath;
        set => s_persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The read-only package folder shipped with the application.</summary>
    public static string StreamingAssetsPath
    {
        get => s_streamingAssetsPath;
        set => s_streamingAssetsPath = Path.GetFullPath(value);
    }

    /// <summary>The folder of the application's own files.</summary>
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    public static string TemporaryCachePath
    {
        get => s_temporaryCachePath ?? Path.Combine(Path.GetTempPath(), "quarn-shell");
        set => s_temporaryCachePath = value;
    }

    /// <summary>The platform code reported to the shell; Android by default so Android content runs unchanged.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public static bool IsEditor => false;

    public static string Version { get; set; } = "1.0.0";

    public static string ProductName { get; set; } = "Quarn Shell";

    public static int TargetFrameRate
    {
        get => Engine.Current.TargetFrameRate;
        set => Engine.Current.TargetFrameRate = value;
    }

    public static bool IsFocused => Engine.CurrentOrNull?.IsFocused ?? true;

    public static bool IsQuitting => Engine.CurrentOrNull?.QuitRequested ?? false;

    /// <summary>Fixes the reported reachability (tests, offline runs); null reads the machine's interfaces.</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>None, carrier data or local network, from the machine's network interfaces (cached for a second).</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } fixedValue)
            {
                return fixedValue;
            }
            var now = Environment.TickCount64;
            // "Never read" is its own case: now - long.MinValue overflows and would never refresh.
            if (s_reachabilityCheckedAt == long.MinValue || now - s_reachabilityCheckedAt > ReachabilityCacheMilliseconds)
            {
                s_cachedReachability = ReadReachability();
                s_reachabilityCheckedAt = now;
            }
            return s_cachedReachability;
        }
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit() => Engine.CurrentOrNull?.RequestQuit();

    internal static NetworkReachability ReadReachability()
    {
        try
        {
            var best = NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up
                    || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }
                if (nic.GetIPProperties().UnicastAddresses.Count == 0)
                {
                    continue;
                }
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                {
                    best = best == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaCarrierDataNetwork : best;
                }
                else
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            return best;
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    private static string DefaultDataRoot()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local))
        {
            local = Path.GetTempPath();
        }
        return Path.Combine(local, "quarn-shell", "data");
    }
}

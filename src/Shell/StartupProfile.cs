using System.Globalization;
using System.Runtime;

namespace Shell;

/// <summary>
/// Multicore JIT for the start: the runtime records which methods a run had to compile (what
/// ReadyToRun cannot hold: generic code over value types from other assemblies, lambdas built at
/// run time) and the next run compiles them on a background thread before the main thread gets
/// there. On this machine that takes some 60 ms off a headless start.
/// </summary>
/// <remarks>
/// The profile is a cache in the user's own data folder, one per executable folder so builds do not
/// replace each other's, rewritten by every start and removed after a week unused; a profile of other
/// assemblies is ignored by the runtime, and a folder that cannot be written only means no profile.
/// </remarks>
public static class StartupProfile
{
    private const string Extension = ".jitprofile";
    private static readonly TimeSpan s_keep = TimeSpan.FromDays(7);

    /// <param name="name">The executable and what kind of run it is: each kind compiles different methods.</param>
    public static void Start(string name)
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local))
        {
            return;
        }
        try
        {
            var dir = Path.Combine(local, "quarn-shell", "startup");
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile($"{name}-{FolderHash(AppContext.BaseDirectory)}{Extension}");
            Prune(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No profile this time.
        }
    }

    // Builds come and go (tests publish into temporary folders): profiles no start has used for a while go.
    internal static void Prune(string dir)
    {
        var before = DateTime.UtcNow - s_keep;
        foreach (var file in new DirectoryInfo(dir).EnumerateFiles("*" + Extension))
        {
            try
            {
                if (file.LastWriteTimeUtc < before)
                {
                    file.Delete();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another start has it, or took it away first.
            }
        }
    }

    // FNV-1a: string.GetHashCode differs from process to process.
    private static string FolderHash(string folder)
    {
        var hash = 2166136261u;
        foreach (var c in folder)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return hash.ToString("x8", CultureInfo.InvariantCulture);
    }
}

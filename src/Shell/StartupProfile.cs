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
/// replace each other's; a profile from other assemblies is ignored by the runtime, and a folder that
/// cannot be written only means no profile.
/// </remarks>
public static class StartupProfile
{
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
            ProfileOptimization.StartProfile($"{name}-{FolderHash(AppContext.BaseDirectory)}.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No profile this time.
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

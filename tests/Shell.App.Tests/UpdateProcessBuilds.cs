using Shell.Tools.Build;
using Shell.Tools.UpdateServer;

namespace Shell.App.Tests;

/// <summary>
/// The sample content as a player's package (1.0.0) and as the resource server's build one
/// resource version ahead: the game's entry module changed, so a run shows which scripts it
/// runs, and enough bundles of random bytes that a download takes a while. Built once per test run.
/// </summary>
internal static class UpdateProcessBuilds
{
    public const string PackagedVersion = "1.0.0";
    public const string ServerVersion = "1.0.1";

    /// <summary>What the server build's entry module prints when the game starts.</summary>
    public const string NewScriptLine = "GameMain.Start " + ServerVersion;

    public const int FillerBundles = 30;

    private const int FillerBytes = 200 * 1024;

    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "shell-app-update-builds-" + Environment.ProcessId);
    private static readonly Lazy<(string Package, string Server)> s_builds = new(Build);

    public static string Package => s_builds.Value.Package;

    public static string Server => s_builds.Value.Server;

    /// <summary>The server build's resource server; every bundle waits <paramref name="bundleDelay"/> ms when given.</summary>
    public static Task<ResourceServer> ServeAsync(int? bundleDelay = null) =>
        ServeAsync(Server, bundleDelay is { } delay ? [new FaultRule { Path = "/AssetBundles/*", DelayMilliseconds = delay }] : []);

    /// <summary>A resource server over <paramref name="folder"/> with <paramref name="faults"/>.</summary>
    public static Task<ResourceServer> ServeAsync(string folder, FaultRule[] faults) =>
        ResourceServer.StartAsync(folder, new ResourceServerOptions { Faults = faults.Length > 0 ? new FaultInjector(faults) : null });

    /// <summary>The options that run the package against <paramref name="server"/> with hot update on, unattended.</summary>
    public static string[] UpdateRunArgs(ResourceServer server, string dataDir, string logFile)
    {
        var host = $"{server.BaseUrl.Host}:{server.BaseUrl.Port}";
        var args = new List<string>
        {
            "--no-dev-servers", "--accept-prompts", "--quit-when-game-started",
            "--package-dir", Package, "--data-dir", dataDir, "--channel", "StabilizeNoSDK", "--log-file", logFile,
        };
        foreach (var key in new[] { "update_host_0", "update_host_1", "update_host_2", "update_host_3", "update_host_4", "game_host_0", "game_host_1", "test_server" })
            args.AddRange(["--set", key + "=" + host]);
        return [.. args];
    }

    /// <summary>How many bundles the run has finished downloading so far.</summary>
    public static int FinishedDownloads(string output) => CountOf(output, "Finish downloading file");

    public static int CountOf(string text, string what)
    {
        var count = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    private static (string, string) Build()
    {
        var package = new BuildOptions(Path.Combine(TestPaths.RepoRoot, "content"), Path.Combine(s_root, "package-build"));
        new ContentBuilder(package).Build();
        var server = new BuildOptions(ChangedContent(), Path.Combine(s_root, "server-build")) { ResVersion = ServerVersion };
        new ContentBuilder(server).Build();
        return (package.PackageDir, server.ServerDir);
    }

    private static string ChangedContent()
    {
        var copy = Path.Combine(s_root, "content-changed");
        CopyFolder(Path.Combine(TestPaths.RepoRoot, "content"), copy);
        var main = Path.Combine(copy, "AssetsPackage", "Lua", "App", "GameMain.lua.bytes");
        var text = File.ReadAllText(main);
        Assert.Contains("print(\"GameMain.Start\")", text, StringComparison.Ordinal);
        File.WriteAllText(main, text.Replace("print(\"GameMain.Start\")", "print(\"" + NewScriptLine + "\")", StringComparison.Ordinal));

        // Each filler file a bundle of its own, so the download list is long.
        var filler = Directory.CreateDirectory(Path.Combine(copy, "AssetsPackage", "Filler")).FullName;
        File.WriteAllText(Path.Combine(filler, ".bundle"), "files");
        var random = new Random(17);
        var bytes = new byte[FillerBytes];
        for (var i = 0; i < FillerBundles; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(filler, $"blob{i:D2}.bytes"), bytes);
        }
        return copy;
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}

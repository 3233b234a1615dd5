using Shell.Tools.Build;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// The sample content built as a player has it and as the resource server has it later: the
/// package at 1.0.0, and builds one resource version ahead with the game's entry module changed,
/// so a test can tell which scripts run. Built once per test run, on first use.
/// </summary>
internal static class SampleUpdateBuilds
{
    public const string PackagedVersion = "1.0.0";
    public const string ServerVersion = "1.0.1";

    /// <summary>What the game's entry module of the server builds prints when it starts.</summary>
    public const string NewScriptLine = "GameMain.Start " + ServerVersion;

    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "shell-update-builds-" + Environment.ProcessId);
    private static readonly Lazy<string> s_changedContent = new(ChangedContent);
    private static readonly Dictionary<string, string> s_builds = [];

    /// <summary>The output folder (package/ and server/) of the sample content built with these options.</summary>
    /// <param name="changed">The content with the changed entry module, instead of the sample as it is.</param>
    public static string Build(string name, bool changed, Func<BuildOptions, BuildOptions>? options = null)
    {
        lock (s_builds)
        {
            if (s_builds.TryGetValue(name, out var built))
                return built;
            var output = Path.Combine(s_root, name);
            var content = changed ? s_changedContent.Value : TestContent.Folder;
            var buildOptions = new BuildOptions(content, output);
            new ContentBuilder(options?.Invoke(buildOptions) ?? buildOptions).Build();
            s_builds[name] = output;
            return output;
        }
    }

    /// <summary>The package as shipped.</summary>
    public static string Package => Path.Combine(Build("package", changed: false), "package");

    /// <summary>A resource server one resource version ahead of <see cref="Package"/>.</summary>
    public static string Server => Path.Combine(Build("server", changed: true, o => o with { ResVersion = ServerVersion }), "server");

    private static string ChangedContent()
    {
        var copy = Path.Combine(s_root, "content-changed");
        CopyFolder(TestContent.Folder, copy);
        var main = Path.Combine(copy, "AssetsPackage", "Lua", "App", "GameMain.lua.bytes");
        var text = File.ReadAllText(main);
        Assert.Contains("print(\"GameMain.Start\")", text, StringComparison.Ordinal);
        File.WriteAllText(main, text.Replace("print(\"GameMain.Start\")", "print(\"" + NewScriptLine + "\")", StringComparison.Ordinal));
        return copy;
    }

    public static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}

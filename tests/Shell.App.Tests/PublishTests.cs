using System.Text.Json.Nodes;

namespace Shell.App.Tests;

/// <summary>The shipped build: what the publish leaves out, and what its plain run says.</summary>
public class PublishTests(PublishedShell published) : IClassFixture<PublishedShell>
{
    // What only the development environment brings: its project, the tools, the tools' console library.
    private static readonly string[] s_devAssemblyPrefixes = ["Shell.Dev", "Shell.Tools", "shell-tool", "Spectre.Console", "Microsoft.AspNetCore"];

    [Fact]
    public void Publish_Output_CarriesNoDevelopmentEnvironment()
    {
        Assert.Contains("shell.dll", published.Files);
        var dev = published.Files.Where(f => s_devAssemblyPrefixes.Any(p => Path.GetFileName(f).StartsWith(p, StringComparison.OrdinalIgnoreCase)));
        Assert.Empty(dev);

        var deps = File.ReadAllText(Path.Combine(published.Folder, "shell.deps.json"));
        foreach (var prefix in s_devAssemblyPrefixes)
        {
            Assert.DoesNotContain(prefix, deps, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void Publish_RuntimeConfig_NeedsOnlyTheBaseFramework()
    {
        var options = JsonNode.Parse(File.ReadAllText(Path.Combine(published.Folder, "shell.runtimeconfig.json")))!["runtimeOptions"]!;
        // One framework is written as "framework", several as "frameworks".
        var frameworks = options["frameworks"] is JsonArray list ? list.Select(f => (string)f!["name"]!).ToList() : [(string)options["framework"]!["name"]!];
        Assert.Equal(["Microsoft.NETCore.App"], frameworks);
    }

    [Fact]
    public void Publish_OurAssembliesAndTheLuaBinding_AreReadyToRun()
    {
        // Crossgen output points its CLI header at native code; IL-only assemblies are compiled at start.
        string[] assemblies = ["shell.dll", "Shell.Core.dll", "Quarn.dll", "Quarn.Lua.dll", "Quarn.Desktop.dll", "KeraLua.dll", "System.CommandLine.dll"];
        var notReadyToRun = assemblies.Where(name =>
        {
            using var stream = File.OpenRead(Path.Combine(published.Folder, name));
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            return pe.PEHeaders.CorHeader is not { ManagedNativeHeaderDirectory.Size: > 0 };
        });
        Assert.Empty(notReadyToRun);
    }

    [Fact]
    public void PlainRun_PublishedShell_SaysItHasNoDevelopmentEnvironmentAndExitsWithTwo()
    {
        // Run from the checkout, where the content is: the missing environment is the only reason to stop.
        // A development assembly beside the shell but outside its dependency file must not be picked up.
        foreach (var stray in new[] { "Shell.Dev.dll", "Shell.Tools.dll" })
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, stray), Path.Combine(published.Folder, stray), overwrite: true);
        }
        using var data = new TempFolder();
        var (code, stdout, stderr) = Dotnet.Run(TestPaths.RepoRoot, TimeSpan.FromMinutes(1),
            Path.Combine(published.Folder, "shell.dll"), "--headless", "--quit-after-frames", "3", "--data-dir", data.Path);
        Assert.True(code == 2, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Equal("shell: this build carries no development environment: pass --package-dir DIR", stderr.Trim());
        Assert.Empty(stdout.Trim());
    }
}

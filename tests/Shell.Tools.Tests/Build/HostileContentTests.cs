using System.Text;
using Quarn.Assets;
using Quarn.Templates;
using Shell.Tools.Build;

namespace Shell.Tools.Tests.Build;

/// <summary>Content folders laid out to hurt the build: link loops, links out, nested folders, hidden files, byte order marks.</summary>
public sealed class HostileContentTests : IDisposable
{
    private const string Prefix = "Assets/AssetsPackage/";
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    // A build that would walk a loop for ever fails the test instead of hanging the run.
    private static T WithinAMinute<T>(Func<T> build)
    {
        var task = Task.Run(build);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the build did not finish");
        return task.Result;
    }

    private BuildException BuildFails(BuildOptions? options = null) =>
        WithinAMinute(() => Assert.Throws<BuildException>(() => new ContentBuilder(options ?? _content.Options.Plain).Build()));

    private Dictionary<string, string> Mapping()
    {
        using var bundle = new BundleHandle(Path.Combine(_content.PackageBundles, AssetsMapWriter.BundleName));
        return bundle.Value.LoadAsset<TextAsset>(Prefix + AssetsMapWriter.PackagePath)!.Text
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(','))
            .ToDictionary(p => p[1], p => p[0], StringComparer.Ordinal);
    }

    private void Link(string relative, string target)
    {
        var path = Path.Combine(_content.Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, target);
    }

    public static TheoryData<string, string[]> Loops => new()
    {
        // Each pair: link (from the content folder) and its target.
        { "two folder links into each other", ["AssetsPackage/A/toB", "../B", "AssetsPackage/B/toA", "../A"] },
        // Two ways back at every level: walked blindly, the paths double with each one.
        { "two links to their folder's parent", ["AssetsPackage/Config/up", "..", "AssetsPackage/Config/back", "../"] },
        { "two links naming each other", ["AssetsPackage/Lua/x", "y", "AssetsPackage/Lua/y", "x"] },
        { "in the package folder", ["Package/DontAB/again", "../DontAB"] },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Build_SymbolicLinkLoop_FailsQuicklyNamingTheLoop(string label, string[] links)
    {
        Directory.CreateDirectory(Path.Combine(_content.Assets, "A"));
        Directory.CreateDirectory(Path.Combine(_content.Assets, "B"));
        for (var i = 0; i < links.Length; i += 2)
            Link(links[i], links[i + 1]);

        var e = BuildFails();

        Assert.True(e.Message.Contains("symbolic link loop", StringComparison.Ordinal), $"{label}: {e.Message}");
        // The stamp walks the same folders: no state, so a plain run builds and reports the loop.
        Assert.Null(WithinAMinute(() => BuildStamp.ContentState(_content.Options.Plain)));
    }

    [Theory]
    [InlineData("AssetsPackage/Config/etc", true)]
    [InlineData("AssetsPackage/Config/passwd.json", false)]
    [InlineData("Package/DontAB/secret.json", false)]
    public void Build_LinkLeavingTheContent_IsRefusedNamingLinkAndTarget(string link, bool folder)
    {
        var outside = Path.Combine(_content.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "not content");
        var target = folder ? outside : Path.Combine(outside, "secret.txt");
        Link(link, target);

        var e = BuildFails();

        Assert.Contains(Path.Combine(_content.Content, link), e.Message, StringComparison.Ordinal);
        Assert.Contains(target, e.Message, StringComparison.Ordinal);
        Assert.Contains("outside the content folder", e.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_content.Out, "package", "DontAB", "secret.json")));
    }

    [Fact]
    public void Build_LinksWithinTheContent_AreFollowed()
    {
        Link("AssetsPackage/Shared", "../Package/DontAB");
        Link("AssetsPackage/Config/alias.json", "items.json");

        new ContentBuilder(_content.Options.Plain).Build();

        var mapping = Mapping();
        Assert.Equal("shared.assetbundle", mapping["Shared/Tip.json"]);
        Assert.Equal("config.assetbundle", mapping["Config/alias.json"]);
        using var config = new BundleHandle(Path.Combine(_content.PackageBundles, "config.assetbundle"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Assets, "Config", "items.json")), config.Value.ReadAssetBytes(Prefix + "Config/alias.json"));
    }

    public static TheoryData<string, Func<ContentFixture, BuildOptions>, string> Overlaps => new()
    {
        { "out inside content", c => new BuildOptions(c.Content, Path.Combine(c.Content, "build")), "--out" },
        { "out inside AssetsPackage", c => new BuildOptions(c.Content, Path.Combine(c.Assets, "build")), "--out" },
        { "out is content", c => new BuildOptions(c.Content, c.Content + Path.DirectorySeparatorChar), "--out" },
        { "out through a link into content", c => { File.CreateSymbolicLink(Path.Combine(c.Root, "alias"), c.Content); return new BuildOptions(c.Content, Path.Combine(c.Root, "alias", "out")); }, "--out" },
        { "content inside out", c => new BuildOptions(c.Content, c.Root), "--content" },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Build_OutputAndContentNested_IsRefusedBeforeWritingAnything(string label, Func<ContentFixture, BuildOptions> options, string expected)
    {
        var chosen = options(_content);
        var before = Snapshot(_content.Root);

        var e = BuildFails(chosen);

        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal) && !e.Message.Contains("another build", StringComparison.Ordinal), $"{label}: {e.Message}");
        Assert.Equal(before, Snapshot(_content.Root));
    }

    private static string[] Snapshot(string root) =>
        [.. Directory.EnumerateFileSystemEntries(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.None })
            .Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal)];

    [Fact]
    public void Build_HiddenFilesAndFoldersAtAnyDepth_AreNotBundledCopiedOrStamped()
    {
        _content.Write("AssetsPackage/.hidden/f.txt", "top");
        _content.Write("AssetsPackage/Config/.hidden/f.txt", "deep");
        _content.Write("AssetsPackage/Lua/App/.cache/Main.lua.bytes", "deeper");
        _content.Write("AssetsPackage/Lua/App/.Main.lua.bytes.swp", "editor");
        _content.Write("Package/.git/config", "x");
        _content.Write("Package/DontAB/.hidden/Tip.json", "{}");
        // Hidden links are never read, so they may point anywhere.
        Link("AssetsPackage/Config/.outside", _content.Root);
        var options = _content.Options.Plain;

        var result = new ContentBuilder(options).Build();

        Assert.DoesNotContain(result.Bundles, b => b.Name.Contains("hidden", StringComparison.Ordinal));
        Assert.DoesNotContain(Mapping().Keys, k => k.Split('/').Any(part => part.StartsWith('.')));
        Assert.DoesNotContain(
            Directory.EnumerateFileSystemEntries(Path.Combine(_content.Out, "package"), "*", SearchOption.AllDirectories),
            p => Path.GetFileName(p).StartsWith('.'));
        using (var config = new BundleHandle(Path.Combine(_content.PackageBundles, "config.assetbundle")))
            Assert.Equal([Prefix + "Config/items.json"], config.Value.GetAllAssetNames());

        // The stamp counts what the build counts: a hidden file changing is no reason to build, a marker is.
        BuildStamp.Record(options, result);
        _content.Write("AssetsPackage/Config/.hidden/f.txt", "edited");
        _content.Write("AssetsPackage/Config/.new", "added");
        Assert.NotNull(BuildStamp.Check(options));
        _content.Write("AssetsPackage/Config/.bundle", "files");
        Assert.Null(BuildStamp.Check(options));
    }

    [Fact]
    public void Build_TemplateWithAByteOrderMark_IsBuiltWithItsReferencesAndLoads()
    {
        var json = """{"name":"Bom","components":[{"type":"Quarn.UI.Widgets.Text","font":{"asset":"Font/Sans.ttf"}}]}""";
        _content.WriteBytes("AssetsPackage/Prefabs/Bom.prefab", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(json)]);

        var result = new ContentBuilder(_content.Options.Plain).Build();

        Assert.Contains("font/sans_ttf.assetbundle", result.Bundles.Single(b => b.Name == "prefabs.assetbundle").Dependencies);
        using var prefabs = new BundleHandle(Path.Combine(_content.PackageBundles, "prefabs.assetbundle"));
        Assert.Equal("Bom", prefabs.Value.LoadAsset<Template>(Prefix + "Prefabs/Bom.prefab")!.Name);
        // A template handed over as text (read by a script, say) may still start with the mark.
        Assert.Equal("Bom", Template.Parse("\uFEFF" + json).Name);
    }

    private sealed class BundleHandle(string path) : IDisposable
    {
        public AssetBundle Value { get; } = AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException(path + " did not open");

        public void Dispose() => Value.Unload(true);
    }
}

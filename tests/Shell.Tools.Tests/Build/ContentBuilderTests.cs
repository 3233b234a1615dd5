/*
 * Runs the content builder over a small temporary content folder and checks what lands in the
 * package and server output folders. Each test gets its own ContentFixture, may alter its files or
 * options, builds, then compares the returned result, the files on disk or both. Build and Open
 * are the shared steps: one runs a fresh builder, the other opens a finished bundle from the
 * package folder. Tests that build more than once rely on the output left by the earlier build, so
 * the order of their calls matters.
 */
using System.Security.Cryptography;
using Quarn;
using Quarn.Assets;
using Quarn.Templates;
using Shell.Tools.Build;

namespace Shell.Tools.Tests.Build;

public sealed class ContentBuilderTests : IDisposable
{
    /// <summary>
    /// Asset names inside a bundle start with this, so cutting it off gives the path below the
    /// fixture's Assets folder.
    /// </summary>
    private const string Prefix = "Assets/AssetsPackage/";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// content or output.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// A new builder each time: a later build in the same test can learn of the earlier one only
    /// from what is on disk.
    /// </summary>
    private BuildResult Build(BuildOptions? options = null) => new ContentBuilder(options ?? _content.Options.Plain).Build();

    /// <summary>
    /// Opens from the package folder without restoring scrambled bytes, so it suits plain builds. A
    /// null load becomes an exception naming the bundle; the caller unloads what it gets.
    /// </summary>
    private AssetBundle Open(string bundleName) =>
        AssetBundle.LoadFromFile(Path.Combine(_content.PackageBundles, bundleName)) ?? throw new InvalidOperationException(bundleName + " did not open");

    [Fact]
    public void Build_SmallContent_EveryBundleHoldsItsFilesByteForByte()
    {
        // Expected names show the grouping: Config, Lua and Prefabs become one bundle each, while
        // UI and Font, which hold a .bundle file, get one per file. "UI/My Atlas.Png" becomes
        // "ui/myatlas_png.assetbundle": lower case, space dropped, dot turned to underscore.
        var result = Build();

        Assert.Equal(
            ["assetsmap_bytes.assetbundle", "config.assetbundle", "font/sans_ttf.assetbundle", "lua.assetbundle", "prefabs.assetbundle", "readme_txt.assetbundle", "ui/myatlas_png.assetbundle"],
            result.Bundles.Select(b => b.Name));
        var mapping = new Dictionary<string, string>();
        foreach (var info in result.Bundles)
        {
            var bundle = Open(info.Name);
            foreach (var name in bundle.GetAllAssetNames())
            {
                var packagePath = name[Prefix.Length..];
                mapping[packagePath] = info.Name;
                // The build generates AssetsMap.bytes, so there is no source file to compare it
                // with.
                if (packagePath != "AssetsMap.bytes")
                    Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Assets, packagePath)), bundle.ReadAssetBytes(name));
            }
            bundle.Unload(true);
        }
        Assert.Equal("lua.assetbundle", mapping["Lua/App/Common/Util.lua.bytes"]);
        // Sprite descriptions and .bundle markers steer the build and must not be packed as assets
        // themselves.
        Assert.DoesNotContain(mapping.Keys, k => k.EndsWith(".sprite.json", StringComparison.Ordinal) || k.EndsWith(".bundle", StringComparison.Ordinal));

        var map = Open("assetsmap_bytes.assetbundle");
        var lines = map.LoadAsset<TextAsset>(Prefix + "AssetsMap.bytes")!.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        map.Unload(true);
        // Each map line is "bundle,path", and the map leaves itself out. Both sides are sorted, so
        // the order of lines is not checked.
        Assert.Equal(mapping.Where(m => m.Key != "AssetsMap.bytes").Select(m => $"{m.Value},{m.Key}").Order(StringComparer.Ordinal), lines.Order(StringComparer.Ordinal));
        // Only the bundle name is normalised; the asset path keeps its case and space.
        Assert.Contains("ui/myatlas_png.assetbundle,UI/My Atlas.Png", lines);
    }

    [Fact]
    public void Build_AssetKinds_LoadFromTheBuiltBundles()
    {
        Build();

        var ui = Open("ui/myatlas_png.assetbundle");
        var sprite = ui.LoadAsset<Sprite>(Prefix + "UI/My Atlas.Png")!;
        // The name and the 2 by 2 rectangle come from the .sprite.json beside the image, while the
        // texture keeps its full width of 4.
        Assert.Equal(("btn", new Rect(0, 0, 2, 2)), (sprite.Name, sprite.Rect));
        Assert.Equal(4, sprite.Texture.Width);
        var prefabs = Open("prefabs.assetbundle");
        Assert.Equal("Login", prefabs.LoadAsset<Template>(Prefix + "Prefabs/Login.prefab")!.Name);
        ui.Unload(true);
        prefabs.Unload(true);
    }

    [Fact]
    public void Build_Manifest_HasHashesOfTheFilesAndTemplateDependencies()
    {
        Build();

        var bundle = Open("AssetBundles");
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        // Passing false closes the bundle but keeps the loaded manifest, which is read below.
        bundle.Unload(false);

        // Login.prefab also refers to itself, yet its own bundle must not appear among its
        // dependencies.
        Assert.Equal(["font/sans_ttf.assetbundle", "ui/myatlas_png.assetbundle"], manifest.GetDirectDependencies("prefabs.assetbundle"));
        Assert.Empty(manifest.GetDirectDependencies("ui/myatlas_png.assetbundle"));
        foreach (var name in manifest.GetAllAssetBundles())
        {
#pragma warning disable CA5351 // the content hash of the format is MD5, not a security measure
            // The expected hash covers the whole bundle file as written, which holds here because
            // the build is not scrambled.
            var md5 = Hash128.FromBytes(MD5.HashData(File.ReadAllBytes(Path.Combine(_content.PackageBundles, name))));
#pragma warning restore CA5351
            Assert.Equal(md5, manifest.GetAssetBundleHash(name));
            Assert.Equal(File.ReadAllBytes(Path.Combine(_content.PackageBundles, name)), File.ReadAllBytes(Path.Combine(_content.ServerBundles, name)));
        }
    }

    [Fact]
    public void Build_PackageAndServerFolders_HaveTheirSmallFiles()
    {
        // The option overrides the 1.0.3 in the fixture's res_version.bytes, whereas the app
        // version is still taken from the content.
        var result = Build(_content.Options.Plain with { ResVersion = "1.0.4" });

        string Read(string path) => File.ReadAllText(Path.Combine(_content.Out, path));
        Assert.Equal("1.0.0", Read("package/AssetBundles/app_version.bytes"));
        Assert.Equal("1.0.4", Read("package/AssetBundles/res_version.bytes"));
        Assert.Equal("1.0.4", Read("server/AssetBundles/res_version.bytes"));
        // The source file ends in a newline, so this also checks that it is trimmed.
        Assert.Equal("Android", Read("package/AssetBundles/channel_name.bytes"));
        Assert.Equal("http://127.0.0.1:8080/", Read("package/AssetBundles/AssetBundleServerUrl.txt"));
        Assert.Equal("""{"CopyRight":"©"}""", Read("package/DontAB/Tip.json"));
        Assert.Contains("\"update.host\"", Read("package/settings.json"), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_content.ServerBundles, "channel_name.bytes")));

        var sizes = Read("server/AssetBundles/assetbundls_size.bytes").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(result.Bundles.Select(b => b.Name), sizes.Select(l => l.Split(',')[0]));
        foreach (var line in sizes)
        {
            var parts = line.Split(',');
            var bytes = new FileInfo(Path.Combine(_content.ServerBundles, parts[0])).Length;
            // Sizes are in KiB, rounded up: 1024 bytes give 1 and 1025 give 2.
            Assert.Equal((bytes + 1023) / 1024, long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void Build_Again_RewritesNothingAndAChangedByteRewritesOnlyItsBundle()
    {
        var first = Build();
        var second = Build();
        // With nothing changed, the list of written files must be empty, not merely free of
        // bundles.
        Assert.Empty(second.Written);
        Assert.Equal(first.Bundles, second.Bundles, (a, b) => a.Name == b.Name && a.Hash == b.Hash);

        var items = Path.Combine(_content.Assets, "Config/items.json");
        File.WriteAllText(items, "{\"sword\":2}");
        // The new text is as long as the old, so the size cannot reveal the edit. Moving the write
        // time a minute ahead makes it differ even on a coarse file clock.
        File.SetLastWriteTimeUtc(items, DateTime.UtcNow.AddMinutes(1));
        var third = Build();

        Assert.Contains("config.assetbundle", third.Written);
        // Files other than bundles may be rewritten too, so only names ending in .assetbundle are
        // held to this.
        Assert.DoesNotContain(third.Written, w => w.EndsWith(".assetbundle", StringComparison.Ordinal) && w != "config.assetbundle");
        var before = first.Bundles.ToDictionary(b => b.Name, b => b.Hash);
        // Checks both directions: the config hash must differ and the others must match. The asset
        // map's hash stays too, since it lists paths and not contents.
        foreach (var b in third.Bundles)
            Assert.Equal(b.Name == "config.assetbundle", before[b.Name] != b.Hash);
    }

    [Fact]
    public void Build_BundleGoneFromContent_IsRemovedFromBothFolders()
    {
        // This first build puts the bundle in both folders; without it the absence checks below
        // would prove nothing.
        Build();
        File.Delete(Path.Combine(_content.Assets, "readme.txt"));

        var result = Build();

        Assert.DoesNotContain(result.Bundles, b => b.Name == "readme_txt.assetbundle");
        Assert.False(File.Exists(Path.Combine(_content.PackageBundles, "readme_txt.assetbundle")));
        Assert.False(File.Exists(Path.Combine(_content.ServerBundles, "readme_txt.assetbundle")));
    }

    /// <summary>
    /// The cases cover no setting, which falls back to 0x5A, then a hexadecimal and a decimal key.
    /// </summary>
    [Theory]
    [InlineData(null, 0x5A)]
    [InlineData("0x21", 0x21)]
    [InlineData("200", 200)]
    public void Build_Scramble_XorsBundlesButNotTheManifest(string? keySetting, int expectedKey)
    {
        var settings = keySetting is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["scramble.key"] = keySetting };
        var result = Build(_content.Options.Plain with { Scramble = true, Settings = settings });

        Assert.Equal(expectedKey, result.ScrambleKey);
        // The manifest bundle must open directly, with no restoring step.
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(_content.PackageBundles, "AssetBundles")));
        foreach (var info in result.Bundles)
        {
            foreach (var dir in new[] { _content.PackageBundles, _content.ServerBundles })
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, info.Name));
                Assert.False(BundleFormat.HasSignature(bytes));
                // Restores the array in place. The reported hash is that of the plain bytes, so it
                // can be compared only after this.
                BundleScrambling.Restore(bytes, (byte)expectedKey);
#pragma warning disable CA5351 // the content hash of the format is MD5, not a security measure
                Assert.Equal(info.Hash, Hash128.FromBytes(MD5.HashData(bytes)));
#pragma warning restore CA5351
                Assert.NotNull(AssetBundle.LoadFromMemory(bytes));
            }
        }
        // The key is stored as a decimal number whatever form it was given in: "0x21" is expected
        // as 33.
        Assert.Contains($"\"scramble.key\": {expectedKey}", File.ReadAllText(Path.Combine(_content.Out, "package", "settings.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void Build_ScrambleTurnedOn_RewritesEveryBundle()
    {
        Build();
        var scrambled = Build(_content.Options.Plain with { Scramble = true });
        // Bundle hashes describe unscrambled bytes and so do not change here; the builder must
        // still rewrite the files left by the plain build.
        Assert.All(scrambled.Bundles, b => Assert.Contains(b.Name, scrambled.Written));
    }

    [Fact]
    public void Build_TemplateReferringToMissingAsset_WarnsAndGoesOn()
    {
        // Nothing in the fixture provides UI/none.png, so the build must return normally and name
        // the path in a warning.
        _content.Write("AssetsPackage/Prefabs/Broken.prefab", """{"name":"B","components":[{"type":"X","icon":{"asset":"UI/none.png"}}]}""");

        var result = Build();

        Assert.Contains(result.Warnings, w => w.Contains("UI/none.png", StringComparison.Ordinal));
    }
}

/// <summary>
/// Kept to one case: two builders, each with its own options object, working on the same content
/// and output paths.
/// </summary>
public sealed class ConcurrentBuildTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task Build_TwoAtOnceIntoOneFolder_BothSucceedWithTheSameOutput()
    {
        // Two shells started together build the sample into the same folder.
        var results = await Task.WhenAll(Enumerable.Range(0, 2)
            .Select(_ => Task.Run(() => new ContentBuilder(_content.Options.Plain).Build())));
        // Build is synchronous, so Task.Run is what lets the two overlap. WhenAll rethrows a
        // failure of either, and afterwards no .tmp file may remain anywhere in the output.
        Assert.Equal(results[0].Bundles.Select(b => b.Hash), results[1].Bundles.Select(b => b.Hash));
        Assert.Empty(Directory.GetFiles(_content.Out, "*.tmp", SearchOption.AllDirectories));
    }
}

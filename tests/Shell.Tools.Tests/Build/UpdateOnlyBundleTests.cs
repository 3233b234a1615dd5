/*
 * Checks content builds in which the word update in a `.bundle` marker keeps a bundle out of the
 * package folder while the server folder still gets it. Each test writes markers or files into the
 * fixture's content tree, runs the builder, then compares the two output folders through their
 * manifests, their AssetsMap lines and raw file bytes. Builds within one test share the same
 * output folders, so a later build meets what the earlier one left, and the order of writes and
 * builds matters. Further tests cover the build stamp, the server's own version number and the
 * plain files copied from the Server folder.
 */
using Quarn.Assets;
using Shell.Tools.Build;

namespace Shell.Tools.Tests.Build;

public sealed class UpdateOnlyBundleTests : IDisposable
{
    private const string Prefix = "Assets/AssetsPackage/";
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Each call makes a new ContentBuilder, so a rebuild in these tests carries no builder object
    /// over from the build before. Null options fall back to the fixture's plain ones.
    /// </summary>
    private BuildResult Build(BuildOptions? options = null) => new ContentBuilder(options ?? _content.Options.Plain).Build();

    /// <summary>
    /// Unloads with false because the manifest is returned and queried after its bundle is gone.
    /// Releasing the bundle here also lets a test open the same bundle name from the other folder
    /// next.
    /// </summary>
    private static AssetBundleManifest Manifest(string bundleDir)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(bundleDir, ContentBuilder.ManifestBundleName))!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        bundle.Unload(false);
        return manifest;
    }

    /// <summary>
    /// The text is taken out before the unload, which with true drops the loaded asset too. Empty
    /// entries are removed, so a closing newline adds no line. An entry reads bundle, comma, asset
    /// path, such as "config.assetbundle,Config/items.json".
    /// </summary>
    private static string[] Mapping(string bundleDir)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(bundleDir, "assetsmap_bytes.assetbundle"))!;
        var text = bundle.LoadAsset<TextAsset>(Prefix + "AssetsMap.bytes")!.Text;
        bundle.Unload(true);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static byte[] Bytes(string dir, string name) => File.ReadAllBytes(Path.Combine(dir, name));

    /// <summary>
    /// The first two rows give the same bundle, so letter case and the amount of white space in a
    /// marker must not matter. The third packs by file instead of by folder: Config/items.json then
    /// lands in config/items_json.assetbundle rather than config.assetbundle.
    /// </summary>
    [Theory]
    [InlineData("Config", "folder update", "config.assetbundle")]
    [InlineData("Config", "  Folder \t Update\n", "config.assetbundle")]
    [InlineData("Config", "FILES   update", "config/items_json.assetbundle")]
    public void Build_UpdateOnlyMarker_ShipsTheBundleOnTheServerOnly(string folder, string marker, string bundle)
    {
        _content.Write($"AssetsPackage/{folder}/.bundle", marker);

        var result = Build();

        Assert.Equal([bundle], result.UpdateOnlyBundles);
        // An update-only bundle is still built and still reported among the bundles; what changes
        // is the folder it is shipped to.
        Assert.Contains(result.Bundles, b => b.Name == bundle);
        Assert.False(File.Exists(Path.Combine(_content.PackageBundles, bundle)));
        Assert.True(File.Exists(Path.Combine(_content.ServerBundles, bundle)));

        var package = Manifest(_content.PackageBundles);
        var server = Manifest(_content.ServerBundles);
        Assert.DoesNotContain(bundle, package.GetAllAssetBundles());
        Assert.Contains(bundle, server.GetAllAssetBundles());
        // Compares whole sequences, so the package must list the server's other bundles in the
        // same order, with just this one left out.
        Assert.Equal(server.GetAllAssetBundles().Where(b => b != bundle), package.GetAllAssetBundles());
        // Each mapping bundle is listed with the hash of its own folder's copy.
        Assert.NotEqual(package.GetAssetBundleHash("assetsmap_bytes.assetbundle"), server.GetAssetBundleHash("assetsmap_bytes.assetbundle"));
        // The control for the line above: a bundle the marker does not touch keeps one hash in
        // both manifests.
        Assert.Equal(server.GetAssetBundleHash("lua.assetbundle"), package.GetAssetBundleHash("lua.assetbundle"));

        var line = $"{bundle},Config/items.json";
        Assert.DoesNotContain(line, Mapping(_content.PackageBundles));
        Assert.Contains(line, Mapping(_content.ServerBundles));
        Assert.Equal(Mapping(_content.ServerBundles).Where(l => l != line), Mapping(_content.PackageBundles));
        // The comma in the prefix ends the bundle name, so a longer name that merely starts the
        // same way cannot match.
        Assert.Contains(File.ReadAllLines(Path.Combine(_content.ServerBundles, ContentBuilder.SizeFileName)), l => l.StartsWith(bundle + ",", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without an update-only bundle nothing separates the two folders, so manifest and mapping
    /// must be equal byte for byte, not just in content.
    /// </summary>
    [Fact]
    public void Build_NoUpdateOnlyBundle_PackageAndServerShareManifestAndMapping()
    {
        var result = Build();

        Assert.Empty(result.UpdateOnlyBundles);
        foreach (var name in new[] { ContentBuilder.ManifestBundleName, "assetsmap_bytes.assetbundle" })
            Assert.Equal(Bytes(_content.PackageBundles, name), Bytes(_content.ServerBundles, name));
    }

    [Fact]
    public void Build_UpdateOnlyBundleReferringToPackageBundles_IsFine()
    {
        // The other way round from the refused case: the server has everything the template needs.
        _content.Write("AssetsPackage/Prefabs/.bundle", "folder update");

        var result = Build();

        Assert.Equal(["prefabs.assetbundle"], result.UpdateOnlyBundles);
        // The server manifest is asked because the package manifest does not list an update-only
        // bundle.
        Assert.Equal(["font/sans_ttf.assetbundle", "ui/myatlas_png.assetbundle"], Manifest(_content.ServerBundles).GetDirectDependencies("prefabs.assetbundle"));
    }

    /// <summary>
    /// Walks one bundle through package and server, server only, and back again, reusing the same
    /// output folders. Each step depends on the files the last build left there.
    /// </summary>
    [Fact]
    public void Rebuild_MarkerChanges_MoveTheBundleAndAnUnchangedRebuildWritesNothing()
    {
        var marker = "AssetsPackage/Config/.bundle";
        _content.Write(marker, "folder");
        Build();
        // Kept as the reference for the later steps: the marker decides where the bundle goes, so
        // its bytes must stay the same after both changes.
        var served = Bytes(_content.ServerBundles, "config.assetbundle");

        _content.Write(marker, "folder update");
        var moved = Build();

        Assert.False(File.Exists(Path.Combine(_content.PackageBundles, "config.assetbundle")), "the package kept the bundle");
        Assert.Equal(served, Bytes(_content.ServerBundles, "config.assetbundle"));
        Assert.Contains(moved.Warnings, w => w.Contains("'config.assetbundle' is update-only now", StringComparison.Ordinal));
        Assert.DoesNotContain("config.assetbundle", Manifest(_content.PackageBundles).GetAllAssetBundles());

        // The same marker as in the build before: once the bundle has moved, a further build has
        // to find all in place and write no file.
        var again = Build();
        Assert.Empty(again.Written);

        _content.Write(marker, "folder");
        var back = Build();
        Assert.Empty(back.UpdateOnlyBundles);
        Assert.Equal(served, Bytes(_content.PackageBundles, "config.assetbundle"));
        // With the bundle back in the package the two folders have no difference left to record,
        // so mapping and manifest must become identical again.
        Assert.Equal(Bytes(_content.PackageBundles, "assetsmap_bytes.assetbundle"), Bytes(_content.ServerBundles, "assetsmap_bytes.assetbundle"));
        Assert.Equal(Bytes(_content.PackageBundles, ContentBuilder.ManifestBundleName), Bytes(_content.ServerBundles, ContentBuilder.ManifestBundleName));
    }

    [Fact]
    public void Stamp_MarkerChange_IsABuild()
    {
        var options = _content.Options.Plain;
        _content.Write("AssetsPackage/Config/.bundle", "folder");
        BuildStamp.Record(options, Build(options));
        // Shows that the stamp matches before the marker changes; without this, the nulls below
        // would prove nothing.
        Assert.NotNull(BuildStamp.Check(options));

        _content.Write("AssetsPackage/Config/.bundle", "folder update");

        Assert.Null(BuildStamp.Check(options));
        Assert.Null(BuildStamp.Check(options with { ServerResVersion = "1.0.4" }));
    }

    /// <summary>
    /// The package stays at 1.0.3 in each row. With null the server takes the package's version; an
    /// equal or newer one is written as given.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0.3")]
    [InlineData("1.0.3", "1.0.3")]
    [InlineData("1.0.4", "1.0.4")]
    [InlineData("2.0.0", "2.0.0")]
    public void Build_ServerResVersion_GoesToTheServerFolderOnly(string? given, string expected)
    {
        Build(_content.Options.Plain with { ServerResVersion = given });

        Assert.Equal("1.0.3", File.ReadAllText(Path.Combine(_content.PackageBundles, ContentBuilder.ResVersionFileName)));
        Assert.Equal(expected, File.ReadAllText(Path.Combine(_content.ServerBundles, ContentBuilder.ResVersionFileName)));
    }

    [Fact]
    public void Build_ServerResVersionOlderThanThePackage_IsRefusedBeforeAnythingIsWritten()
    {
        var e = Assert.Throws<BuildException>(() => Build(_content.Options.Plain with { ServerResVersion = "1.0.2" }));

        Assert.Contains("1.0.2 is older than the package's 1.0.3", e.Message, StringComparison.Ordinal);
        // The missing folder shows that the version check comes before any server output. This
        // works because the test makes no successful build first.
        Assert.False(Directory.Exists(_content.ServerBundles));
    }

    /// <summary>
    /// Runs three builds over the same output: the first copies, the second finds nothing to do,
    /// the third follows one deletion and one edit.
    /// </summary>
    [Fact]
    public void Build_ServerFiles_AreCopiedKeptAndRemovedLikeThePackageFiles()
    {
        var smile = _content.WriteBytes("Server/emoji/smile.png", ContentFixture.Png(2, 2));
        _content.Write("Server/notice.txt", "welcome");
        // Names that start with a dot are left out, both as a file and as a whole directory.
        _content.Write("Server/.secret", "x");
        _content.Write("Server/.git/config", "x");
        var server = Path.Combine(_content.Out, "server");

        var first = Build();

        Assert.Equal(File.ReadAllBytes(smile), File.ReadAllBytes(Path.Combine(server, "emoji", "smile.png")));
        Assert.Equal("welcome", File.ReadAllText(Path.Combine(server, "notice.txt")));
        Assert.False(File.Exists(Path.Combine(server, ".secret")));
        Assert.False(Directory.Exists(Path.Combine(server, ".git")));
        // Written holds paths relative to the output folder, with forward slashes.
        Assert.Contains("server/emoji/smile.png", first.Written);

        Assert.Empty(Build().Written);

        File.Delete(smile);
        _content.Write("Server/notice.txt", "welcome back");
        Build();

        Assert.False(File.Exists(Path.Combine(server, "emoji", "smile.png")), "a file gone from the content stayed on the server");
        Assert.Equal("welcome back", File.ReadAllText(Path.Combine(server, "notice.txt")));
        // Removing files that are gone from the content must not take the build's own server
        // output with them.
        Assert.True(File.Exists(Path.Combine(_content.ServerBundles, ContentBuilder.ResVersionFileName)));
    }
}

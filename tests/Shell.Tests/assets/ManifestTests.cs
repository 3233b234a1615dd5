/*
 * Checks the Manifest class: its answers to queries, loading from a bundle, the comparison that
 * lists what to fetch from a server's manifest, and saving its bytes to disk. ManifestBundleBytes
 * builds a real bundle file from entries made with B and H, and Loaded reads such a file back into
 * a Manifest. DataFolders points the application's persistent and package paths at a folder of its
 * own for each test, which is where the saving tests look. Failures are judged by the logged text
 * together with the state left behind.
 */
using System.Text;
using AssetBundles;
using Quarn.Assets;
using Quarn.Logging;
using Shell.Testing;

namespace Shell.Tests.Assets;

public sealed class ManifestTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of this class per test, so each test gets its own
    /// folders and gives the previous paths back on dispose.
    /// </summary>
    private readonly DataFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// Tests only compare hashes for equality, so a small number is enough to tell two versions of
    /// a bundle apart.
    /// </summary>
    private static Hash128 H(ulong n) => new(0, n);

    private static AssetBundleInfo B(string name, ulong hash, params string[] dependencies) => new(name, H(hash), dependencies);

    /// <summary>The file of a manifest bundle as the build writes it.</summary>
    private static byte[] ManifestBundleBytes(params AssetBundleInfo[] bundles)
    {
        var writer = new BundleWriter();
        writer.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetBundleManifest.Create(bundles).ToBytes());
        return writer.ToArray();
    }

    private static Manifest Loaded(params AssetBundleInfo[] bundles)
    {
        var bundle = AssetBundle.LoadFromMemory(ManifestBundleBytes(bundles), "AssetBundles", owner: null)!;
        var manifest = new Manifest();
        manifest.LoadFromAssetbundle(bundle);
        // Unloaded before the manifest is returned, so each test that uses Loaded also relies on
        // the manifest outliving its bundle.
        bundle.Unload(false);
        return manifest;
    }

    /// <summary>
    /// Before a manifest is loaded, queries give the shared empty array or a default hash rather
    /// than null, so callers can loop over the result without a check.
    /// </summary>
    [Fact]
    public void Queries_WithoutManifest_AnswerNothing()
    {
        var manifest = new Manifest();

        Assert.Null(manifest.assetbundleManifest);
        Assert.Equal(0, manifest.Length);
        Assert.Equal("AssetBundles", manifest.AssetbundleName);
        Assert.Same(manifest.emptyStringArray, manifest.GetAllAssetBundleNames());
        Assert.Same(manifest.emptyStringArray, manifest.GetAllAssetBundlesWithVariant());
        Assert.Same(manifest.emptyStringArray, manifest.GetAllDependencies("lua.assetbundle"));
        Assert.Same(manifest.emptyStringArray, manifest.GetDirectDependencies("lua.assetbundle"));
        Assert.Equal(default, manifest.GetAssetBundleHash("lua.assetbundle"));
        Assert.Empty(manifest.emptyStringArray);
    }

    [Fact]
    public void LoadFromAssetbundle_ManifestBundle_AnswersFromItAfterTheBundleIsUnloaded()
    {
        // The entries form a chain, main to atlas to font, so direct and full dependencies differ:
        // one name against two. Only hero is flagged as a variant.
        var manifest = Loaded(
            B("ui/main.assetbundle", 1, "ui/atlas.assetbundle"),
            B("ui/atlas.assetbundle", 2, "font/classicyahei_ttf.assetbundle"),
            B("font/classicyahei_ttf.assetbundle", 3),
            new AssetBundleInfo("hero.assetbundle", H(4), [], HasVariant: true));

        Assert.Equal(4, manifest.Length);
        Assert.Same(manifest.manifest, manifest.assetbundleManifest);
        Assert.Equal(["ui/main.assetbundle", "ui/atlas.assetbundle", "font/classicyahei_ttf.assetbundle", "hero.assetbundle"], manifest.GetAllAssetBundleNames());
        Assert.Equal(["hero.assetbundle"], manifest.GetAllAssetBundlesWithVariant());
        Assert.Equal(["ui/atlas.assetbundle"], manifest.GetDirectDependencies("ui/main.assetbundle"));
        // The full list follows the chain and leaves out the bundle that was asked about.
        Assert.Equal(["ui/atlas.assetbundle", "font/classicyahei_ttf.assetbundle"], manifest.GetAllDependencies("ui/main.assetbundle"));
        Assert.Equal(H(3), manifest.GetAssetBundleHash("font/classicyahei_ttf.assetbundle"));
        // An unknown name gives the same default hash as a missing manifest, so the hash alone
        // does not tell the two cases apart.
        Assert.Equal(default, manifest.GetAssetBundleHash("unknown.assetbundle"));
        Assert.Empty(manifest.GetAllDependencies("unknown.assetbundle"));
    }

    [Fact]
    public void LoadFromAssetbundle_NullBundle_LoggedAndKeepsTheManifest()
    {
        var manifest = Loaded(B("lua.assetbundle", 1));
        var before = manifest.manifest;
        // Opened after Loaded, so that the exact comparison of errors sees only what the null call
        // logs.
        using var log = new LogCapture();

        manifest.LoadFromAssetbundle(null);

        Assert.Same(before, manifest.manifest);
        Assert.Equal([Logger.ErrorPrefix + "Manifest LoadFromAssetbundle assetbundle null!"], log.Errors);
    }

    /// <summary>
    /// Two ways to fail: a valid bundle that holds only a text asset, and one with the right asset
    /// name and kind whose JSON breaks off after "bundles":.
    /// </summary>
    public static TheoryData<string, byte[]> NotManifestBundles()
    {
        var text = new BundleWriter();
        text.Add("Assets/AssetsPackage/Lua/Main.lua.bytes", AssetKind.Text, "return 1"u8.ToArray());
        var broken = new BundleWriter();
        broken.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, "{\"bundles\":"u8.ToArray());
        return new() { { "no manifest asset", text.ToArray() }, { "manifest does not parse", broken.ToArray() } };
    }

    [Theory]
    [MemberData(nameof(NotManifestBundles))]
    public void LoadFromAssetbundle_BundleWithoutReadableManifest_LoggedAndKeepsTheManifest(string scenario, byte[] file)
    {
        var manifest = Loaded(B("lua.assetbundle", 1));
        var before = manifest.manifest;
        var bundle = AssetBundle.LoadFromMemory(file, "AssetBundles", owner: null)!;
        using var log = new LogCapture();

        manifest.LoadFromAssetbundle(bundle);
        // The caller still owns the bundle after a failed load and has to unload it.
        bundle.Unload(true);

        Assert.Same(before, manifest.manifest);
        Assert.True(log.Has("Manifest LoadFromAssetbundle: bundle AssetBundles holds no readable AssetBundleManifest"), scenario);
    }

    [Fact]
    public void CompareTo_AddedChangedRemovedAndEqual_ListsAddedAndChangedInServerOrder()
    {
        // One entry for each outcome: same has hash 1 on both sides and is skipped, changed goes
        // from 2 to 5 and is listed, added and later are missing locally and are listed, removed
        // exists only locally and is ignored.
        var local = Loaded(B("same.assetbundle", 1), B("changed.assetbundle", 2), B("removed.assetbundle", 3));
        var server = Loaded(B("added.assetbundle", 9), B("same.assetbundle", 1), B("changed.assetbundle", 5), B("later.assetbundle", 7));
        using var log = new LogCapture();

        var fetch = local.CompareTo(server);

        Assert.Equal(["added.assetbundle", "changed.assetbundle", "later.assetbundle"], fetch);
        // The whole log is compared, so the equal and the removed bundle must not log anything.
        // The first message is for a bundle missing locally, the second for one whose hash
        // differs.
        Assert.Equal(
            [
                (Logger.LogPrefix + "lqt;CompareTo;本地没有资源;added.assetbundle", LogLevel.Log),
                (Logger.LogPrefix + "lqt;CompareTo;对文件hash对比;changed.assetbundle", LogLevel.Log),
                (Logger.LogPrefix + "lqt;CompareTo;本地没有资源;later.assetbundle", LogLevel.Log),
            ],
            log.Entries);
    }

    [Fact]
    public void CompareTo_MissingManifests()
    {
        var local = Loaded(B("a.assetbundle", 1));
        var server = Loaded(B("b.assetbundle", 2), B("a.assetbundle", 1));

        // The two sides are not symmetric: without a server manifest there is nothing to fetch,
        // while without a local one everything on the server is listed, in its order.
        Assert.Empty(local.CompareTo(null));
        Assert.Empty(local.CompareTo(new Manifest()));
        Assert.Equal(["b.assetbundle", "a.assetbundle"], new Manifest().CompareTo(server));
        Assert.Empty(server.CompareTo(server));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SaveToDiskCahce_NoBytes_WritesNothing(bool empty)
    {
        var manifest = new Manifest();
        manifest.SaveBytes(empty ? [] : null);

        manifest.SaveToDiskCahce();

        // Not even the root folder exists, so saving gives up before it creates any folder.
        Assert.False(Directory.Exists(_folders.Root));
        // With no saved copy, the lookup answers with the package's path.
        Assert.Equal(Path.Combine(_folders.PackageBundles, "AssetBundles"), AssetBundleUtility.GetAssetBundleFileUrl("AssetBundles", false));
    }

    [Fact]
    public void SaveToDiskCahce_Bytes_StoredWhereTheManifestIsLookedUpAndLoadable()
    {
        var file = ManifestBundleBytes(B("lua.assetbundle", 1));
        var saved = new Manifest { manifestBytes = file };

        saved.SaveToDiskCahce();

        // The same lookup now prefers the persistent copy, which is what makes a saved manifest
        // take effect.
        var path = AssetBundleUtility.GetAssetBundleFileUrl("AssetBundles", false);
        Assert.Equal(Path.Combine(_folders.PersistentBundles, "AssetBundles"), path);
        Assert.Equal(file, File.ReadAllBytes(path));
        // Only the finished file may remain; a leftover from the saving step would show up in this
        // list.
        Assert.Equal(["AssetBundles"], Directory.GetFileSystemEntries(_folders.PersistentBundles).Select(Path.GetFileName));
        var bundle = AssetBundle.LoadFromFile(path, owner: null)!;
        var reloaded = new Manifest();
        reloaded.LoadFromAssetbundle(bundle);
        bundle.Unload(false);
        Assert.Equal(["lua.assetbundle"], reloaded.GetAllAssetBundleNames());
    }

    [Fact]
    public void SaveToDiskCahce_ReadOnlyOlderCopy_Replaced()
    {
        var old = _folders.WritePersistent("AssetBundles", Encoding.UTF8.GetBytes("older manifest"));
        // The platform refuses to write over a read-only file, so saving has to deal with the
        // attribute before it can replace the copy.
        File.SetAttributes(old, FileAttributes.ReadOnly);
        var manifest = new Manifest();
        manifest.SaveBytes([1, 2, 3]);

        manifest.SaveToDiskCahce();

        Assert.Equal([1, 2, 3], File.ReadAllBytes(old));
    }

    /// <summary>
    /// The new bytes go to a ".saving" file next to the target first. A folder that takes this name
    /// makes that write fail while the old manifest is still untouched.
    /// </summary>
    [Fact]
    public void SaveToDiskCahce_WriteFails_LoggedAndTheOlderCopyStaysWhole()
    {
        var old = _folders.WritePersistent("AssetBundles", Encoding.UTF8.GetBytes("older manifest"));
        // The new copy cannot be written beside the old one.
        Directory.CreateDirectory(old + ".saving");
        var manifest = new Manifest();
        manifest.SaveBytes([1, 2, 3]);
        using var log = new LogCapture();

        manifest.SaveToDiskCahce();

        Assert.Equal("older manifest", File.ReadAllText(old));
        Assert.Contains(log.Errors, e => e.StartsWith(Logger.ErrorPrefix + "SafeWriteAllBytes failed! path = " + old, StringComparison.Ordinal));
    }

    [Fact]
    public void SaveToDiskCahce_DestinationIsAFolder_LoggedAndNothingLeftBehind()
    {
        var blocked = Path.Combine(_folders.PersistentBundles, "AssetBundles");
        // The folder has content, so it can be neither overwritten as a file nor removed as an
        // empty folder. Here the write beside it succeeds and the replacement is what fails.
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        var manifest = new Manifest();
        manifest.SaveBytes([1, 2, 3]);
        using var log = new LogCapture();

        manifest.SaveToDiskCahce();

        Assert.True(log.Has("Manifest SaveToDiskCahce: cannot replace " + blocked));
        // Only the blocking folder is left, so the ".saving" file was removed after the failed
        // replacement.
        Assert.Equal(["AssetBundles"], Directory.GetFileSystemEntries(_folders.PersistentBundles).Select(Path.GetFileName));
    }
}

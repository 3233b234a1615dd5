/*
 * Puts a data folder into the state an update leaves, harms some of it, runs the launch step
 * CleanABTmp and looks at files, index, missing list and log. The package holds set v1 and the
 * data folder the server's v2 set, committed with its index. Damage spoils one data-folder file in
 * a named way, and Check runs the step. The outcome depends on whether the package has the version
 * that the manifest in force asks for, and on whether the launch can do without the bundle. The
 * missing list in BundleIntegrity is process-wide and is replaced by each check.
 */
using AssetBundles;
using Quarn.Assets;
using Shell.Testing;

namespace Shell.Tests.Assets;

/// <summary>
/// The launch's check of the data folder: copies there shadow the package's, so a damaged one
/// goes (and what has no good copy is listed for the update), a damaged manifest or mapping, or
/// no good copy of a bundle the launch needs, sends the folder back to the package's state.
/// </summary>
public sealed class LaunchBundleCheckTests : IDisposable
{
    /// <summary>
    /// The bundle the launch needs, named to the launch step by Check. Its v2 differs from the
    /// package's v1, so a damaged v2 copy has no substitute.
    /// </summary>
    private const string Script = "lua.assetbundle";
    /// <summary>
    /// Differs between package and server as well, but the launch can go on without it.
    /// </summary>
    private const string Changed = "a.assetbundle";
    /// <summary>
    /// Has the same content in both sets, so the package's copy can stand in for a damaged one.
    /// </summary>
    private const string Same = "ui/b.assetbundle";
    /// <summary>
    /// Only the server has it, so the package can never replace it.
    /// </summary>
    private const string UpdateOnly = "extra.assetbundle";
    private const string Map = TestBundles.MapBundle;

    private readonly ShellFixture _shell = new();
    /// <summary>
    /// Written to a folder of its own that the tests leave alone, so it supplies the expected
    /// hashes and undamaged files to copy back.
    /// </summary>
    private readonly WrittenBundles _server;

    public LaunchBundleCheckTests()
    {
        _shell.WritePackagedBundles(Set("v1"));
        // The server's set: the script and one bundle changed, one the same, one only the server has (so the mapping differs too).
        _server = new WrittenBundles(Path.Combine(_shell.Root, "server"), Set("v2").Bundle(UpdateOnly, null, "Extra/e.txt"));
        // The tests rest on these two relations: one bundle equal to the package's, one not. If
        // bundle building changed them, the expectations below would mean something else.
        Assert.Equal(PackageHash(Same), _server.HashOf(Same));
        Assert.NotEqual(PackageHash(Changed), _server.HashOf(Changed));
        // As an update leaves the data folder, with a copy equal to the package's among the downloads.
        _server.Commit("1.0.1");
        // These two version files are not part of the commit, and a fallback to the package has to
        // leave them as they are.
        File.WriteAllText(Persistent(BuildUtils.AppVersionFileName), "1.0.0");
        File.WriteAllText(Persistent(BuildUtils.NoticeVersionFileName), "1.0.3");
        _shell.Log.Clear();
    }

    public void Dispose() => _shell.Dispose();

    private LogCapture Log => _shell.Log;

    /// <summary>
    /// The version goes into the script's and the changed bundle's text only; the third bundle
    /// never sees it and so hashes alike for v1 and v2.
    /// </summary>
    private static TestBundles Set(string version) => new TestBundles()
        .Bundle(Script, null).Asset(Script, "Lua/Main.lua.bytes", System.Text.Encoding.UTF8.GetBytes($"print('{version}')"))
        .Bundle(Changed, null).Asset(Changed, "A/a.txt", System.Text.Encoding.UTF8.GetBytes("a " + version))
        .Bundle(Same, null, "UI/b.txt");

    private static string Persistent(string name) => AssetBundleUtility.GetPersistentDataPath(name);

    /// <summary>
    /// Hashes the file in the package folder itself, so the result does not depend on what the data
    /// folder holds.
    /// </summary>
    private Hash128 PackageHash(string name) => BundleFileHash.Of(Path.Combine(_shell.PackageBundles, name), 0)!.Value;

    private static void Check() => new AssetBundleLaunchBundles(() => Script).CleanABTmp();

    private static BundleIndex Index() => BundleIndex.Load(BundleIndex.PersistentPath);

    /// <summary>
    /// Spoils the data-folder copy only, never the package or the server's set. The file must
    /// exist, since its length sets the size of the replacement.
    /// </summary>
    private static void Damage(string name, string damage)
    {
        var path = Persistent(name);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "random same size":
                // The length stays right, so comparing sizes alone would not notice this one.
                File.WriteAllBytes(path, RandomBytes(bytes.Length));
                break;
            case "random other size":
                File.WriteAllBytes(path, RandomBytes(bytes.Length + 100));
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "stamp changed":
                // The content stays good and only the time moves, so the recorded stat no longer
                // matches and just a hash can clear the file.
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-5));
                break;
            case "another version":
                // A whole, readable bundle of the wrong version: only the manifest's hash tells it
                // apart.
                File.Copy(AssetBundleUtility.GetStreamingAssetsDataPath(name), path, overwrite: true);
                break;
            default:
                throw new ArgumentException(damage, nameof(damage));
        }
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // Seeded with the length, so a failing run can be repeated with the same bytes.
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Check_AfterACommit_TrustsEveryCopyByItsRecordWithoutHashing()
    {
        Check();

        // A check that hashes or finds damage logs under this prefix, so silence means that the
        // records were enough.
        Assert.False(Log.Has("lqt;BundleIntegrity;"), string.Join("\n", Log.Lines));
        Assert.All(_server.Names, name => Assert.True(File.Exists(Persistent(name)), name));
        Assert.Empty(BundleIntegrity.MissingBundles);
    }

    [Theory]
    [InlineData("truncated", true)]
    [InlineData("random same size", true)]
    [InlineData("random other size", true)]
    [InlineData("empty", true)]
    [InlineData("stamp changed", false)]
    public void Check_DataFolderCopyInDoubt_HashedAndDeletedOnlyWhenDamaged(string damage, bool damaged)
    {
        // The same harm to two bundles that differ in one thing: the package can replace the
        // second and not the first.
        Damage(Changed, damage);
        Damage(Same, damage);

        Check();

        Assert.Equal(!damaged, File.Exists(Persistent(Changed)));
        Assert.Equal(!damaged, File.Exists(Persistent(Same)));
        // The package has another version of one of them: that one waits for the update; the other's package copy serves.
        Assert.Equal(damaged ? [Changed] : [], BundleIntegrity.MissingBundles);
        // Both copies are in doubt and get hashed either way. Real damage gives 0 recorded and 2
        // damaged; a changed stamp gives 2 recorded and 0 damaged, as the hashes still match.
        Assert.True(Log.Has($"hashed 2 data-folder bundles without a matching record: {(damaged ? 0 : 2)} recorded, {(damaged ? 2 : 0)} damaged"));
        Assert.Equal(damaged, Log.Errors.Any(e => e.Contains($"lqt;BundleIntegrity;damaged;{Changed};expected={_server.HashOf(Changed)};deleted;no good copy", StringComparison.Ordinal)));
        Assert.Equal(damaged, Log.Errors.Any(e => e.Contains($"lqt;BundleIntegrity;damaged;{Same};", StringComparison.Ordinal) && e.Contains("the package's copy serves", StringComparison.Ordinal)));
        // The rest of the update stays in force, and the index says exactly what is there.
        Assert.True(File.Exists(Persistent("AssetBundles")));
        Assert.Equal("1.0.1", File.ReadAllText(Persistent(BuildUtils.ResVersionFileName)));
        var index = Index();
        // Deleted copies leave the index too, while a copy that was hashed and found good is
        // recorded again with its present stat.
        Assert.Equal(_server.Names.Where(n => !damaged || (n != Changed && n != Same)).Order(), index.Names.Order());
        Assert.All(index.Names, name => Assert.True(index.IsTrusted(name, BundleFileStat.Of(Persistent(name))!.Value, _server.HashOf(name)), name));
    }

    [Theory]
    [InlineData("no index")]
    [InlineData("unreadable index")]
    public void Check_WithoutAUsableIndex_HashesOnceThenTrusts(string state)
    {
        // Either there is no index at all or its JSON breaks off in the middle; both have to end
        // in a full rehash, not in deleted bundles.
        if (state == "no index")
            File.Delete(BundleIndex.PersistentPath);
        else
            File.WriteAllText(BundleIndex.PersistentPath, "{\"version\":1,\"bundles\":");

        Check();
        // Set aside before the log is cleared, because the second check needs an empty log to show
        // that it adds nothing.
        var firstLines = Log.Lines;
        Log.Clear();
        Check();

        Assert.Contains(firstLines, l => l.Contains($"hashed {_server.Names.Length} data-folder bundles without a matching record: {_server.Names.Length} recorded, 0 damaged", StringComparison.Ordinal));
        // Only the broken index is reported as unreadable; a missing one is not.
        Assert.Equal(state != "no index", firstLines.Any(l => l.Contains("the bundle index", StringComparison.Ordinal) && l.Contains("is unreadable", StringComparison.Ordinal)));
        Assert.False(Log.Has("lqt;BundleIntegrity;"), "the second check hashed again");
        Assert.All(_server.Names, name => Assert.True(File.Exists(Persistent(name)), name));
        Assert.Empty(BundleIntegrity.MissingBundles);
    }

    /// <summary>
    /// The rows reach the fallback in different ways. A manifest that cannot be read says nothing
    /// about the other files. A cut mapping does not open, while the package's mapping opens but is
    /// not the version the manifest names, as it lacks the server's extra bundle. A cut script
    /// bundle is needed at v2, and the package has only v1.
    /// </summary>
    [Theory]
    [InlineData("AssetBundles", "random other size", "holds no readable manifest")]
    [InlineData("AssetBundles", "empty", "holds no readable manifest")]
    [InlineData("AssetBundles", "truncated", "holds no readable manifest")]
    [InlineData(Map, "truncated", "does not open or holds no")]
    [InlineData(Map, "another version", Map + " has no good copy")]
    [InlineData(Script, "truncated", Script + " has no good copy")]
    public void Check_ManifestMappingOrScriptsUnusable_FallsBackToThePackage(string file, string damage, string reason)
    {
        Damage(file, damage);

        Check();

        Assert.Contains(Log.Errors, e => e.Contains("lqt;BundleIntegrity;fallback;", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        // One is kept because only ui/b equals the package's file: the script, a.assetbundle and
        // the mapping differ, and the extra bundle is not in the package.
        Assert.True(Log.Has("bundles, kept 1 equal to the package's; the package's version is taken"));
        // The update's state is gone: the version step takes the package's version and the update check runs again.
        Assert.False(File.Exists(Persistent("AssetBundles")));
        Assert.False(File.Exists(Persistent(BuildUtils.ResVersionFileName)));
        Assert.All([Script, Changed, UpdateOnly, Map], name => Assert.False(File.Exists(Persistent(name)), name));
        // What is the package's anyway stays, recorded, and so do the files that are not bundles.
        Assert.True(File.Exists(Persistent(Same)));
        Assert.Equal([Same], Index().Names);
        Assert.Equal("1.0.0", File.ReadAllText(Persistent(BuildUtils.AppVersionFileName)));
        Assert.Equal("1.0.3", File.ReadAllText(Persistent(BuildUtils.NoticeVersionFileName)));
        Assert.Empty(BundleIntegrity.MissingBundles);

        // The fallback must leave a settled state; otherwise every launch would go through it
        // again.
        Log.Clear();
        Check();
        Assert.False(Log.Has("lqt;BundleIntegrity;"), "the next launch found something again: " + string.Join("\n", Log.Lines));
    }

    [Fact]
    public void Check_EachLaunch_ListsWhatHasNoGoodCopyAfresh()
    {
        // A name left over from before: the check has to replace the list, not add to it.
        BundleIntegrity.ReplaceMissing(["left.assetbundle"]);
        // The file goes but its index entry stays, so the check has to notice the absence from the
        // manifest's names and not from the index.
        File.Delete(Persistent(UpdateOnly));
        Damage(Changed, "random same size");

        Check();

        // Neither the data folder nor the package has the manifest's version of these two.
        Assert.Equal([Changed, UpdateOnly], BundleIntegrity.MissingBundles);
        Assert.True(Log.Has($"lqt;BundleIntegrity;missing;2 bundles have no good copy and wait for the update: {Changed},{UpdateOnly}"));
        // No fallback here: the launch needs neither bundle, so the update stays in force with two
        // gaps.
        Assert.True(File.Exists(Persistent("AssetBundles")));

        // Puts good copies back without a commit, so no index entry matches them: the next check
        // has to hash and record them and empty the list.
        foreach (var name in (string[])[Changed, UpdateOnly])
            File.Copy(_server.PathOf(name), Persistent(name));
        Check();

        Assert.Empty(BundleIntegrity.MissingBundles);
        Assert.All([Changed, UpdateOnly], name => Assert.True(Index().TryGet(name, out _), name));
    }

    [Fact]
    public void Check_PackageInForce_DamagedCopyGoesAndThePackageServes()
    {
        // Without the update's manifest in the data folder, the package's manifest is the one in
        // force.
        GameUtility.SafeDeleteDir(AssetBundleUtility.GetPersistentDataPath());
        // A copy of the package's own script bundle, as a patch upgrade keeps it.
        Directory.CreateDirectory(AssetBundleUtility.GetPersistentDataPath());
        File.Copy(Path.Combine(_shell.PackageBundles, Script), Persistent(Script));
        // The same damage to the script bundle that forces a fallback after an update. Here the
        // version asked for is the package's own v1, so deleting the copy is enough.
        Damage(Script, "truncated");

        Check();

        Assert.False(File.Exists(Persistent(Script)));
        Assert.Empty(BundleIntegrity.MissingBundles);
        Assert.False(Log.Has("fallback"));
        // The expected hash is the package's, not the server's, since the package's manifest
        // decides here.
        Assert.Contains(Log.Errors, e => e.Contains($"damaged;{Script};expected={PackageHash(Script)};deleted;the package's copy serves", StringComparison.Ordinal));
    }
}

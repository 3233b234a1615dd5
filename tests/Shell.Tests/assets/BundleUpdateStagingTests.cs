/*
 * Stages, commits and recovers bundle updates on real files in the fixture's temporary data
 * folder, then compares what is in force by SHA-256 digests. The constructor writes an old and a
 * new set, and OldInForceNewStaged commits the first and stages the second, the state most tests
 * start from. SetOf gives the files a finished commit should leave, InForce those really there,
 * and AssertIndexDescribes holds the stored index against a set. A kill is played by throwing
 * Killed from BundleUpdateStaging.BeforeStep, a static hook that has to be cleared before recovery
 * runs and before the next test.
 */
using System.Security.Cryptography;
using AssetBundles;

namespace Shell.Tests.Assets;

/// <summary>The staging folder of an update: whole files out of force, a commit that a kill at any point cannot leave half done.</summary>
public sealed class BundleUpdateStagingTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly WrittenBundles _old;
    private readonly WrittenBundles _new;

    public BundleUpdateStagingTests()
    {
        // Both sets have these two bundle names with different text, so a file left from the wrong
        // set shows up as a wrong digest and not just as a missing name.
        _old = new WrittenBundles(Path.Combine(_shell.Root, "old"), new TestBundles()
            .Bundle("a.assetbundle", null).Asset("a.assetbundle", "A/a.txt", "old a"u8.ToArray())
            .Bundle("ui/b.assetbundle", null).Asset("ui/b.assetbundle", "UI/b.txt", "old b"u8.ToArray()));
        // The third bundle exists only in the new set and lies two folders deep, so a commit has
        // to create folders as well as replace files.
        _new = new WrittenBundles(Path.Combine(_shell.Root, "new"), new TestBundles()
            .Bundle("a.assetbundle", null).Asset("a.assetbundle", "A/a.txt", "new a"u8.ToArray())
            .Bundle("ui/b.assetbundle", null).Asset("ui/b.assetbundle", "UI/b.txt", "new b"u8.ToArray())
            .Bundle("ui/deep/c.assetbundle", null, "UI/Deep/c.txt"));
    }

    public void Dispose()
    {
        // The hook is static: left set by a test that failed midway, it would throw inside the
        // commits of later tests.
        BundleUpdateStaging.BeforeStep = null;
        _shell.Dispose();
    }

    /// <summary>
    /// A type of its own, since Assert.Throws wants the exact type: a real I/O failure inside the
    /// commit cannot pass for the simulated kill.
    /// </summary>
    private sealed class Killed : Exception;

    private static string Persistent(string name) => AssetBundleUtility.GetPersistentDataPath(name);

    // The old set in force (with its index, as its own commit left it) and the new bundles staged, as the pump leaves them.
    private void OldInForceNewStaged()
    {
        // The whole folder goes first, staging and index included, so each round of the kill loop
        // starts from the same state whatever the last round left.
        GameUtility.SafeDeleteDir(AssetBundleUtility.GetPersistentDataPath());
        _old.Commit("1.0.0");
        foreach (var name in _new.Names)
            Assert.True(BundleUpdateStaging.Write(name, _new.BytesOf(name)));
    }

    private bool Commit() => BundleUpdateStaging.Commit(_new.ManifestBytes, "1.0.1");

    /// <summary>
    /// The expected files of a committed set, by relative name: its bundles, the manifest as
    /// AssetBundles, and res_version.bytes holding the version text. Comparing this with InForce
    /// catches missing, surplus and mixed files alike.
    /// </summary>
    private static Dictionary<string, string> SetOf(WrittenBundles set, string version)
    {
        var files = set.Names.ToDictionary(n => n, n => Digest(set.BytesOf(n)));
        files["AssetBundles"] = Digest(set.ManifestBytes);
        files["res_version.bytes"] = Digest(System.Text.Encoding.UTF8.GetBytes(version));
        return files;
    }

    private static string Digest(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    // What is in force: every file of the persistent bundle folder outside the staging and temporary folders, the index apart.
    private static Dictionary<string, string> InForce()
    {
        var root = AssetBundleUtility.GetPersistentDataPath();
        // Separators become '/' so that names match the sets' on every platform. The index is left
        // out because its entries hold file stats, which no set can predict; AssertIndexDescribes
        // checks it instead.
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(n => !n.StartsWith(BundleUpdateStaging.FolderName + "/", StringComparison.Ordinal)
                && !n.StartsWith(AssetBundleManager.ABTmp + "/", StringComparison.Ordinal) && n != BundleIndex.FileName)
            .ToDictionary(n => n, n => Digest(File.ReadAllBytes(Path.Combine(root, n))));
    }

    /// <summary>
    /// Sorted first because a dictionary promises no order; the pairs then compare name and digest
    /// together.
    /// </summary>
    private static void AssertEqualSets(Dictionary<string, string> expected, Dictionary<string, string> found, string because) =>
        Assert.True(expected.OrderBy(f => f.Key).SequenceEqual(found.OrderBy(f => f.Key)), $"{because}, in force: {string.Join(", ", found.Keys.Order())}");

    // The index names exactly the set's bundles, each with the stat its file has now and the set's hash, which is the file's.
    private static void AssertIndexDescribes(WrittenBundles set, string because)
    {
        // Read back from disk, so what is checked is what a later launch would load.
        var index = BundleIndex.Load(BundleIndex.PersistentPath);
        Assert.True(set.Names.Order().SequenceEqual(index.Names.Order()), $"{because}: the index names {string.Join(", ", index.Names)}");
        foreach (var name in set.Names)
        {
            Assert.True(index.TryGet(name, out var entry));
            Assert.True(BundleFileStat.Of(Persistent(name)) == entry.Stat, $"{because}: {name}'s stat");
            Assert.True(set.HashOf(name) == entry.Hash && BundleFileHash.Of(Persistent(name), 0) == entry.Hash, $"{because}: {name}'s hash");
        }
    }

    [Fact]
    public void Commit_KilledBeforeAnyStep_RecoverGivesTheWholeOldOrTheWholeNewSetWithItsIndex()
    {
        // An undisturbed commit comes first, to record the step names in order. The loop below
        // then kills before each recorded step, so a step added to the commit is covered without
        // changing this test.
        OldInForceNewStaged();
        var steps = new List<string>();
        BundleUpdateStaging.BeforeStep = steps.Add;
        Assert.True(Commit());
        BundleUpdateStaging.BeforeStep = null;
        AssertEqualSets(SetOf(_new, "1.0.1"), InForce(), "committed");
        AssertIndexDescribes(_new, "committed");
        Assert.False(Directory.Exists(BundleUpdateStaging.Folder));
        var marker = steps.IndexOf("marker");
        // IndexOf gives -1 for a missing step, which "> 0" rejects too. The index must be staged
        // before the marker, because from the marker on recovery completes the new set and needs
        // its index at hand.
        Assert.True(steps.IndexOf("stage-index") is > 0 and var staged && staged < marker);
        // The version file follows the index, so a new version in force means the new index was
        // already moved.
        Assert.True(steps.IndexOf("move " + BundleIndex.FileName) < steps.IndexOf("move res_version.bytes"));

        for (var i = 0; i < steps.Count; i++)
        {
            OldInForceNewStaged();
            var step = steps[i];
            BundleUpdateStaging.BeforeStep = s =>
            {
                // The hook runs before the step it names, so the step itself has not happened when
                // the commit breaks off.
                if (s == step)
                    throw new Killed();
            };
            Assert.Throws<Killed>(() => Commit());
            // Cleared before Recover, so that no step can throw while the recovery is at work.
            BundleUpdateStaging.BeforeStep = null;

            Assert.True(BundleUpdateStaging.Recover(), step);
            // The marker decides. With the marker at position 4, kills at 0 to 4 come before it is
            // written and give the old set back; from 5 on it is there and the new set is
            // completed.
            var (set, version) = i <= marker ? (_old, "1.0.0") : (_new, "1.0.1");
            AssertEqualSets(SetOf(set, version), InForce(), $"killed before '{step}'");
            AssertIndexDescribes(set, $"killed before '{step}'");
            Assert.False(Directory.Exists(BundleUpdateStaging.Folder), step);
        }
    }

    [Fact]
    public void Commit_OfSomeBundles_KeepsTheEntriesOfThoseThatStayAndDropsThoseOfFilesGone()
    {
        _old.Commit("1.0.0");
        var before = BundleIndex.Load(BundleIndex.PersistentPath);
        Assert.True(before.TryGet("ui/b.assetbundle", out var kept));
        // Removed by hand: its entry vouches for nothing any more.
        File.Delete(Persistent(TestBundles.MapBundle));
        // Only a.assetbundle has new text; ui/b has the old text and, as asserted next, the old
        // hash, so its entry can stay valid.
        var next = new WrittenBundles(Path.Combine(_shell.Root, "next"), new TestBundles()
            .Bundle("a.assetbundle", null).Asset("a.assetbundle", "A/a.txt", "next a"u8.ToArray())
            .Bundle("ui/b.assetbundle", null).Asset("ui/b.assetbundle", "UI/b.txt", "old b"u8.ToArray()));
        Assert.Equal(_old.HashOf("ui/b.assetbundle"), next.HashOf("ui/b.assetbundle"));
        // One name this commit delivers and one it does not: afterwards only other.assetbundle may
        // still be listed as missing.
        BundleIntegrity.ReplaceMissing(["a.assetbundle", "other.assetbundle"]);

        // Only the named bundle is staged and moved; ui/b stays the file the first commit wrote.
        next.Commit("1.0.1", "a.assetbundle");

        var index = BundleIndex.Load(BundleIndex.PersistentPath);
        // The map bundle deleted above has lost its entry, although the commit did not touch it.
        Assert.Equal(["a.assetbundle", "ui/b.assetbundle"], index.Names.Order());
        Assert.True(index.TryGet("a.assetbundle", out var a));
        Assert.Equal(next.HashOf("a.assetbundle"), a.Hash);
        Assert.Equal(BundleFileStat.Of(Persistent("a.assetbundle")), a.Stat);
        Assert.True(index.TryGet("ui/b.assetbundle", out var b));
        // The whole entry is unchanged, stat included, since its file was not rewritten.
        Assert.Equal(kept, b);
        Assert.Equal(["other.assetbundle"], BundleIntegrity.MissingBundles);
    }

    [Fact]
    public void Write_StagesWholeFilesOutOfForce_AndRefusesNamesLeavingTheFolder()
    {
        Assert.True(BundleUpdateStaging.Write("ui/deep/x.assetbundle", [1, 2, 3]));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(BundleUpdateStaging.StagedPath("ui/deep/x.assetbundle")));
        Assert.False(File.Exists(Persistent("ui/deep/x.assetbundle")));
        // Only the staged file: no temporary copy is left beside it.
        Assert.Single(Directory.EnumerateFiles(BundleUpdateStaging.Folder, "*", SearchOption.AllDirectories));

        // Four ways out of the folder: a parent step, an absolute path, a backslash, and a path
        // that starts inside but climbs out, as "ui/../../x" goes down one level and up two.
        foreach (var name in (string[])["../x.assetbundle", "/tmp/x.assetbundle", "a\\b.assetbundle", "ui/../../x"])
        {
            Assert.False(BundleUpdateStaging.Write(name, [1]), name);
            Assert.Contains(_shell.Log.Errors, e => e.Contains("refused the bundle name '" + name + "'", StringComparison.Ordinal));
        }
        // This is where "../x.assetbundle" would land if it were resolved against the persistent
        // bundle folder.
        Assert.False(File.Exists(Path.Combine(_shell.Root, "data", "x.assetbundle")));
    }

    [Fact]
    public void Recover_WithoutMarker_DropsTheInterruptedDownload_AndClearDoesTheSame()
    {
        // With nothing staged at all, recovery has nothing to do and still reports success.
        Assert.True(BundleUpdateStaging.Recover());
        OldInForceNewStaged();

        Assert.True(BundleUpdateStaging.Recover());
        Assert.Equal(SetOf(_old, "1.0.0"), InForce());
        Assert.False(Directory.Exists(BundleUpdateStaging.Folder));

        OldInForceNewStaged();
        BundleUpdateStaging.Clear();
        Assert.Equal(SetOf(_old, "1.0.0"), InForce());
        Assert.False(Directory.Exists(BundleUpdateStaging.Folder));
    }

    [Fact]
    public void Commit_WithoutManifestBytes_KeepsTheManifestInForce_AndRecordsWhatItHashed()
    {
        OldInForceNewStaged();

        // With null the bundles and the version switch over while the old manifest stays, so the
        // two are from different sets here.
        Assert.True(BundleUpdateStaging.Commit(null, "1.0.1"));

        Assert.Equal(_old.ManifestBytes, File.ReadAllBytes(Persistent("AssetBundles")));
        Assert.Equal("1.0.1", File.ReadAllText(Persistent("res_version.bytes")));
        Assert.Equal(_new.BytesOf("ui/deep/c.assetbundle"), File.ReadAllBytes(Persistent("ui/deep/c.assetbundle")));
        // No manifest came with the set, so the index holds what the files are.
        Assert.True(BundleIndex.Load(BundleIndex.PersistentPath).TryGet("ui/deep/c.assetbundle", out var c));
        Assert.Equal(_new.HashOf("ui/deep/c.assetbundle"), c.Hash);
    }

    [Fact]
    public void LaunchTemporaryFolderStep_FinishesASwitchOverKilledHalfway_AndTrustsWhatItRecorded()
    {
        OldInForceNewStaged();
        // The kill falls after the marker and before the manifest moves, so the folder is between
        // the two sets and only rolling forward can complete it.
        BundleUpdateStaging.BeforeStep = s =>
        {
            if (s == "move AssetBundles")
                throw new Killed();
        };
        Assert.Throws<Killed>(() => Commit());
        BundleUpdateStaging.BeforeStep = null;
        // Makes sure the kill really left the switch unfinished; otherwise the launch step below
        // would prove nothing.
        Assert.NotEqual(SetOf(_new, "1.0.1"), InForce());
        // Drops the lines of the set-up, so the last assertion sees only what the launch step
        // logs.
        _shell.Log.Clear();

        new AssetBundleLaunchBundles(() => "lua.assetbundle").CleanABTmp();

        AssertEqualSets(SetOf(_new, "1.0.1"), InForce(), "after the launch step");
        Assert.True(Directory.Exists(Persistent(AssetBundleManager.ABTmp)));
        Assert.False(Directory.Exists(BundleUpdateStaging.Folder));
        // The rolled-forward index describes the new set: the check hashed and found nothing.
        Assert.False(_shell.Log.Has("lqt;BundleIntegrity;"), string.Join("\n", _shell.Log.Lines));
    }
}

/*
 * Exercises BundleUpdateStaging on real folders: Write puts bundles aside, Commit switches them in
 * together with the manifest and version, and Recover finishes or drops a switch that was cut
 * short. OldInForceNewStaged builds the starting state and InForce reads back the result as a
 * name-to-text dictionary, to be compared with s_old or s_new. A kill is simulated by throwing
 * from the BeforeStep hook, which receives the name of the step about to run.
 */
using System.Text;
using AssetBundles;

namespace Shell.Tests.Assets;

/// <summary>The staging folder of an update: whole files out of force, a commit that a kill at any point cannot leave half done.</summary>
public sealed class BundleUpdateStagingTests : IDisposable
{
    private static readonly Dictionary<string, string> s_old = new()
    {
        ["a.assetbundle"] = "old a",
        ["ui/b.assetbundle"] = "old b",
        ["AssetBundles"] = "old manifest",
        ["res_version.bytes"] = "1.0.0",
    };

    /// <summary>
    /// Holds one name that s_old lacks, ui/deep/c.assetbundle, so a switch has to add a file in a
    /// new folder as well as replace existing ones.
    /// </summary>
    private static readonly Dictionary<string, string> s_new = new()
    {
        ["a.assetbundle"] = "new a",
        ["ui/b.assetbundle"] = "new b",
        ["ui/deep/c.assetbundle"] = "new c",
        ["AssetBundles"] = "new manifest",
        ["res_version.bytes"] = "1.0.1",
    };

    private readonly ShellFixture _shell = new();

    public void Dispose()
    {
        // The hook is static and would outlive this test, throwing or recording in the next commit
        // made by another one.
        BundleUpdateStaging.BeforeStep = null;
        _shell.Dispose();
    }

    /// <summary>
    /// A type of its own lets Assert.Throws tell the simulated kill from a real failure inside
    /// Commit.
    /// </summary>
    private sealed class Killed : Exception;

    private static string Persistent(string name) => AssetBundleUtility.GetPersistentDataPath(name);

    // The old set in force and the new bundles staged, as the pump leaves them.
    private static void OldInForceNewStaged()
    {
        // The staging folder lies below this one, so deleting it clears both the files in force
        // and whatever an earlier round had staged.
        GameUtility.SafeDeleteDir(AssetBundleUtility.GetPersistentDataPath());
        foreach (var (name, text) in s_old)
            GameUtility.SafeWriteAllText(Persistent(name), text);
        // Three of the five new files are staged here. The manifest and the version are not,
        // because Commit takes them as arguments.
        foreach (var (name, text) in s_new.Where(f => f.Key.EndsWith(".assetbundle", StringComparison.Ordinal)))
            Assert.True(BundleUpdateStaging.Write(name, Encoding.UTF8.GetBytes(text)));
    }

    private static bool Commit() => BundleUpdateStaging.Commit(Encoding.UTF8.GetBytes(s_new["AssetBundles"]), s_new["res_version.bytes"]);

    // What is in force: every file of the persistent bundle folder outside the staging folder.
    private static Dictionary<string, string> InForce()
    {
        var root = AssetBundleUtility.GetPersistentDataPath();
        // Separators are turned into forward slashes so that the staging prefix and the dictionary
        // keys match on Windows too.
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(n => !n.StartsWith(BundleUpdateStaging.FolderName + "/", StringComparison.Ordinal))
            .ToDictionary(n => n, n => File.ReadAllText(Path.Combine(root, n)));
    }

    [Fact]
    public void Commit_KilledBeforeAnyStep_RecoverGivesTheWholeOldOrTheWholeNewSet()
    {
        OldInForceNewStaged();
        var steps = new List<string>();
        // The first, uninterrupted commit records the step names. The loop then repeats the commit
        // once per name, so a step added later is covered without changing the test.
        BundleUpdateStaging.BeforeStep = steps.Add;
        Assert.True(Commit());
        Assert.Equal(s_new, InForce());
        Assert.False(Directory.Exists(BundleUpdateStaging.Folder));
        var marker = steps.IndexOf("marker");
        // Fails when the marker step is missing (-1) and also when it comes first (0), as the loop
        // needs at least one step before it.
        Assert.True(marker > 0);

        for (var i = 0; i < steps.Count; i++)
        {
            OldInForceNewStaged();
            var step = steps[i];
            BundleUpdateStaging.BeforeStep = s =>
            {
                if (s == step)
                    throw new Killed();
            };
            Assert.Throws<Killed>(() => Commit());
            // Cleared before Recover, which must run as a new process would, without the simulated
            // kill.
            BundleUpdateStaging.BeforeStep = null;

            Assert.True(BundleUpdateStaging.Recover(), step);
            // The hook fires before its step runs, so at i == marker the marker is not yet written
            // and the old set must hold. With the marker at index 3, kills at 0 to 3 give the old
            // set and kills from 4 on give the new one.
            var expected = i <= marker ? s_old : s_new;
            var found = InForce();
            Assert.True(expected.OrderBy(f => f.Key).SequenceEqual(found.OrderBy(f => f.Key)),
                $"killed before '{step}', in force: {string.Join(", ", found)}");
            Assert.False(Directory.Exists(BundleUpdateStaging.Folder), step);
        }
    }

    [Fact]
    public void Write_StagesWholeFilesOutOfForce_AndRefusesNamesLeavingTheFolder()
    {
        Assert.True(BundleUpdateStaging.Write("ui/deep/x.assetbundle", [1, 2, 3]));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(BundleUpdateStaging.StagedPath("ui/deep/x.assetbundle")));
        Assert.False(File.Exists(Persistent("ui/deep/x.assetbundle")));
        // Only the staged file: no temporary copy is left beside it.
        Assert.Single(Directory.EnumerateFiles(BundleUpdateStaging.Folder, "*", SearchOption.AllDirectories));

        foreach (var name in (string[])["../x.assetbundle", "/tmp/x.assetbundle", "a\\b.assetbundle", "ui/../../x"])
        {
            Assert.False(BundleUpdateStaging.Write(name, [1]), name);
            Assert.Contains(_shell.Log.Errors, e => e.Contains("refused the bundle name '" + name + "'", StringComparison.Ordinal));
        }
        Assert.False(File.Exists(Path.Combine(_shell.Root, "data", "x.assetbundle")));
    }

    [Fact]
    public void Recover_WithoutMarker_DropsTheInterruptedDownload_AndClearDoesTheSame()
    {
        // With nothing staged, Recover still reports success.
        Assert.True(BundleUpdateStaging.Recover());
        OldInForceNewStaged();

        // Staged files without a marker count as an unfinished download: they are dropped, and the
        // set in force is left as it was.
        Assert.True(BundleUpdateStaging.Recover());
        Assert.Equal(s_old, InForce());
        Assert.False(Directory.Exists(BundleUpdateStaging.Folder));

        OldInForceNewStaged();
        BundleUpdateStaging.Clear();
        Assert.Equal(s_old, InForce());
        Assert.False(Directory.Exists(BundleUpdateStaging.Folder));
    }

    [Fact]
    public void Commit_WithoutManifestBytes_KeepsTheManifestInForce()
    {
        OldInForceNewStaged();

        // Null manifest bytes skip the manifest alone; the version and the staged bundles are
        // still switched.
        Assert.True(BundleUpdateStaging.Commit(null, "1.0.1"));

        Assert.Equal("old manifest", File.ReadAllText(Persistent("AssetBundles")));
        Assert.Equal("1.0.1", File.ReadAllText(Persistent("res_version.bytes")));
        Assert.Equal("new c", File.ReadAllText(Persistent("ui/deep/c.assetbundle")));
    }

    [Fact]
    public void LaunchTemporaryFolderStep_FinishesASwitchOverKilledHalfway()
    {
        OldInForceNewStaged();
        BundleUpdateStaging.BeforeStep = s =>
        {
            if (s == "move AssetBundles")
                throw new Killed();
        };
        Assert.Throws<Killed>(() => Commit());
        BundleUpdateStaging.BeforeStep = null;
        // Makes sure the kill really left a mixed state; otherwise the final comparison would
        // prove nothing about CleanABTmp.
        Assert.NotEqual(s_new, InForce());

        new AssetBundleLaunchBundles().CleanABTmp();

        // CleanABTmp also leaves the temporary folder in place, so anything under that name is
        // excluded from the comparison.
        Assert.Equal(s_new, InForce().Where(f => !f.Key.StartsWith(AssetBundleManager.ABTmp, StringComparison.Ordinal)).ToDictionary());
        Assert.True(Directory.Exists(Persistent(AssetBundleManager.ABTmp)));
        Assert.False(Directory.Exists(BundleUpdateStaging.Folder));
    }
}

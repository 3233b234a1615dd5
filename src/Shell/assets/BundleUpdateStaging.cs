using System.Text;

namespace AssetBundles;

/// <summary>
/// Where the bundles of a running update wait until every one has arrived: the folder "ABUpdate"
/// in the persistent bundle folder, never over the bundles in use. <see cref="Commit"/> puts the
/// whole set in force with renames behind a marker file, so a process killed at any point leaves
/// either the old set (no marker: <see cref="Recover"/> drops the folder) or a marker that
/// <see cref="Recover"/> rolls forward at the next launch. Main thread only.
/// </summary>
public static class BundleUpdateStaging
{
    public const string FolderName = "ABUpdate";

    /// <summary>Present from the moment the staged set is complete until it is all in place.</summary>
    public const string MarkerFileName = "commit.marker";

    // Bundles live in a folder of their own so no bundle name can collide with the files below.
    private const string BundlesFolder = "bundles";
    private const string WritingFolder = "writing";
    private const string PartialFolder = "partial";

    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    /// <summary>Called with the name of each step of <see cref="Commit"/> and <see cref="Recover"/> before it runs; tests end the "process" there.</summary>
    internal static Action<string>? BeforeStep { get; set; }

    public static string Folder => AssetBundleUtility.GetPersistentDataPath(FolderName);

    private static string MarkerPath => Path.Combine(Folder, MarkerFileName);

    private static string StagedBundles => Path.Combine(Folder, BundlesFolder);

    /// <summary>Whether a staged set is complete and waits to be moved into place.</summary>
    public static bool IsCommitting => File.Exists(MarkerPath);

    /// <summary>Where a staged bundle lies until the commit.</summary>
    public static string StagedPath(string name) => Path.Combine(StagedBundles, name);

    /// <summary>
    /// Where a bundle's download is written while it arrives, so a transfer cut off part-way can
    /// go on from what it already wrote. Never a file a bundle is open on.
    /// </summary>
    public static string PartialPath(string name) => Path.Combine(Folder, PartialFolder, name);

    /// <summary>Drops what an earlier, unfinished run left behind; a marked set is finished instead.</summary>
    public static void Clear()
    {
        if (IsCommitting)
        {
            Recover();
            return;
        }
        GameUtility.SafeDeleteDir(Folder);
    }

    /// <summary>
    /// Stages one bundle: written under a temporary name and renamed, so a staged file is always
    /// whole. A name that would leave the folder is refused.
    /// </summary>
    /// <returns>Whether the bundle is staged; a failure is logged.</returns>
    public static bool Write(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!BundleNameGuard.IsSafe(name))
        {
            Logger.LogError("BundleUpdateStaging: refused the bundle name '{0}': it would leave the bundle folder", name);
            return false;
        }
        return WriteWhole(StagedPath(name), bytes);
    }

    /// <summary>
    /// Stages a bundle already written whole on this volume (a finished download's copy) by
    /// moving it, so its bytes are not written a second time.
    /// </summary>
    /// <returns>Whether the bundle is staged; a failure is logged and leaves the file where it was.</returns>
    public static bool Adopt(string name, string file)
    {
        if (!BundleNameGuard.IsSafe(name))
        {
            Logger.LogError("BundleUpdateStaging: refused the bundle name '{0}': it would leave the bundle folder", name);
            return false;
        }
        return Move(file, StagedPath(name));
    }

    /// <summary>
    /// Puts the staged bundles, <paramref name="manifestBytes"/> (none when null or empty) and
    /// <paramref name="resVersion"/> in force: the manifest, the version and the bundle index
    /// (every bundle put in place with its length, write time and hash, earlier entries of the
    /// bundles that stay) are staged, the marker is written, then the bundles, the manifest, the
    /// index and "res_version.bytes" are moved into place in that order. Runs on any thread.
    /// </summary>
    /// <returns>
    /// Whether everything is in place. On false before the marker nothing changed; after it, the
    /// next <see cref="Recover"/> finishes the move.
    /// </returns>
    public static bool Commit(byte[]? manifestBytes, string resVersion)
    {
        ArgumentNullException.ThrowIfNull(resVersion);
        Step("stage-manifest");
        if (manifestBytes is { Length: > 0 } && !WriteWhole(Path.Combine(Folder, AssetBundleConfig.AssetBundlesFolderName), manifestBytes))
            return false;
        Step("stage-version");
        if (!WriteWhole(Path.Combine(Folder, BuildUtils.ResVersionFileName), s_utf8NoBom.GetBytes(resVersion)))
            return false;
        Step("stage-index");
        var staged = StagedBundleFiles();
        if (!WriteWhole(Path.Combine(Folder, BundleIndex.FileName), CommitIndex.Build(staged, manifestBytes).ToBytes()))
            return false;
        Step("marker");
        if (!WriteWhole(MarkerPath, []))
            return false;
        if (!RollForward())
            return false;
        BundleIntegrity.PutInForce(staged.Select(s => s.Name));
        return true;
    }

    /// <summary>
    /// At launch: a marked set is moved into place, anything else in the staging folder is an
    /// interrupted download and is deleted.
    /// </summary>
    /// <returns>Whether the folder is gone (false: a marked set could not be moved, it stays for the next launch).</returns>
    public static bool Recover()
    {
        if (!Directory.Exists(Folder))
            return true;
        if (IsCommitting)
        {
            Logger.Log("lqt;BundleUpdateStaging;Recover;finishing an interrupted switch-over");
            return RollForward();
        }
        Logger.Log("lqt;BundleUpdateStaging;Recover;dropping an unfinished update");
        return GameUtility.SafeDeleteDir(Folder);
    }

    private static bool RollForward()
    {
        var target = AssetBundleUtility.GetPersistentDataPath();
        foreach (var (name, staged) in StagedBundleFiles())
        {
            Step("bundle " + name);
            if (!Move(staged, Path.Combine(target, name)))
                return false;
        }
        // The version last: it says the set is complete.
        foreach (var file in (ReadOnlySpan<string>)[AssetBundleConfig.AssetBundlesFolderName, BundleIndex.FileName, BuildUtils.ResVersionFileName])
        {
            var staged = Path.Combine(Folder, file);
            if (!File.Exists(staged))
                continue;
            Step("move " + file);
            if (!Move(staged, Path.Combine(target, file)))
                return false;
        }
        Step("unmark");
        if (!GameUtility.SafeDeleteFile(MarkerPath))
            return false;
        Step("remove");
        return GameUtility.SafeDeleteDir(Folder);
    }

    // The staged bundles by bundle name ("/" separated) with their staged files.
    private static List<(string Name, string File)> StagedBundleFiles() =>
        Directory.Exists(StagedBundles)
            ? Directory.EnumerateFiles(StagedBundles, "*", SearchOption.AllDirectories)
                .Select(f => (Path.GetRelativePath(StagedBundles, f).Replace('\\', '/'), f))
                .ToList()
            : [];

    private static bool WriteWhole(string path, byte[] bytes)
    {
        var writing = Path.Combine(Folder, WritingFolder, Guid.NewGuid().ToString("N"));
        if (GameUtility.SafeWriteAllBytes(writing, bytes) && Move(writing, path))
            return true;
        GameUtility.SafeDeleteFile(writing);
        return false;
    }

    // One rename: the destination is either the old file or the new one, never half of either.
    private static bool Move(string from, string to)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (File.Exists(to))
                File.SetAttributes(to, FileAttributes.Normal);
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("BundleUpdateStaging: cannot move {0} to {1}: {2}", from, to, e.Message);
            return false;
        }
    }

    private static void Step(string name) => BeforeStep?.Invoke(name);
}

/*
 * Exercises the GameUtility file, folder and path helpers against real files in a temporary
 * folder. The constructor creates that folder, P builds paths inside it, and Dispose removes it.
 * The Safe methods report failure through null or false instead of an exception, so the tests
 * check the return value, the state on disk and, through LogCapture, whether an error was logged.
 */
using System.Text;
using Shell.Testing;

namespace Shell.Tests.Common;

public sealed class GameUtilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh Guid gives each one its own folder
    /// and parallel runs cannot collide.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shell-files-" + Guid.NewGuid().ToString("N"));

    public GameUtilityTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // Some tests leave read-only files behind, and on Windows Directory.Delete fails on those,
        // so attributes are reset first.
        foreach (var file in Directory.GetFiles(_root, "*", SearchOption.AllDirectories))
            File.SetAttributes(file, FileAttributes.Normal);
        Directory.Delete(_root, true);
    }

    private string P(params string[] parts) => Path.Combine([_root, .. parts]);

    [Fact]
    public void SafeReads_MissingFileOrEmptyPath_AbsentAndSilent()
    {
        using var log = new LogCapture();

        Assert.Null(GameUtility.SafeReadAllText(P("missing.txt")));
        Assert.Null(GameUtility.SafeReadAllText(""));
        Assert.Null(GameUtility.SafeReadAllText(null));
        Assert.Null(GameUtility.SafeReadAllBytes(P("missing.bin")));
        // Here the parent folders are missing too, a case that plain File calls report with a
        // different exception than a missing file.
        Assert.Null(GameUtility.SafeReadAllLines(P("no", "such", "dir.txt")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void SafeRead_PathIsAFolder_AbsentAndSilent()
    {
        using var log = new LogCapture();
        Directory.CreateDirectory(P("dir.txt"));

        // Something does exist at this path, but it is not a file, so it counts as absent rather
        // than as an error.
        Assert.Null(GameUtility.SafeReadAllText(P("dir.txt")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void SafeWrites_FolderNotThereYet_CreatedAndUtf8WithoutBom()
    {
        var file = P("a", "b", "c.txt");

        Assert.True(GameUtility.SafeWriteAllText(file, "版本 1.0.0"));
        // Compares raw bytes because reading the file as text would hide a byte order mark; one
        // would show up here as three extra leading bytes.
        Assert.Equal(Encoding.UTF8.GetBytes("版本 1.0.0"), File.ReadAllBytes(file));
        Assert.True(GameUtility.SafeWriteAllBytes(P("x", "y.bin"), [1, 2, 3]));
        Assert.True(GameUtility.SafeWriteAllLines(P("z", "l.txt"), ["one", "two"]));
        Assert.Equal(["one", "two"], GameUtility.SafeReadAllLines(P("z", "l.txt"))!);
        // With no path there is nothing to write to, and the call answers false instead of
        // throwing.
        Assert.False(GameUtility.SafeWriteAllText("", "x"));
        Assert.False(GameUtility.SafeWriteAllText(null, "x"));
    }

    [Fact]
    public void SafeWrite_ReadOnlyFile_AttributesResetAndReplaced()
    {
        var file = P("ro.txt");
        File.WriteAllText(file, "old");
        // A plain File.WriteAllText would throw on a read-only file, so the helper has to reset
        // the attributes before it writes.
        File.SetAttributes(file, FileAttributes.ReadOnly);

        Assert.True(GameUtility.SafeWriteAllText(file, "new"));
        Assert.Equal("new", GameUtility.SafeReadAllText(file));
        Assert.False(File.GetAttributes(file).HasFlag(FileAttributes.ReadOnly));
    }

    [Fact]
    public void SafeWrite_TargetIsAFolder_LoggedFalse()
    {
        using var log = new LogCapture();
        Directory.CreateDirectory(P("taken"));

        Assert.False(GameUtility.SafeWriteAllText(P("taken"), "x"));
        var error = Assert.Single(log.Errors);
        // Matches just the start of the line, since the text after "err = " comes from the
        // exception and varies by platform and language.
        Assert.StartsWith(Logger.ErrorPrefix + "SafeWriteAllText failed! path = " + P("taken") + " with err = ", error, StringComparison.Ordinal);
    }

    [Fact]
    public void SafeClearDir_MissingCreatedEmpty_ExistingEmptied()
    {
        Assert.True(GameUtility.SafeClearDir(P("new")));
        Assert.True(Directory.Exists(P("new")));

        File.WriteAllText(P("new", "f.txt"), "x");
        Directory.CreateDirectory(P("new", "sub", "deep"));
        File.WriteAllText(P("new", "sub", "deep", "g.txt"), "y");
        // A read-only file two levels down proves that attributes are reset through the whole
        // tree, not just at the top.
        File.SetAttributes(P("new", "sub", "deep", "g.txt"), FileAttributes.ReadOnly);

        Assert.True(GameUtility.SafeClearDir(P("new")));
        // The cleared folder itself must remain: enumerating it would throw if it had been deleted
        // along with its contents.
        Assert.Empty(Directory.EnumerateFileSystemEntries(P("new")));
    }

    [Fact]
    public void SafeDeleteDir_MissingOrEmptyPath_TrueAndNothingHappens()
    {
        // True means the folder is gone afterwards, so one that was never there counts as success.
        Assert.True(GameUtility.SafeDeleteDir(P("missing")));
        Assert.True(GameUtility.SafeDeleteDir(""));
        Directory.CreateDirectory(P("gone", "sub"));
        Assert.True(GameUtility.SafeDeleteDir(P("gone")));
        Assert.False(Directory.Exists(P("gone")));
    }

    [Fact]
    public void SafeDeleteDir_LinkedFolderInside_TargetLeftAlone()
    {
        Directory.CreateDirectory(P("outside"));
        File.WriteAllText(P("outside", "keep.txt"), "precious");
        Directory.CreateDirectory(P("cache"));
        // A recursive delete that followed this link would wipe keep.txt outside the cache; the
        // link has to be removed as an entry of its own. On Windows, creating it can need extra
        // rights.
        Directory.CreateSymbolicLink(P("cache", "link"), P("outside"));

        Assert.True(GameUtility.SafeDeleteDir(P("cache")));

        Assert.False(Directory.Exists(P("cache")));
        Assert.Equal("precious", File.ReadAllText(P("outside", "keep.txt")));
    }

    [Fact]
    public void SafeFileOperations_MissingSources_FalseWithoutError()
    {
        using var log = new LogCapture();

        // Deleting a missing file succeeds because the wanted state already holds, while rename
        // and copy return false because they have no source to work on.
        Assert.True(GameUtility.SafeDeleteFile(P("missing")));
        Assert.False(GameUtility.SafeRenameFile(P("missing"), P("to")));
        Assert.False(GameUtility.SafeCopyFile(P("missing"), P("to")));
        Assert.False(GameUtility.SafeRenameFile("", P("to")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void SafeRenameAndCopy_ReplaceDestination()
    {
        File.WriteAllText(P("a.txt"), "a");
        File.WriteAllText(P("b.txt"), "b");
        // Makes the destination both existing and read-only, so the rename must get past both
        // obstacles.
        File.SetAttributes(P("b.txt"), FileAttributes.ReadOnly);

        Assert.True(GameUtility.SafeRenameFile(P("a.txt"), P("b.txt")));
        Assert.Equal("a", File.ReadAllText(P("b.txt")));
        Assert.False(File.Exists(P("a.txt")));

        // The deep folder does not exist yet, so the copy has to create it.
        Assert.True(GameUtility.SafeCopyFile(P("b.txt"), P("deep", "copy.txt")));
        Assert.Equal("a", File.ReadAllText(P("deep", "copy.txt")));
    }

    [Fact]
    public void SafeRenameAndCopy_OntoItself_KeepTheFile()
    {
        File.WriteAllText(P("self.txt"), "only copy");
        // Path.Combine keeps the "." segment, so the two strings differ but name one file. A
        // helper that compared raw strings and then deleted the destination first would destroy
        // the only copy.
        var sameByOtherName = Path.Combine(_root, ".", "self.txt");

        Assert.True(GameUtility.SafeRenameFile(P("self.txt"), sameByOtherName));
        Assert.Equal("only copy", File.ReadAllText(P("self.txt")));
        Assert.True(GameUtility.SafeCopyFile(P("self.txt"), P("self.txt")));
        Assert.Equal("only copy", File.ReadAllText(P("self.txt")));
    }

    [Fact]
    public void FolderQueries_ExtensionsPatternsAndEmptyPaths()
    {
        Directory.CreateDirectory(P("q", "sub"));
        // The upper-case extension proves that the filter ".bytes" ignores case.
        File.WriteAllText(P("q", "a.BYTES"), "");
        File.WriteAllText(P("q", "sub", "b.lua"), "");
        File.WriteAllText(P("q", "sub", "c.txt"), "");

        // Sorts the names because the order of a directory listing is not guaranteed.
        string Names(string[]? files) => string.Join(",", files!.Select(Path.GetFileName).Order());

        Assert.Equal("a.BYTES,b.lua,c.txt", Names(GameUtility.GetAllFilesInFolder(P("q"))));
        Assert.Equal("a.BYTES,b.lua", Names(GameUtility.GetSpecifyFilesInFolder(P("q"), [".bytes", ".lua"])));
        // The third argument inverts the filter: files with the listed extensions are left out,
        // which leaves c.txt.
        Assert.Equal("c.txt", Names(GameUtility.GetSpecifyFilesInFolder(P("q"), [".bytes", ".lua"], true)));
        Assert.Equal("a.BYTES,b.lua,c.txt", Names(GameUtility.GetSpecifyFilesInFolder(P("q"))));
        Assert.Equal("b.lua", Names(GameUtility.GetSpecifyFilesInFolder(P("q"), "*.lua")));
        Assert.Equal(["sub"], GameUtility.GetAllDirsInFolder(P("q")).Select(Path.GetFileName));
        // An empty path gives null rather than an empty array, so callers must check before they
        // loop.
        Assert.Null(GameUtility.GetAllFilesInFolder(""));
        Assert.Null(GameUtility.GetSpecifyFilesInFolder("", "*"));
    }

    /// <summary>
    /// The extension comes back in lower case (".TXT" gives ".txt") while the path keeps its case,
    /// and a name without a dot gives an empty extension. The system form uses backslashes on each
    /// platform.
    /// </summary>
    [Theory]
    [InlineData(@"a\b\c.TXT", ".txt", "a/b/c.TXT", "a\\b\\c.TXT")]
    [InlineData("x/y", "", "x/y", "x\\y")]
    public void PathHelpers(string path, string extension, string quarn, string sys)
    {
        Assert.Equal(extension, GameUtility.GetFileExtension(GameUtility.FormatToQuarnPath(path)));
        Assert.Equal(quarn, GameUtility.FormatToQuarnPath(path));
        Assert.Equal(sys, GameUtility.FormatToSysFilePath(GameUtility.FormatToQuarnPath(path)));
    }

    [Fact]
    public void FullPathToAssetPath_InsideAndOutsideDataFolder()
    {
        // Drops a trailing slash so that the paths built below contain exactly one separator.
        var data = GameUtility.FormatToQuarnPath(Quarn.AppServices.Application.DataPath).TrimEnd('/');
        Assert.Equal("Assets/x/y.png", GameUtility.FullPathToAssetPath(data + "/x/y.png"));
        Assert.Null(GameUtility.FullPathToAssetPath("/elsewhere/y.png"));
        // This sibling folder shares the data folder's text as a prefix, so a check that ignored
        // the separator would wrongly accept it.
        Assert.Null(GameUtility.FullPathToAssetPath(data + "more/y.png"));
    }
}

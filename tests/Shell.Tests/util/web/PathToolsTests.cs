/*
 * Pins down how PathTools maps a URL to a place in the web cache, builds file URLs and per-target
 * output folders, and empties the cache. The cache is laid out as kind, then version, then file
 * name, below "WebCache" in the persistent data folder. Paths that would leave that folder must be
 * refused before anything is created or deleted. A fresh ShellFixture per test supplies the
 * folders, so files can be written and cleared freely.
 */
using App.UI;
using Quarn.AppServices;

namespace Shell.Tests.Util;

public sealed class PathToolsTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    private static string Root => Path.Combine(Application.PersistentDataPath, "WebCache");

    /// <summary>
    /// A kind is also recognised in the host: "png.example.com" makes a ".jpg" address "png". An
    /// extension that is not in sufTypes, such as "bin", gives an empty kind, and a query after the
    /// extension does not hide it.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/img/hero.png", "png", "hero")]
    [InlineData("https://png.example.com/a/b/pic.jpg", "png", "pic")]
    [InlineData("http://10.0.0.7:8080/a/b/c.jpg", "jpg", "c")]
    [InlineData("https://cdn.example.com/data.bin", "", "data")]
    [InlineData("https://cdn.example.com/sfx/hit.ogg?v=3", "ogg", "hit")]
    [InlineData("https://cdn.example.com/cfg/setup.json", "json", "setup")]
    [InlineData("https://cdn.example.com/pack/res.zip", "zip", "res")]
    public void GetSuffix_GetFileName_ReadTheUrlsDots(string url, string kind, string name)
    {
        Assert.Equal(kind, PathTools.GetSuffix(url));
        Assert.Equal(name, PathTools.GetFileName(url));
    }

    /// <summary>
    /// An empty or null version adds no folder, while a version with a slash makes nested ones.
    /// Without a known kind the file sits directly in the root and keeps the bare dot, as in
    /// "data.".
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a/icon.png", "beta", "png/beta/icon.png")]
    [InlineData("https://cdn.example.com/a/icon.png", "", "png/icon.png")]
    [InlineData("https://cdn.example.com/a/icon.png", null, "png/icon.png")]
    [InlineData("https://cdn.example.com/data.bin", "", "data.")]
    [InlineData("https://cdn.example.com/notice.txt", "1.2.0/rc", "txt/1.2.0/rc/notice.txt")]
    public void GetSavePath_LaysOutTheCacheAndMakesTheFolder(string url, string? version, string expected)
    {
        var path = PathTools.GetSavePath(url, version);

        // Both sides are normalised, since the expected text uses '/' on every platform.
        Assert.Equal(Path.GetFullPath(Path.Combine(Root, expected)), Path.GetFullPath(path));
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
    }

    /// <summary>
    /// From "WebCache/png", the version "../../AssetBundles" climbs two levels and ends beside the
    /// cache. The last two rows fail for another reason: no dot, or nothing before it.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/a/icon.png", "../../AssetBundles")]
    [InlineData("https://cdn.example.com/a/icon.png", "../..")]
    [InlineData("nodots", "")]
    [InlineData("https://cdn.example.com/.", "")]
    public void GetSavePath_OutsideTheCacheOrNoName_Refused(string url, string version)
    {
        Assert.Throws<ArgumentException>(() => PathTools.GetSavePath(url, version));
        // The refusal has to come before the folder is made, or a rejected version would still
        // leave a directory behind.
        Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, "AssetBundles")));
    }

    [Fact]
    public void GetLoadPath_GetDownPath_FileUrlsWithPercentEscaped()
    {
        // The name on disk really contains "%20". Escaping the percent sign as "%25" makes one
        // round of URL decoding give that name back rather than a space.
        Assert.Equal("file:///data/WebCache/png/a%2520b.png", PathTools.GetDownPath("/data/WebCache/png/a%20b.png"));
        Assert.Equal("file://" + "/x/y.txt", PathTools.GetDownPath("/x/y.txt"));
        Assert.Equal("file:///" + PathTools.GetSavePath("https://h/img/hero.png", null), PathTools.GetLoadPath("https://h/img/hero.png"));
    }

    [Theory]
    [InlineData(5, "/Android/")]
    [InlineData(13, "/Android/")]
    [InlineData(9, "/IOS/")]
    [InlineData(19, null)]
    public void GetAssetOutPath_ByBuildTarget(int target, string? folder)
    {
        // Joined with + because the folder starts with '/'; Path.Combine would take it as rooted
        // and drop the first part.
        var expected = folder is null ? "" : Path.Combine(Application.StreamingAssetsPath, "Cache") + folder;
        Assert.Equal(expected, PathTools.GetAssetOutPath(target));
    }

    [Fact]
    public void SafeClearDir_EmptyOrSub_EmptiesThatFolderOnly()
    {
        var kept = PathTools.GetSavePath("https://h/keep.png", "");
        var dropped = PathTools.GetSavePath("https://h/old.txt", "v1");
        File.WriteAllText(kept, "k");
        File.WriteAllText(dropped, "d");
        // Deleting a read-only file fails on Windows, so clearing has to deal with the attribute
        // first.
        File.SetAttributes(dropped, FileAttributes.ReadOnly);

        // Removes "txt/v1/old.txt" along with its version folder, but keeps the "txt" folder
        // itself.
        PathTools.SafeClearDir("txt");

        Assert.True(File.Exists(kept));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(Root, "txt")));

        // An empty sub means the whole cache; the root folder survives, empty.
        PathTools.SafeClearDir("");

        Assert.True(Directory.Exists(Root));
        Assert.Empty(Directory.GetFileSystemEntries(Root));
    }

    [Fact]
    public void SafeClearDir_SubOutsideTheCache_RefusedAndNothingDeleted()
    {
        var bundles = Path.Combine(Application.PersistentDataPath, "AssetBundles");
        Directory.CreateDirectory(bundles);
        File.WriteAllText(Path.Combine(bundles, "b.assetbundle"), "x");

        // Resolves to a sibling of the cache folder, so it must throw with the bundle file still
        // in place.
        Assert.Throws<ArgumentException>(() => PathTools.SafeClearDir("../AssetBundles"));
        Assert.True(File.Exists(Path.Combine(bundles, "b.assetbundle")));
    }

    [Fact]
    public void Values_FollowTheApplicationFolders()
    {
        // The comparison is ordered, so rearranging the kinds fails here as well as adding or
        // removing one.
        Assert.Equal(["png", "jpg", "apk", "mp3", "ogg", "txt", "json", "zip"], PathTools.sufTypes);
        Assert.Equal(Application.PersistentDataPath + "/WebCache", PathTools.persistentPath);
        Assert.Equal("jar:file://" + Application.DataPath + "!/assets/", PathTools.dataPath);
        Assert.Equal("Android", PathTools.platName);
    }
}

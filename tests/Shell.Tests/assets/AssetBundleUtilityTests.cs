/*
 * Checks the path and name rules of AssetBundleUtility: platform names, file locations under the
 * persistent and package folders, and the conversion of asset paths to bundle names. DataFolders
 * supplies the two roots and is disposed after each test; files are created in them only where the
 * result depends on one existing. Path lookups prefer the persistent copy of a bundle and fall
 * back to the package. Name conversion works on text alone, so those tests need no files.
 */
using System.Globalization;
using AssetBundles;
using Quarn.Logging;
using Shell.Testing;

namespace Shell.Tests.Assets;

public sealed class AssetBundleUtilityTests : IDisposable
{
    private readonly DataFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    [Theory]
    [InlineData(8, "iOS")]
    [InlineData(11, "Android")]
    public void GetPlatformName_MobileCodes_Named(int code, string expected)
    {
        using var log = new LogCapture();

        Assert.Equal(expected, AssetBundleUtility.GetPlatformName(code));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// An unknown code is reported by a null result plus one logged error, not by an exception, so
    /// callers have to handle null.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(-1)]
    public void GetPlatformName_OtherCode_LogsAndIsNull(int code)
    {
        using var log = new LogCapture();

        Assert.Null(AssetBundleUtility.GetPlatformName(code));
        Assert.Equal([Logger.ErrorPrefix + "Error platform!!!"], log.Errors);
    }

    /// <summary>
    /// A null or empty asset path yields the bundle folder itself, without a trailing separator.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("lua.assetbundle", "lua.assetbundle")]
    [InlineData("font/classicyahei_ttf.assetbundle", "font/classicyahei_ttf.assetbundle")]
    public void DataPaths_JoinTheBundleFolderOfEachRoot(string? assetPath, string joined)
    {
        Assert.Equal(Path.Combine(_folders.PersistentBundles, joined), AssetBundleUtility.GetPersistentDataPath(assetPath));
        Assert.Equal(Path.Combine(_folders.PackageBundles, joined), AssetBundleUtility.GetStreamingAssetsDataPath(assetPath));
    }

    /// <summary>
    /// Path.Combine drops its first argument when the second is rooted, so an absolute asset path
    /// comes back as given, outside either root.
    /// </summary>
    [Fact]
    public void DataPaths_AbsoluteAssetPath_ReplacesTheRoot()
    {
        var absolute = Path.Combine(_folders.Root, "elsewhere", "x.assetbundle");

        Assert.Equal(absolute, AssetBundleUtility.GetPersistentDataPath(absolute));
        Assert.Equal(absolute, AssetBundleUtility.GetStreamingAssetsFilePath(absolute, false, "AssetBundles"));
    }

    /// <summary>
    /// The flag asking for a URL has no effect on this method: both values give the plain path, and
    /// a null file name gives the named folder.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GetStreamingAssetsFilePath_JoinsTheNamedPackageFolder_NeverAUrl(bool wwwUrl)
    {
        var package = Path.Combine(_folders.Root, "package");

        Assert.Equal(Path.Combine(package, "DontAB", "bg.png"), AssetBundleUtility.GetStreamingAssetsFilePath("bg.png", wwwUrl, "DontAB"));
        Assert.Equal(Path.Combine(package, "DontAB"), AssetBundleUtility.GetStreamingAssetsFilePath(null, wwwUrl, "DontAB"));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void GetAssetBundleFileUrl_PrefersTheDownloadedCopy(bool downloaded, bool wwwUrl, bool expectUrl)
    {
        const string Name = "lua.assetbundle";
        // One byte is enough, because the choice depends on the file being there and not on what
        // it contains.
        if (downloaded)
            _folders.WritePersistent(Name, [1]);
        var persistent = Path.Combine(_folders.PersistentBundles, Name);
        var expected = !downloaded ? Path.Combine(_folders.PackageBundles, Name)
            : expectUrl ? "file://" + persistent
            : persistent;

        Assert.Equal(expected, AssetBundleUtility.GetAssetBundleFileUrl(Name, wwwUrl));
        Assert.Equal(downloaded, AssetBundleUtility.CheckPersistentFileExsits(Name));
    }

    /// <summary>
    /// A directory does not count as a downloaded file, and neither does a null name. The lookup
    /// then falls back to the package path, without a URL prefix although one was requested.
    /// </summary>
    [Fact]
    public void CheckPersistentFileExsits_FolderOfThatName_IsNotAFile()
    {
        Directory.CreateDirectory(Path.Combine(_folders.PersistentBundles, "font"));

        Assert.False(AssetBundleUtility.CheckPersistentFileExsits("font"));
        Assert.False(AssetBundleUtility.CheckPersistentFileExsits(null));
        Assert.Equal(Path.Combine(_folders.PackageBundles, "font"), AssetBundleUtility.GetAssetBundleFileUrl("font", true));
    }

    /// <summary>
    /// The package prefix is removed, letters are lowered, spaces dropped, dots turned into
    /// underscores and ".assetbundle" appended. "Assets/AssetsPackage/UI/My Atlas.Png" becomes
    /// "UI/My Atlas.Png", then "ui/myatlas_png.assetbundle". A path without the prefix, such as the
    /// font, follows the same steps, and null or empty gives null.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetsPackage/Lua", "lua.assetbundle")]
    [InlineData("Assets/AssetsPackage/Config", "config.assetbundle")]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", "assetsmap_bytes.assetbundle")]
    [InlineData("Assets/AssetsPackage/UI/My Atlas.Png", "ui/myatlas_png.assetbundle")]
    [InlineData("Font/Classic YaHei.v2.TTF", "font/classicyahei_v2_ttf.assetbundle")]
    [InlineData(null, null)]
    [InlineData("", null)]
    public void AssetBundlePathToAssetBundleName_Table(string? path, string? expected) =>
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(path));

    [Fact]
    public void AssetBundlePathToAssetBundleName_TurkishCulture_StillNamesAsTheBuildDoes()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            Assert.Equal("ui/icon_png.assetbundle", AssetBundleUtility.AssetBundlePathToAssetBundleName("UI/ICON.png"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// With no package prefix to remove, the remaining steps still apply to the whole path, so the
    /// caller gets a usable name and the log entry is the sign that something was odd.
    /// </summary>
    [Fact]
    public void AssetBundlePathToAssetBundleName_UnderAssetsOutsideThePackage_KeepsTheFullPathAndLogs()
    {
        using var log = new LogCapture();

        Assert.Equal("assets/other/x_png.assetbundle", AssetBundleUtility.AssetBundlePathToAssetBundleName("Assets/Other/X.png"));
        Assert.True(log.Has("Asset path is not a package path!"));
    }

    [Fact]
    public void PackageAndAssetsPaths_RoundTrip()
    {
        var full = AssetBundleUtility.PackagePathToAssetsPath("Lua/App/GameMain.lua.bytes");

        Assert.Equal("Assets/AssetsPackage/Lua/App/GameMain.lua.bytes", full);
        Assert.True(AssetBundleUtility.IsPackagePath(full));
        Assert.Equal("Lua/App/GameMain.lua.bytes", AssetBundleUtility.AssetsPathToPackagePath(full));
    }

    /// <summary>
    /// The prefix is compared with exact case and includes the slash after AssetsPackage, so the
    /// bare folder name does not qualify.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Assets/AssetsPackage")]
    [InlineData("assets/assetspackage/Lua")]
    [InlineData("Lua/App")]
    public void IsPackagePath_WithoutTheExactPrefix_False(string? path) =>
        Assert.False(AssetBundleUtility.IsPackagePath(path));

    [Fact]
    public void AssetsPathToPackagePath_OutsideThePackage_UnchangedAndLoggedToTheEngineLog()
    {
        using var log = new LogCapture();

        Assert.Equal("Assets/Other/X.png", AssetBundleUtility.AssetsPathToPackagePath("Assets/Other/X.png"));
        // Written to the engine log itself, so without the facade's prefix.
        Assert.Contains(("Asset path is not a package path!", LogLevel.Error), log.Entries);
    }
}

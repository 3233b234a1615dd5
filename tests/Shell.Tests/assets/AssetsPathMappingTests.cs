/*
 * Checks how AssetsPathMapping turns "bundle,path" lines of text into lookups between package
 * paths and bundles. Parse builds a fresh mapping from a string, and Pairs flattens pathLookup to
 * "bundle|path" strings, so that content and order are compared in one assertion. Tests that judge
 * logging open a LogCapture before parsing, because the messages are raised inside Initialize. The
 * cases run from well-formed content through odd separators, bad lines and missing content to a
 * second Initialize and lookups that must miss.
 */
using AssetBundles;
using Shell.Testing;

namespace Shell.Tests.Assets;

public sealed class AssetsPathMappingTests
{
    /// <summary>
    /// The two lua lines stand on either side of the config line, so a test sees both the grouping
    /// by bundle and the file order within a group.
    /// </summary>
    private const string TwoBundles =
        "lua.assetbundle,Lua/App/Common/Main.lua.bytes\n" +
        "config.assetbundle,Config/Hero.json\n" +
        "lua.assetbundle,Lua/App/GameMain.lua.bytes\n";

    private static AssetsPathMapping Parse(string? content)
    {
        var mapping = new AssetsPathMapping();
        mapping.Initialize(content);
        return mapping;
    }

    /// <summary>
    /// The result is compared as a sequence, so pathLookup has to enumerate in file order for these
    /// tests to pass.
    /// </summary>
    private static string[] Pairs(AssetsPathMapping mapping) =>
        mapping.pathLookup.Select(p => p.Value.assetbundleName + "|" + p.Key).ToArray();

    [Fact]
    public void Constructor_NamesTheMappingFileAndItsBundle()
    {
        var mapping = new AssetsPathMapping();

        Assert.Equal("Assets/AssetsPackage/AssetsMap.bytes", mapping.AssetName);
        Assert.Equal("assetsmap_bytes.assetbundle", mapping.AssetbundleName);
    }

    [Fact]
    public void Initialize_FillsAllThreeMapsInFileOrder()
    {
        using var log = new LogCapture();
        var mapping = Parse(TwoBundles);

        Assert.Equal(["Lua/App/Common/Main.lua.bytes", "Lua/App/GameMain.lua.bytes"], mapping.GetAllAssetNames("lua.assetbundle"));
        Assert.Equal(["Config/Hero.json"], mapping.GetAllAssetNames("config.assetbundle"));
        Assert.Equal("config.assetbundle", mapping.GetAssetBundleName("Config/Hero.json"));
        Assert.True(mapping.MapAssetPath("Lua/App/GameMain.lua.bytes", out var bundle, out var asset));
        Assert.Equal(("lua.assetbundle", "Lua/App/GameMain.lua.bytes"), (bundle, asset));
        // Three, not two: this lookup holds an entry per mapped line, although the lines name just
        // two bundles.
        Assert.Equal(3, mapping.assetbundleLookup.Count);
        Assert.Empty(log.Errors);
    }

    // Each file must read as exactly these entries: "bundle|path" in file order.
    public static TheoryData<string, string[]> Lines => new()
    {
        { TwoBundles.Replace("\n", "\r\n", StringComparison.Ordinal),
            ["lua.assetbundle|Lua/App/Common/Main.lua.bytes", "config.assetbundle|Config/Hero.json", "lua.assetbundle|Lua/App/GameMain.lua.bytes"] },
        { "a.assetbundle,A.txt\n\n\nb.assetbundle,B.txt", ["a.assetbundle|A.txt", "b.assetbundle|B.txt"] },
        { "a.assetbundle,A.txt,ignored,too\n", ["a.assetbundle|A.txt"] },
        { "a.assetbundle,A.txt\rb.assetbundle,B.txt\n", ["a.assetbundle|A.txt\rb.assetbundle"] },
        { "a.assetbundle,A.txt\r\n", ["a.assetbundle|A.txt"] },
        { " a.assetbundle , A.txt \n", [" a.assetbundle | A.txt "] },
    };

    /// <summary>
    /// A lone \r does not end a line. "a.assetbundle,A.txt\rb.assetbundle,B.txt" is one line with
    /// three fields, so the path becomes "A.txt\rb.assetbundle" and "B.txt" is dropped as an extra
    /// field. Spaces around a field are kept as part of the name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Initialize_LineEndsEmptyLinesAndExtraFields(string content, string[] expected)
    {
        using var log = new LogCapture();

        Assert.Equal(expected, Pairs(Parse(content)));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Initialize_LineWithoutComma_LoggedAndSkipped()
    {
        using var log = new LogCapture();

        // The bad line ends in \r\n, yet the expected message has no \r: the line end is stripped
        // before the text is logged.
        var mapping = Parse("a.assetbundle,A.txt\nno comma here\r\nb.assetbundle,B.txt\n");

        Assert.Equal(["a.assetbundle|A.txt", "b.assetbundle|B.txt"], Pairs(mapping));
        Assert.Equal([Logger.ErrorPrefix + "splitArr length < 2 : no comma here"], log.Errors);
    }

    [Fact]
    public void Initialize_RepeatedPackagePath_LoggedAndStopsThereKeepingEarlierLines()
    {
        using var log = new LogCapture();

        // The third line maps A.txt a second time. Reading ends there, so the well-formed fourth
        // line is not mapped either, while the first two stay.
        var mapping = Parse("a.assetbundle,A.txt\nb.assetbundle,B.txt\nc.assetbundle,A.txt\nd.assetbundle,D.txt\n");

        Assert.Equal(["a.assetbundle|A.txt", "b.assetbundle|B.txt"], Pairs(mapping));
        Assert.Equal("a.assetbundle", mapping.GetAssetBundleName("A.txt"));
        Assert.Same(mapping.emptyList, mapping.GetAllAssetNames("c.assetbundle"));
        Assert.Null(mapping.GetAssetBundleName("D.txt"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("A.txt", error, StringComparison.Ordinal);
        Assert.Contains("line 3", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null and empty content behave alike: one error, empty maps and no exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Initialize_NoContent_LoggedAndEmpty(string? content)
    {
        using var log = new LogCapture();

        var mapping = Parse(content);

        Assert.Empty(mapping.pathLookup);
        Assert.Empty(mapping.assetsLookup);
        Assert.Equal([Logger.ErrorPrefix + "ResourceNameMap empty!!"], log.Errors);
    }

    [Fact]
    public void Initialize_Again_ReplacesTheEntries()
    {
        var mapping = Parse(TwoBundles);

        // Config/Hero.json is already mapped by the first content. If the old entries were still
        // there, this line would count as a repeated path and be rejected.
        mapping.Initialize("x.assetbundle,Config/Hero.json\n");

        Assert.Equal(["x.assetbundle|Config/Hero.json"], Pairs(mapping));
        Assert.Same(mapping.emptyList, mapping.GetAllAssetNames("lua.assetbundle"));
    }

    /// <summary>
    /// Lookup is by exact text: a change of case, a backslash, a leading space or the package root
    /// in front is each enough to miss.
    /// </summary>
    [Theory]
    [InlineData("lua/app/gamemain.lua.bytes")]
    [InlineData("Lua\\App\\GameMain.lua.bytes")]
    [InlineData(" Lua/App/GameMain.lua.bytes")]
    [InlineData("Assets/AssetsPackage/Lua/App/GameMain.lua.bytes")]
    public void MapAssetPath_NotExactlyAMappedPath_MissesWithNullOutputs(string path)
    {
        var mapping = Parse(TwoBundles);

        Assert.False(mapping.MapAssetPath(path, out var bundle, out var asset));
        Assert.Null(bundle);
        Assert.Null(asset);
        Assert.Null(mapping.GetAssetBundleName(path));
    }

    [Fact]
    public void GetAllAssetNames_UnknownBundle_TheSameEmptyListEachTime()
    {
        var mapping = Parse(TwoBundles);

        var first = mapping.GetAllAssetNames("none.assetbundle");

        Assert.Empty(first);
        // This differs from a mapped bundle only in case, so bundle names are matched by exact
        // case too.
        Assert.Same(first, mapping.GetAllAssetNames("LUA.assetbundle"));
        Assert.Same(mapping.emptyList, first);
    }
}

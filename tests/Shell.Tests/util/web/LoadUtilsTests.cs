/*
 * Exercises LoadUtils inside a running shell: unpacking a cached zip, turning downloads into
 * sprites, picking a sprite out of a packaged atlas, and handing a sprite to a Lua function. The
 * Decompress tests make no request; they put a file at the path PathTools.GetSavePath gives for
 * ArchiveUrl, which is where Decompress has to find it. The download tests register bytes with the
 * testbed's loopback server and step the shell until the callback has run. The test framework
 * makes a new instance for each test, so folders, routes and log start fresh.
 */
using System.IO.Compression;
using System.Text;
using App.UI;
using Quarn;
using Quarn.Assets;
using Quarn.Lua;
using Quarn.Networking;
using Quarn.UI.Widgets;

namespace Shell.Tests.Util;

public sealed class LoadUtilsTests : IDisposable
{
    private const string ArchiveUrl = "https://cdn.example.com/pack/res.zip";

    private readonly WebTestbed _web = new();

    public void Dispose() => _web.Dispose();

    /// <summary>
    /// Lies one level below "out", so an entry named "../evil.txt" would land in "out", still under
    /// the fixture's root, where a test can look for it.
    /// </summary>
    private string Target => Path.Combine(_web.Shell.Root, "out", "res");

    /// <summary>Puts an archive of the given entries (a trailing "/" makes a folder) where a load of <see cref="ArchiveUrl"/> would have cached it.</summary>
    private static string CacheArchive(CompressionLevel level, params (string Name, string Text)[] entries)
    {
        // The version is empty, so the path has no version folder, and GetSavePath has already
        // made the folder the zip goes into. Create mode fails on an existing file, so a test can
        // call this once for the URL.
        var path = PathTools.GetSavePath(ArchiveUrl, "");
        // The block matters: the zip's directory is written on dispose, so the archive has to be
        // closed before a caller reads the file.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (name, text) in entries)
            {
                var entry = zip.CreateEntry(name, level);
                if (!name.EndsWith('/'))
                {
                    // Closed at the end of each round, because in Create mode a new entry cannot
                    // be started while the previous one is open.
                    using var stream = entry.Open();
                    stream.Write(Encoding.UTF8.GetBytes(text));
                }
            }
        }
        return path;
    }

    /// <summary>
    /// Sorted and with '/' separators, so a result can be compared with a literal list on any
    /// platform. A target that was not created counts as empty.
    /// </summary>
    private string[] Extracted() => Directory.Exists(Target)
        ? [.. Directory.GetFiles(Target, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Target, f).Replace('\\', '/')).Order()]
        : [];

    [Fact]
    public void Decompress_ArchiveWithTopFolder_StripsOnlyThatFolder()
    {
        // Only a leading "res/" may go: "res/sub/b.txt" becomes "sub/b.txt". "resx/c.txt" merely
        // shares the letters and "lib/res/d.txt" has the folder deeper down, so both keep their
        // paths.
        CacheArchive(CompressionLevel.Optimal, ("res/", ""), ("res/a.txt", "A"), ("res/sub/b.txt", string.Concat(Enumerable.Repeat("deflated ", 500))), ("resx/c.txt", "C"), ("top.txt", "T"), ("lib/res/d.txt", "D"));
        Directory.CreateDirectory(Target);
        // Longer than the new text "A", so overwriting without truncating would leave a tail that
        // the content check below catches.
        File.WriteAllText(Path.Combine(Target, "a.txt"), "older and longer");

        Assert.True(LoadUtils.Decompress(ArchiveUrl, Target));

        Assert.Equal(["a.txt", "lib/res/d.txt", "resx/c.txt", "sub/b.txt", "top.txt"], Extracted());
        Assert.Equal("A", File.ReadAllText(Path.Combine(Target, "a.txt")));
        // This line is expected in the error list although the call returned true, so a successful
        // unpack does not imply an empty error list.
        Assert.Contains(Logger.ErrorPrefix + "res", _web.Shell.Log.Errors);
    }

    [Fact]
    public void Decompress_EntriesLeavingTheTarget_RefusedOthersExtracted()
    {
        var outside = Path.Combine(_web.Shell.Root, "out", "evil.txt");
        // Three ways out of "out/res": a plain parent step, parent steps hidden behind the folder
        // that gets stripped, and a rooted path, for which Path.Combine would drop the target
        // altogether.
        CacheArchive(CompressionLevel.Optimal, ("res/ok.txt", "fine"), ("../evil.txt", "x"), ("res/../../evil.txt", "x"), (outside, "x"));

        // False says that some entry failed, not that nothing was unpacked: "ok.txt" must still be
        // there.
        Assert.False(LoadUtils.Decompress(ArchiveUrl, Target));

        Assert.Equal(["ok.txt"], Extracted());
        Assert.False(File.Exists(outside));
        Assert.Equal(3, _web.Shell.Log.Errors.Count(l => l.Contains("refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void Decompress_NoCachedCopy_FalseAndNothingLogged()
    {
        // Having no cached archive is a quiet false: no log line, and the target folder is not
        // created either.
        Assert.False(LoadUtils.Decompress(ArchiveUrl, Target));

        Assert.Empty(_web.Shell.Log.Lines);
        Assert.False(Directory.Exists(Target));
    }

    [Fact]
    public void Decompress_NotAZip_LoggedAndFalse()
    {
        File.WriteAllText(PathTools.GetSavePath(ArchiveUrl, ""), "<html>502 Bad Gateway</html>");

        Assert.False(LoadUtils.Decompress(ArchiveUrl, Target));

        Assert.Contains(_web.Shell.Log.Errors, l => l.Contains("not a readable zip archive", StringComparison.Ordinal));
        Assert.Empty(Extracted());
    }

    [Fact]
    public void Decompress_DamagedEntry_NothingOfItLeftTheRestExtracted()
    {
        // Stored without compression, so the payload appears byte for byte in the file and can be
        // found by its text.
        var path = CacheArchive(CompressionLevel.NoCompression, ("res/good.txt", "good"), ("res/bad.txt", "payload that will be damaged"));
        var bytes = File.ReadAllBytes(path);
        // ASCII decoding gives one character per byte, even for bytes it cannot represent, so the
        // index in the string is also the offset in the array.
        var at = Encoding.ASCII.GetString(bytes).IndexOf("damaged", StringComparison.Ordinal);
        // Changes one payload byte but leaves the sizes and the recorded checksum alone, so the
        // archive still opens and only this entry's content is wrong.
        bytes[at] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        Assert.False(LoadUtils.Decompress(ArchiveUrl, Target));

        Assert.Equal(["good.txt"], Extracted());
        Assert.Contains(_web.Shell.Log.Errors, l => l.Contains("res/bad.txt", StringComparison.Ordinal) && l.Contains("not extracted", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.25f)]
    public void InitSprite_TextureOrPlainDownload_WholePictureWithPivot(bool asTexture, float pivot)
    {
        // Width and height differ, so swapped axes would show in the rectangle.
        var url = _web.Serve("img/pic.png", WebTestbed.Png(5, 3));

        // InitSprite runs inside the download callback and has to cope with both kinds of handler:
        // the texture one and the plain one requested with a null type.
        var sprite = _web.Await<Sprite>(done => LoadUtils.GetNetWorkData(url, asTexture ? typeof(Texture2D) : null, "", r => done(LoadUtils.InitSprite(r!, pivot))));

        Assert.Equal(new Rect(0, 0, 5, 3), sprite!.Rect);
        Assert.Equal(new System.Numerics.Vector2(pivot, pivot), sprite.Pivot);
    }

    [Fact]
    public void InitSprite_NoPicture_NullAndLogged()
    {
        // The transfer itself succeeds, so the null and the error line below come from InitSprite
        // and not from the download.
        var url = _web.Serve("cfg/a.json", "{}"u8.ToArray());

        var result = _web.Await<DownloadHandler>(done => LoadUtils.GetNetWorkData(url, null, "", done));

        Assert.Null(LoadUtils.InitSprite(result!));
        Assert.Contains(_web.Shell.Log.Errors, l => l.Contains("InitSprite", StringComparison.Ordinal));
    }

    [Fact]
    public void SetChildImage_PackagedAtlas_PicksTheNamedSprite()
    {
        var writer = new BundleWriter();
        // Two 4x4 sprites side by side on the 8x4 picture; "icon" starts at x = 4, which is how
        // the first check tells it from "btn".
        var meta = """{"sprites": [{"name": "btn", "rect": [0, 0, 4, 4]}, {"name": "icon", "rect": [4, 0, 4, 4]}]}""";
        writer.Add("Assets/AssetsPackage/UI/atlas.png", AssetKind.Texture, WebTestbed.Png(8, 4), Encoding.UTF8.GetBytes(meta));
        // The bundle name follows from the asset path "UI/atlas.png": lower case, with the dot
        // turned into an underscore.
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "ui/atlas_png.assetbundle")!;
        var image = new GameObject("Portrait").AddComponent<Image>();

        // The atlas is found without its extension here and with it in the next call.
        LoadUtils.SetChildImage(image, "UI/atlas", "icon");
        Assert.Equal(("icon", 4f), (image.Sprite!.Name, image.Sprite.Rect.X));

        LoadUtils.SetChildImage(image, "UI/atlas.png", "btn");
        Assert.Equal("btn", image.Sprite!.Name);

        // An unknown sprite name leaves the image as it was instead of clearing it.
        LoadUtils.SetChildImage(image, "UI/atlas.png", "nothing of that name");
        Assert.Equal("btn", image.Sprite!.Name);

        LoadUtils.SetChildImage(image, "UI/missing", "btn");
        Assert.Contains("SetChildImage url error:UI/missing", _web.Shell.Log.Errors);
        bundle.Unload(true);
    }

    [Fact]
    public void GetNetResource_FromLua_SpriteReachesTheScriptCallback()
    {
        var url = _web.Serve("img/hero.png", WebTestbed.Png(7, 5));
        using var lua = new LuaEnv(ShellBootstrap.CreateTypeCatalogue());
        // With two dollar signs only double braces interpolate, so the Lua table braces stay
        // literal. "got" is a global so that later DoString calls can read it.
        lua.DoString($$"""
            got = {}
            Native.App.UI.LoadUtils.GetNetResource("{{url}}", Native.Quarn.Assets.Sprite, "", function(sprite)
                got[#got + 1] = sprite.Texture.Width .. "x" .. sprite.Texture.Height
            end)
            """);

        Assert.True(_web.Shell.RunUntil(() => (long)lua.DoString("return #got")[0]! > 0));
        // Extra frames give a second callback time to arrive; it would turn the joined text into
        // "7x5,7x5".
        _web.Shell.Host.Step(5);

        Assert.Equal("7x5", lua.DoString("return table.concat(got, ',')")[0]);
        Assert.True(File.Exists(Path.Combine(_web.CacheRoot, "png", "hero.png")));
    }
}

/*
 * Writes asset bundles with `BundleWriter`, opens them from a temporary file or from memory, and
 * checks what loading, unloading and damage do. `SampleBundle` builds one bundle with text,
 * pictures, sounds, a font and a template; `OpenSample` stores and opens it, while the damage
 * tests alter its bytes first. A `HeadlessHost` lives as long as each test, because open bundles
 * are listed in the engine of the current thread. Damaged input is expected to give null and a
 * logged reason, not an exception.
 */
using System.Text;
using Quarn.Assets;
using Quarn.Hosting;
using Quarn.Templates;
using Shell.Testing;

namespace Quarn.Tests.Assets;

public sealed class BundleFileTests : IDisposable
{
    private const string Prefix = "Assets/AssetsPackage/";
    private readonly TempDir _dir = new();
    // Bundles opened on this thread are listed in its engine's loaded bundles.
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host goes first, as the bundles its engine lists were opened from files in the folder
    /// deleted next.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Hands the source bytes back too, so that tests can compare what they load with what went in.
    /// The kind of each entry follows from its path. Pictures and sounds must be real files because
    /// loading decodes them, whereas the font is a few arbitrary bytes that are only stored. The
    /// JSON begins with a byte order mark on purpose.
    /// </summary>
    private static byte[] SampleBundle(out Dictionary<string, byte[]> sources)
    {
        sources = new Dictionary<string, byte[]>
        {
            [Prefix + "Lua/Main.lua.bytes"] = Encoding.UTF8.GetBytes("print('hi')"),
            [Prefix + "Config/items.json"] = Encoding.UTF8.GetBytes("\uFEFF{\"a\":1}"),
            [Prefix + "UI/icon.png"] = Media.Png(5, 3),
            [Prefix + "UI/photo.jpg"] = Media.Picture(8, 6).EncodeToJPG(90),
            [Prefix + "Sound/click.wav"] = Media.Wav16(2, 8000, 0, 16384, -32768, 32767),
            [Prefix + "Sound/tone.mp3"] = File.ReadAllBytes(Media.Fixture("tone.mp3")),
            [Prefix + "Sound/tone.ogg"] = File.ReadAllBytes(Media.Fixture("tone.ogg")),
            [Prefix + "Font/Sans.ttf"] = [0, 1, 0, 0, 9, 9, 9],
            [Prefix + "Prefabs/Box.prefab"] = Encoding.UTF8.GetBytes("{\"name\":\"Box\",\"active\":true,\"components\":[],\"children\":[]}"),
        };
        var writer = new BundleWriter();
        foreach (var (name, bytes) in sources)
            writer.Add(name, AssetKinds.FromPath(name), bytes);
        return writer.ToArray();
    }

    /// <summary>
    /// The file name is the same on each call, so a test that opens a second sample unloads the
    /// first one beforehand.
    /// </summary>
    private AssetBundle OpenSample(out Dictionary<string, byte[]> sources)
    {
        var path = _dir.File("sample.assetbundle");
        File.WriteAllBytes(path, SampleBundle(out sources));
        return AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("sample did not open");
    }

    [Fact]
    public void LoadAsset_EveryKind_RoundTripsTheStoredBytes()
    {
        var bundle = OpenSample(out var sources);

        // Names come back in ordinal order, not in the order they were added.
        Assert.Equal(sources.Keys.Order(StringComparer.Ordinal), bundle.GetAllAssetNames());
        var lua = Assert.IsType<TextAsset>(bundle.LoadAsset(Prefix + "Lua/Main.lua.bytes"));
        Assert.Equal(sources[Prefix + "Lua/Main.lua.bytes"], lua.Bytes);
        // Only the last extension is dropped: `Main.lua.bytes` becomes `Main.lua`. The asset path
        // below loses the package prefix but keeps its extensions.
        Assert.Equal("Main.lua", lua.Name);
        Assert.Equal("Lua/Main.lua.bytes", lua.AssetPath);
        // The byte order mark stored in front of the JSON must not show up in `Text`.
        Assert.Equal("{\"a\":1}", bundle.LoadAsset<TextAsset>(Prefix + "Config/items.json")!.Text);

        var png = bundle.LoadAsset<Texture2D>(Prefix + "UI/icon.png")!;
        Assert.Equal((5, 3), (png.Width, png.Height));
        Assert.False(png.IsReadable);
        Assert.Equal(Media.Picture(5, 3).GetPixelData(), png.RawPixels.ToArray());
        var jpg = bundle.LoadAsset<Texture2D>(Prefix + "UI/photo.jpg")!;
        // JPEG loses detail, so only the size is compared and not the pixels as for the PNG.
        Assert.Equal((8, 6), (jpg.Width, jpg.Height));

        var wav = bundle.LoadAsset<AudioClip>(Prefix + "Sound/click.wav")!;
        // The four stored values are spread over two channels, which makes 2 samples per channel.
        // `GetData` still fills all four, interleaved.
        Assert.Equal((2, 8000, 2), (wav.Channels, wav.Frequency, wav.Samples));
        var samples = new float[4];
        Assert.True(wav.GetData(samples, 0));
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f], samples);
        var mp3 = bundle.LoadAsset<AudioClip>(Prefix + "Sound/tone.mp3")!;
        Assert.Equal(1, mp3.Channels);
        Assert.Equal(22050, mp3.Frequency);
        Assert.True(mp3.Samples > 1000);
        var ogg = bundle.LoadAsset<AudioClip>(Prefix + "Sound/tone.ogg")!;
        Assert.Equal((1, 8000, 4000), (ogg.Channels, ogg.Frequency, ogg.Samples));
        var wave = new float[4000];
        ogg.GetData(wave, 0);
        // Lossy audio cannot be compared value by value, so the peak only has to lie in a range;
        // silence or wrong scaling would fall outside it.
        Assert.InRange(wave.Max(), 0.25f, 0.5f);

        Assert.Equal(sources[Prefix + "Font/Sans.ttf"], bundle.LoadAsset<Font>(Prefix + "Font/Sans.ttf")!.Data);
        var template = bundle.LoadAsset<Template>(Prefix + "Prefabs/Box.prefab")!;
        Assert.Equal("Box", template.Name);
        Assert.Equal("Prefabs/Box.prefab", template.AssetPath);
    }

    [Fact]
    public void LoadAsset_TypeAndName_SelectOrRefuse()
    {
        var bundle = OpenSample(out _);

        // An entry of another type gives null, just like a missing name, while asking for the base
        // type accepts it.
        Assert.Null(bundle.LoadAsset<Texture2D>(Prefix + "Lua/Main.lua.bytes"));
        Assert.Null(bundle.LoadAsset(Prefix + "Lua/Missing.lua.bytes"));
        Assert.IsType<TextAsset>(bundle.LoadAsset<QuarnObject>(Prefix + "Lua/Main.lua.bytes"));
        // Lookup ignores case.
        Assert.NotNull(bundle.LoadAsset(Prefix + "lua/main.LUA.bytes"));
        // There is no sprite entry in the bundle: a picture asked for as a `Sprite` is wrapped in
        // one that covers the whole texture and shares the texture object.
        var sprite = bundle.LoadAsset<Sprite>(Prefix + "UI/icon.png")!;
        Assert.Equal(new Rect(0, 0, 5, 3), sprite.Rect);
        Assert.Same(bundle.LoadAsset<Texture2D>(Prefix + "UI/icon.png"), sprite.Texture);
        Assert.Same(bundle.LoadAsset(Prefix + "Lua/Main.lua.bytes"), bundle.LoadAsset(Prefix + "Lua/Main.lua.bytes"));
    }

    [Fact]
    public void LoadAllAssets_WithAndWithoutType_ListsMatchingEntries()
    {
        var bundle = OpenSample(out var sources);

        Assert.Equal(sources.Count, bundle.LoadAllAssets().Length);
        // The two text entries are the Lua file and the JSON; the template is JSON as well but has
        // its own kind. The two sprites below come from the PNG and the JPEG.
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
        Assert.Equal(3, bundle.LoadAllAssets<AudioClip>().Length);
        Assert.Equal(2, bundle.LoadAllAssets<Sprite>().Length);
    }

    [Fact]
    public void Unload_KeepingOrDestroyingObjects_AffectsOnlyWhatWasAsked()
    {
        var kept = OpenSample(out _);
        var text = kept.LoadAsset<TextAsset>(Prefix + "Lua/Main.lua.bytes")!;
        Assert.Contains(kept, AssetBundle.GetAllLoadedAssetBundles());
        kept.Unload(false);
        // Unloading destroys the bundle object in both modes; the argument decides only about the
        // assets loaded from it.
        Assert.True(kept.IsDestroyed);
        Assert.False(text.IsDestroyed);
        Assert.Null(kept.LoadAsset(Prefix + "Lua/Main.lua.bytes"));
        Assert.DoesNotContain(kept, AssetBundle.GetAllLoadedAssetBundles());

        var destroyed = OpenSample(out _);
        var texture = destroyed.LoadAsset<Texture2D>(Prefix + "UI/icon.png")!;
        destroyed.Unload(true);
        Assert.True(texture.IsDestroyed);
    }

    /// <summary>
    /// The bundle must not keep its assets alive. Collecting twice with the finalizers in between
    /// also reclaims objects that survive the first pass only because they have a finalizer. The
    /// last line shows that a collected asset can be loaded again.
    /// </summary>
    [Fact]
    public void LoadedAssets_AreHeldWeakly()
    {
        var bundle = OpenSample(out _);
        var weak = LoadAndDrop(bundle);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _));
        Assert.NotNull(bundle.LoadAsset(Prefix + "Lua/Main.lua.bytes"));
    }

    /// <summary>
    /// Must not be inlined: the asset could then stay referenced from the caller's frame and
    /// survive the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<QuarnObject> LoadAndDrop(AssetBundle bundle) =>
        new(bundle.LoadAsset(Prefix + "Lua/Main.lua.bytes")!);

    /// <summary>
    /// The header is 16 bytes: byte 7 holds the version, bytes 8 to 11 the little-endian entry
    /// count and bytes 12 to 15 the table length. Setting byte 11 to 0x7F turns the count of 9 into
    /// 2130706441. Cutting at 16 or 40 bytes breaks the table, while dropping the last 10 bytes
    /// leaves the table whole and makes entry data reach past the end.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => [], "too short" },
        { "garbage", _ => Encoding.ASCII.GetBytes("this is not a bundle at all, only text"), "wrong signature" },
        { "header only", b => b[..16], "entry table" },
        { "truncated table", b => b[..40], "entry table" },
        { "entry past the end", b => b[..^10], "outside the file" },
        { "unknown version", b => { var c = (byte[])b.Clone(); c[7] = 99; return c; }, "version" },
        { "huge entry count", b => { var c = (byte[])b.Clone(); c[11] = 0x7F; return c; }, "entry count" },
        { "scrambled", b => { var c = (byte[])b.Clone(); BundleScrambling.Xor(c, 0x5A); return c; }, "wrong signature" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void LoadFromFile_NotABundle_GivesNullAndLogsTheReason(string label, Func<byte[], byte[]> damage, string reason)
    {
        var path = _dir.File(label.Replace(' ', '_') + ".assetbundle");
        File.WriteAllBytes(path, damage(SampleBundle(out _)));
        using var log = new LogCapture();

        Assert.Null(AssetBundle.LoadFromFile(path));
        // Path and reason must stand in the same log line, so that the message is of use on its
        // own.
        Assert.Contains(log.Lines, l => l.Contains(path, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// The header claims the largest permitted count but no table follows. A reader that sized its
    /// arrays from the count before comparing it with the table would exceed the 1 MiB allowed
    /// here.
    /// </summary>
    [Fact]
    public void LoadFromMemory_CountTheTableCannotHold_RefusedWithoutAllocatingForIt()
    {
        var header = new byte[16];
        BundleFormat.SignatureBytes.CopyTo(header);
        header[7] = BundleFormat.Version;
        BitConverter.TryWriteBytes(header.AsSpan(8), BundleFormat.MaxEntries);
        using var log = new LogCapture();
        // Taken after the log capture is set up, so that its own allocations do not count.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Null(AssetBundle.LoadFromMemory(header, "hollow"));

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Contains(log.Lines, l => l.Contains("entry count", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadFromFile_MissingFile_GivesNull()
    {
        using var log = new LogCapture();
        var path = _dir.File("nope.assetbundle");
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(log.Lines, l => l.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Has no assertions: an exception anywhere fails it. The first loop cuts at each length
    /// through header and table and up to 7 bytes into the data. The second inverts all eight bits
    /// of one header or table byte at a time.
    /// </summary>
    [Fact]
    public void LoadFromMemory_EveryTruncationAndBitFlip_NeverThrows()
    {
        var bytes = SampleBundle(out _);
        var tableEnd = 16 + BitConverter.ToInt32(bytes, 12);
        for (var n = 0; n < tableEnd + 8; n++)
            AssetBundle.LoadFromMemory(bytes[..n])?.Unload(true);
        for (var i = 0; i < tableEnd; i++)
        {
            var flipped = (byte[])bytes.Clone();
            flipped[i] ^= 0xFF;
            var bundle = AssetBundle.LoadFromMemory(flipped);
            // A changed table may still open, so the entries are loaded too and decoders get wrong
            // offsets, lengths or kinds. Unloading afterwards keeps the bundles from piling up.
            bundle?.LoadAllAssets();
            bundle?.Unload(true);
        }
    }

    [Fact]
    public void TextureDecode_EveryCutOfAJpeg_EndsWithPictureOrReason()
    {
        var jpeg = Media.Picture(8, 6).EncodeToJPG(90);
        // Fill bytes before the start marker are read past like any other: the cut checks must see a JPEG there too.
        byte[] filled = [0xFF, 0xFF, .. jpeg];
        // One slot for each cut of `jpeg`, then one for each cut of `filled`, and the last for the
        // fuzzed bytes. A slot left null means that the decoder gave neither a picture nor a
        // reason.
        var results = new string?[jpeg.Length + filled.Length + 1];
        // Some cuts once sent the decoder into an endless loop: a thread with a generous limit shows it.
        var worker = new Thread(() =>
        {
            for (var n = 0; n < jpeg.Length; n++)
                results[n] = Texture2D.Decode(jpeg[..n], false, out var error) is null ? error : "picture";
            for (var n = 0; n < filled.Length; n++)
                results[jpeg.Length + n] = Texture2D.Decode(filled[..n], false, out var error) is null ? error : "picture";
            // Found by fuzzing: an application segment cut short after a filled start marker.
            results[^1] = Texture2D.Decode(Convert.FromHexString("FFFFD8FFE000104A467F46"), false, out var found) is null ? found : "picture";
        }) { IsBackground = true };
        worker.Start();

        // The slots may be read only once the thread has ended. Being a background thread, a stuck
        // one does not keep the process alive.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "decoding a cut JPEG never ended");
        Assert.All(results, r => Assert.False(string.IsNullOrEmpty(r)));
        // Stray bytes between segments are no cut: the picture still decodes.
        var firstSegmentEnd = 4 + ((jpeg[4] << 8) | jpeg[5]);
        // The first segment ends at 4 plus its length: two bytes of start marker, two of segment
        // marker, then a big-endian length that counts itself. A length of 16 gives 20. Neither
        // inserted byte is 0xFF, so they cannot be taken for a marker.
        byte[] padded = [.. jpeg[..firstSegmentEnd], 0x00, 0x13, .. jpeg[firstSegmentEnd..]];
        Assert.True(Texture2D.Decode(padded, false, out var paddedError) is not null, paddedError);
        Assert.True(Texture2D.Decode(filled, false, out var filledError) is not null, filledError);
    }

    /// <summary>
    /// The bundle itself opens, since entries are decoded only when they are loaded; the failure
    /// appears at `LoadAsset`, with the asset's name in the log.
    /// </summary>
    [Fact]
    public void LoadAsset_DamagedPicture_GivesNullAndLogs()
    {
        var writer = new BundleWriter();
        writer.Add(Prefix + "UI/broken.png", AssetKind.Texture, Encoding.ASCII.GetBytes("\x89PNG but not really"));
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "broken")!;
        using var log = new LogCapture();

        Assert.Null(bundle.LoadAsset(Prefix + "UI/broken.png"));
        Assert.Contains(log.Lines, l => l.Contains("broken.png", StringComparison.Ordinal));
    }

    /// <summary>
    /// The entries are added in opposite orders, so equal bytes mean that the order of `Add` calls
    /// does not matter. `WriteTo` returns the MD5 of the complete output, and the writer can be
    /// written out repeatedly with the same result. Adding a name twice is refused, not treated as
    /// a replacement.
    /// </summary>
    [Fact]
    public void BundleWriter_SameContent_GivesSameBytesAndHash()
    {
        var a = new BundleWriter();
        a.Add(Prefix + "b.txt", AssetKind.Text, "b"u8.ToArray());
        a.Add(Prefix + "a.txt", AssetKind.Text, "a"u8.ToArray());
        var b = new BundleWriter();
        b.Add(Prefix + "a.txt", AssetKind.Text, "a"u8.ToArray());
        b.Add(Prefix + "b.txt", AssetKind.Text, "b"u8.ToArray());

        Assert.Equal(a.ToArray(), b.ToArray());
        var bytes = a.ToArray();
#pragma warning disable CA5351 // the content hash of the format is MD5, not a security measure
        Assert.Equal(Hash128.FromBytes(System.Security.Cryptography.MD5.HashData(bytes)), a.WriteTo(Stream.Null));
#pragma warning restore CA5351
        Assert.Throws<ArgumentException>(() => a.Add(Prefix + "a.txt", AssetKind.Text, "x"u8.ToArray()));
    }
}

/*
 * Compares PngDecoder, which handles common PNG files, with StbImageSharp's decoder, which serves
 * as the reference. Pictures come from PngWriter, filled with seeded noise by Noise and
 * RandomBytes, and AssertSameAsReference compares size and every RGBA byte. A second group checks
 * that files the fast path does not take return null there and still get an answer from
 * Texture2D.Decode. The last group checks that Decode turns down files whose bytes cannot hold
 * what they claim, without large allocations, while genuine but extreme files still decode.
 */
using System.Buffers.Binary;
using Quarn.AppServices;
using Quarn.Assets;
using StbImageSharp;

namespace Quarn.Tests.Assets;

/// <summary>The fast PNG path against the general decoder on the same files.</summary>
public class PngDecoderTests
{
    /// <summary>
    /// Not a PNG filter number: it asks for a different filter on each row, so that filters also
    /// meet rows written with another one above them.
    /// </summary>
    private const int Cycle = -1;

    /// <summary>
    /// Five colour types times six filter choices give 30 cases.
    /// </summary>
    public static TheoryData<int, int> TypesAndFilters()
    {
        var data = new TheoryData<int, int>();
        foreach (var colorType in new[] { 0, 2, 3, 4, 6 })
        {
            foreach (var filter in new[] { 0, 1, 2, 3, 4, Cycle })
                data.Add(colorType, filter);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TypesAndFilters))]
    public void TryDecode_EveryColourTypeAndRowFilter_GivesTheGeneralDecodersPixels(int colorType, int filter)
    {
        // The seed comes from the case, so a failing case repeats with the same bytes: type 3 with
        // filter 4 uses seed 34.
        var random = new Random((colorType * 10) + filter);
        var picture = Noise(13, 7, colorType, random) with { Filter = filter == Cycle ? y => y % 5 : _ => filter };
        // Noise produces any index from 0 to 255, so the palette needs all 256 entries. A shorter
        // one would send the file to the general decoder and fail the NotNull check.
        if (colorType == 3)
            picture = picture with { Palette = RandomBytes(random, 256 * 3) };

        AssertSameAsReference(PngWriter.Write(picture));
    }

    [Fact]
    public void TryDecode_Transparency_MatchesTheGeneralDecoder()
    {
        var random = new Random(3);
        // A palette with alpha for its first entries only.
        var palette = Noise(9, 5, 3, random) with { Palette = RandomBytes(random, 256 * 3), Transparency = [0, 64, 128, 200] };
        // Grey and RGB pictures with one colour key, which some pixels hit.
        var grey = new PngWriter.Picture(4, 2, 0, [[5, 9, 5, 200], [9, 9, 5, 0]]) { Transparency = [0, 5] };
        // The key holds one 16-bit big-endian number per channel, here the colour 1, 2, 3. The
        // first and last pixels hit it, while 1, 2, 4 misses by one.
        var rgb = new PngWriter.Picture(2, 2, 2, [[1, 2, 3, 1, 2, 4], [7, 7, 7, 1, 2, 3]]) { Transparency = [0, 1, 0, 2, 0, 3] };

        foreach (var picture in new[] { palette, grey, rgb })
            AssertSameAsReference(PngWriter.Write(picture));
        // Byte 3 is the alpha of the first pixel, which equals the key. This pins the result
        // without relying on the reference decoder.
        Assert.Equal(0, PngDecoder.TryDecode(PngWriter.Write(rgb))!.Pixels[3]);
    }

    [Fact]
    public void TryDecode_ImageDataOverSeveralChunks_JoinsThem()
    {
        // The chunk borders fall at arbitrary points of the compressed stream, so the pieces only
        // inflate once joined.
        var picture = Noise(16, 16, 6, new Random(9)) with { ImageDataChunks = 3 };

        AssertSameAsReference(PngWriter.Write(picture));
    }

    [Fact]
    public void TryDecode_PictureFromTheEncoder_MatchesTheGeneralDecoder()
    {
        var random = new Random(11);
        var rgba = RandomBytes(random, 64 * 48 * 4);

        AssertSameAsReference(ImageEncoding.EncodePng(rgba, 64, 48));
    }

    public static TheoryData<string, byte[]> LeftToTheGeneralDecoder()
    {
        var random = new Random(5);
        // Each row is 18 bytes: 3 pixels of 3 channels at 2 bytes a sample.
        var sixteenBit = new PngWriter.Picture(3, 2, 2, [RandomBytes(random, 18), RandomBytes(random, 18)]) { BitDepth = 16 };
        // Six palette bytes make two colours, so only indices 0 and 1 exist and the second pixel's
        // 9 has no entry.
        var pastPalette = new PngWriter.Picture(2, 1, 3, [[0, 9]]) { Palette = [1, 2, 3, 4, 5, 6] };
        var whole = PngWriter.Write(Noise(8, 8, 6, random));
        // A copy, because whole is also sliced for the cases below. Renaming the chunk leaves its
        // stored checksum computed over the old name.
        var unknownCritical = (byte[])whole.Clone();
        // The IDAT type renamed to a critical chunk no reader knows.
        var idat = unknownCritical.AsSpan().IndexOf("IDAT"u8);
        "IDAX"u8.CopyTo(unknownCritical.AsSpan(idat));
        // Cutting 30 bytes removes the 12-byte IEND chunk, the 4-byte checksum of the image data
        // and 14 bytes of the data itself. The last case keeps the 8-byte signature and resumes at
        // 33, just past the 25-byte header chunk.
        return new TheoryData<string, byte[]>
        {
            { "16 bits per sample", PngWriter.Write(sixteenBit) },
            { "a colour index past the palette", PngWriter.Write(pastPalette) },
            { "cut short in its image data", whole[..(whole.Length - 30)] },
            { "an unknown critical chunk", unknownCritical },
            { "no header first", [.. whole[..8], .. whole[33..]] },
        };
    }

    [Theory]
    [MemberData(nameof(LeftToTheGeneralDecoder))]
    public void TryDecode_FilesItDoesNotTake_AreLeftToTheGeneralDecoder(string what, byte[] file)
    {
        Assert.True(PngDecoder.TryDecode(file) is null, what);

        // Whatever the general decoder makes of it, decoding answers without throwing.
        var texture = Texture2D.Decode(file, readable: true, out var error);
        // Some of these files decode and others do not, so the test only asks for a texture or a
        // reason.
        Assert.True(texture is not null || error is not null, what);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        // The smallest valid file serves as the base of the damaged ones. Its signature and header
        // chunk take 33 bytes, and the image data chunk starts there.
        var small = PngWriter.Write(new PngWriter.Picture(1, 1, 6, [[1, 2, 3, 4]]));
        var huge = (byte[])small.Clone();
        // Width and height are the first two numbers of the header body, at 16 and 20: 8 bytes of
        // signature, 4 of chunk length and 4 of chunk type come before them.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), Texture2D.MaxSide);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), Texture2D.MaxSide);
        var lying = (byte[])small.Clone();
        // Offset 33 is the length field of the image data chunk.
        BinaryPrimitives.WriteInt32BigEndian(lying.AsSpan(33), int.MaxValue);
        return new TheoryData<string, byte[]>
        {
            // Found by fuzzing: the general decoder read past the end and allocated 64 MB.
            { "cut inside the chunk after IDAT", Convert.FromHexString("89504E470D0A1A0A0000000D49484452000000010000000108060000001F15C4890200000D49444154785E6360FFF5CA0700017700DF2044E1980000000049") },
            { "a gigapixel header over a few bytes of image data", huge },
            { "a chunk length past the end", lying },
            { "no IEND", small[..^12] },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Decode_HeaderTheBytesCannotHold_RefusedBeforeAllocating(string what, byte[] file)
    {
        // The counter covers this thread only, so tests running in parallel do not disturb it. The
        // limit below is 1 MB, far less than the pixels of the gigapixel header would take.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var texture = Texture2D.Decode(file, readable: true, out var error);

        Assert.True(texture is null && error is not null, what);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < (1 << 20), what);
    }

    [Fact]
    public void Decode_PictureCompressedNearDeflatesLimit_StillDecodes()
    {
        // One colour compresses about a thousand to one, the most deflate can: the size check must let it through.
        var file = ImageEncoding.EncodePng(new byte[1024 * 1024 * 4], 1024, 1024);

        // The counterpart of the refused files: 4 MB of pixels arrive in only a few kilobytes, so
        // a stricter ratio check would reject a genuine picture.
        var texture = Texture2D.Decode(file, readable: false, out var error);

        Assert.Null(error);
        Assert.Equal((1024, 1024), (texture!.Width, texture.Height));
    }

    [Fact]
    public void Decode_SixteenBitPicture_StillDecodesThroughTheGeneralDecoder()
    {
        // One pixel of three big-endian samples: 0x1234, 0xABCD and 0xFF00. The expected bytes
        // keep the high half of each, and alpha is filled in as 0xFF.
        var row = new byte[] { 0x12, 0x34, 0xAB, 0xCD, 0xFF, 0x00 };
        var file = PngWriter.Write(new PngWriter.Picture(1, 1, 2, [row]) { BitDepth = 16 });

        var texture = Texture2D.Decode(file, readable: true, out var error);

        Assert.Null(error);
        Assert.Equal(new byte[] { 0x12, 0xAB, 0xFF, 0xFF }, texture!.GetPixelData());
    }

    private static void AssertSameAsReference(byte[] file)
    {
        // Null means the fast path declined the file. Going through Texture2D.Decode here would
        // hide that, since the general decoder would take over.
        var fast = PngDecoder.TryDecode(file);
        Assert.NotNull(fast);
        var reference = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((reference.Width, reference.Height), (fast.Width, fast.Height));
        Assert.Equal(reference.Data, fast.Pixels);
    }

    private static PngWriter.Picture Noise(int width, int height, int colorType, Random random)
    {
        // An empty picture is made only to ask for its pixel size at 8 bits. Rows must be exactly
        // width times that size, so 13 RGB pixels need 39 bytes.
        var bpp = new PngWriter.Picture(1, 1, colorType, []).BytesPerPixel;
        var rows = Enumerable.Range(0, height).Select(_ => RandomBytes(random, width * bpp)).ToArray();
        return new PngWriter.Picture(width, height, colorType, rows);
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}

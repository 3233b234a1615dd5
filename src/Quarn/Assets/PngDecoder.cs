/*
 * Checks PNG files and decodes the common kinds to RGBA. CheckChunks only validates: it walks the
 * chunks and weighs the declared picture size against the amount of compressed data. TryDecode
 * does the decoding: Decode gathers the header, palette, transparency and image data ranges,
 * ImageData presents those ranges as one zlib stream, and Restore inflates the rows, undoes each
 * row's filter in place and converts it. Rows must be handled from the top, since a filter refers
 * to restored bytes of the row above. Nothing is kept between calls.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarn.Assets;

/// <summary>
/// Decodes the PNGs games ship (8 bits per sample, not interlaced) to RGBA with the runtime's
/// zlib, several times faster than the general decoder's own inflate. Anything else, and any
/// file this reader finds wrong, is left to the general decoder, which also words the errors.
/// </summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    // Deflate's best case: one bit per 258-byte match, about 1032 to 1.
    private const long MaxInflateRatio = 1032;

    /// <summary>
    /// Null when every chunk up to IEND lies inside the data and the image data can hold the
    /// pixels its header declares; otherwise the reason. The general decoder believes the header
    /// and reads past a cut-short file, allocating for pixels the bytes cannot hold.
    /// </summary>
    public static string? CheckChunks(ReadOnlySpan<byte> data)
    {
        // The signature is skipped, not compared, so callers test IsPng first. Data shorter than
        // the signature fails the first length test below.
        var pos = Signature.Length;
        long imageData = 0;
        ulong minimum = 0;
        while (true)
        {
            // An empty chunk still takes 12 bytes: length, type and checksum, 4 each. The checksum
            // is not verified.
            if (data.Length - pos < 12)
                return "PNG ends before its IEND chunk";
            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            // The test above keeps the right side from going negative. Comparing as uint also
            // refuses lengths over int.MaxValue, so the int casts below lose nothing.
            if (length > (uint)(data.Length - pos - 12))
                return $"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} runs past the end";
            if (type.SequenceEqual("IHDR"u8) && length >= 13)
                minimum = MinimumImageData(data.Slice(pos + 8, (int)length));
            else if (type.SequenceEqual("IDAT"u8))
                imageData += length;
            else if (type.SequenceEqual("IEND"u8))
                break;
            pos += 12 + (int)length;
        }
        // A 1000 x 1000 picture with 4 channels of 8 bits needs 4,000,000 bytes; 3875 bytes of
        // image data inflate to at most 3,999,000 and are refused, 3876 pass. Without a usable
        // IHDR the minimum stays 0 and this test passes.
        if (minimum > (ulong)imageData * MaxInflateRatio)
            return "PNG image data too short for the picture size its header declares";
        return null;
    }

    // The samples alone, without filter bytes: what any layout of the declared pixels inflates to at least.
    private static ulong MinimumImageData(ReadOnlySpan<byte> header)
    {
        // The product of two 32-bit numbers fits in 64 bits, so no declared size can wrap here.
        var pixels = (ulong)BinaryPrimitives.ReadUInt32BigEndian(header) * BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        var channels = header[9] switch
        {
            2 => 3u,
            4 => 2u,
            6 => 4u,
            _ => 1u,
        };
        var bits = (ulong)Math.Max(1, (int)header[8]) * channels;
        // Gives the largest value instead of wrapping; 64 bits is what a pixel takes with four
        // 16-bit channels. Adding 7 rounds up to whole bytes: 3 pixels of 1 bit need (3 + 7) / 8 =
        // 1.
        return pixels > ulong.MaxValue / 64 ? ulong.MaxValue : ((pixels * bits) + 7) / 8;
    }

    /// <summary>The RGBA pixels, rows from the top; null when the general decoder must take the file.</summary>
    public static Texture2D.DecodedImage? TryDecode(byte[] data)
    {
        try
        {
            // Decode relies on span slicing, checked arithmetic and the zlib stream to throw on
            // bad input; the exception types caught below are how those failures become null.
            return Decode(data);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static Texture2D.DecodedImage? Decode(byte[] data)
    {
        if (!IsPng(data))
            return null;
        var header = new Header();
        byte[]? palette = null;
        byte[]? transparency = null;
        // Ranges of the IDAT bodies in file order. The position has already moved past the chunk
        // when one is added: a 50-byte body in a chunk at 100 leaves it at 162, so the range is
        // 108 to 158.
        var idat = new List<Range>();
        var pos = Signature.Length;
        var first = true;
        while (true)
        {
            // A length over int.MaxValue throws here, and one past the end of the data throws when
            // the body is sliced.
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos)));
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            pos += 12 + length;
            // Refuses both a first chunk that is not IHDR and a second IHDR later on.
            if (first != type.SequenceEqual("IHDR"u8))
                return null;
            first = false;
            if (type.SequenceEqual("IHDR"u8))
            {
                header = Header.Read(body);
                if (!header.Supported)
                    return null;
            }
            else if (type.SequenceEqual("PLTE"u8))
                palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
                transparency = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8))
                idat.Add(new Range(pos - 4 - length, pos - 4));
            else if (type.SequenceEqual("IEND"u8))
                break;
            else if ((type[0] & 0x20) == 0)
                return null; // a critical chunk this reader does not know
        }
        // ToRgba reads the palette without a null test, so this case must end here.
        if (header.ColorType == 3 && palette is null)
            return null;
        using var inflate = new ZLibStream(ImageData(data, idat), CompressionMode.Decompress);
        // Can stay uninitialised because Restore either writes each row in full or throws, and
        // then the array is dropped.
        var pixels = GC.AllocateUninitializedArray<byte>(checked(header.Width * header.Height * 4));
        Inflate(inflate, header, palette, transparency, pixels);
        return new Texture2D.DecodedImage(header.Width, header.Height, pixels);
    }

    // The compressed image data: read in place when it is one chunk, as most encoders write it.
    private static MemoryStream ImageData(byte[] data, List<Range> chunks)
    {
        if (chunks.Count == 1)
        {
            var (offset, length) = chunks[0].GetOffsetAndLength(data.Length);
            return new MemoryStream(data, offset, length, writable: false);
        }
        // The chunks are pieces of one zlib stream, cut at any point, so they are joined before
        // inflating. With no chunk at all the stream is empty and reading the rows fails.
        var joined = new MemoryStream();
        foreach (var chunk in chunks)
            joined.Write(data.AsSpan(chunk));
        joined.Position = 0;
        return joined;
    }

    private static void Inflate(Stream inflate, Header header, byte[]? palette, byte[]? transparency, byte[] pixels)
    {
        // Each row has one filter byte before its samples: 100 x 50 RGB takes (300 + 1) * 50 =
        // 15,050 bytes.
        var size = checked(((header.Width * header.Channels) + 1) * header.Height);
        // Pooled: a background's filtered rows are megabytes, needed only while decoding.
        var rented = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            // The pool may hand out a longer array, and ReadExactly fills whatever it is given, so
            // the span is cut to the exact size.
            Restore(inflate, rented.AsSpan(0, size), header, palette, transparency, pixels);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static void Restore(Stream inflate, Span<byte> raw, Header header, byte[]? palette, byte[]? transparency, byte[] pixels)
    {
        var bpp = header.Channels;
        var stride = header.Width * bpp;
        inflate.ReadExactly(raw);
        var colorKey = ColorKey(header.ColorType, transparency);
        // Empty means there is no row above; the filters then count the missing bytes as zero.
        var previous = Span<byte>.Empty;
        for (var y = 0; y < header.Height; y++)
        {
            var row = raw.Slice((y * (stride + 1)) + 1, stride);
            Unfilter(raw[y * (stride + 1)], row, previous, bpp);
            var target = pixels.AsSpan(y * header.Width * 4, header.Width * 4);
            if (header.ColorType == 6)
                row.CopyTo(target);
            else
                ToRgba(row, header.ColorType, palette, transparency, colorKey, target);
            // Must be the restored row, not the filtered one: the next row's Up, Average and Paeth
            // predictions build on final sample values.
            previous = row;
        }
    }

    private readonly record struct Header(int Width, int Height, int ColorType, bool Supported)
    {
        /// <summary>
        /// Also the bytes per pixel, since only 8-bit samples are supported; a palette picture has
        /// one index byte.
        /// </summary>
        public int Channels => ColorType switch
        {
            0 or 3 => 1,
            4 => 2,
            2 => 3,
            _ => 4,
        };

        public static Header Read(ReadOnlySpan<byte> body)
        {
            // Clamped so that a value over int.MaxValue cannot turn negative in the cast.
            var width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
            var height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
            int depth = body[8], colorType = body[9], compression = body[10], filter = body[11], interlace = body[12];
            var supported = width is > 0 and <= Texture2D.MaxSide && height is > 0 and <= Texture2D.MaxSide
                && depth == 8 && colorType is 0 or 2 or 3 or 4 or 6 && compression == 0 && filter == 0 && interlace == 0;
            return new Header(width, height, colorType, supported);
        }
    }

    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                Sub(row, bpp);
                break;
            case 2:
                // Adding a missing row means adding zeros, so the first row is already right.
                if (!previous.IsEmpty)
                    Up(row, previous[..row.Length]);
                break;
            case 3:
                Average(row, previous, bpp);
                break;
            case 4:
                Paeth(row, previous, bpp);
                break;
            default:
                throw new InvalidDataException("unknown PNG row filter " + filter);
        }
    }

    // The row loops are compiled optimised at once: pictures are decoded too rarely for tiering to reach them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sub(Span<byte> row, int bpp)
    {
        // Whole pixels are added as one uint, each byte wrapping by itself. The first pixel has no
        // left neighbour and stays as it is.
        if (bpp == 4)
        {
            var pixels = MemoryMarshal.Cast<byte, uint>(row);
            for (var i = 1; i < pixels.Length; i++)
                pixels[i] = AddBytes(pixels[i], pixels[i - 1]);
            return;
        }
        // These accesses have no bounds checks; starting at bpp and stopping at the row's length
        // keeps both indexes inside. The order must be left to right, as each byte adds one
        // already restored.
        ref var r = ref MemoryMarshal.GetReference(row);
        for (var i = bpp; i < row.Length; i++)
            Unsafe.Add(ref r, i) += Unsafe.Add(ref r, i - bpp);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Up(Span<byte> row, ReadOnlySpan<byte> previous)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            // Bytes of this filter do not depend on each other within the row, so a whole vector
            // can be added at once; the loop below takes the remainder.
            for (; i + Vector<byte>.Count <= row.Length; i += Vector<byte>.Count)
                (new Vector<byte>(row[i..]) + new Vector<byte>(previous[i..])).CopyTo(row[i..]);
        }
        for (; i < row.Length; i++)
            row[i] += previous[i];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Average(Span<byte> row, ReadOnlySpan<byte> previous, int bpp)
    {
        // With zeros above, the average is half the left neighbour, and the first pixel is
        // unchanged.
        if (previous.IsEmpty)
        {
            for (var i = bpp; i < row.Length; i++)
                row[i] += (byte)(row[i - bpp] >> 1);
            return;
        }
        // Throws when the row above is shorter, which keeps the unchecked reads below inside it.
        previous = previous[..row.Length];
        if (bpp == 4)
        {
            // Four bytes at a time: lane-wise floor((a + b) / 2) and lane-wise sums never carry across lanes.
            var pixels = MemoryMarshal.Cast<byte, uint>(row);
            var above = MemoryMarshal.Cast<byte, uint>(previous);
            var left = 0u;
            for (var i = 0; i < pixels.Length; i++)
            {
                var b = above[i];
                // The shared bits plus half the differing bits give the average without a ninth
                // bit. For 7 and 4 that is 4 + (3 & 0xFE) / 2 = 5. The mask drops each lane's
                // lowest bit, which the shift would move into the lane below.
                left = AddBytes(pixels[i], (left & b) + (((left ^ b) & 0xFEFEFEFEu) >> 1));
                pixels[i] = left;
            }
            return;
        }
        ref var r = ref MemoryMarshal.GetReference(row);
        ref var p = ref MemoryMarshal.GetReference(previous);
        for (var i = 0; i < bpp; i++)
            Unsafe.Add(ref r, i) += (byte)(Unsafe.Add(ref p, i) >> 1);
        // The sum is made as int, so 200 and 100 average to 150 before the cast back to a byte.
        for (var i = bpp; i < row.Length; i++)
            Unsafe.Add(ref r, i) += (byte)((Unsafe.Add(ref r, i - bpp) + Unsafe.Add(ref p, i)) >> 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Paeth(Span<byte> row, ReadOnlySpan<byte> previous, int bpp)
    {
        if (previous.IsEmpty)
        {
            // Without a row above the predictor is the left neighbour.
            Sub(row, bpp);
            return;
        }
        previous = previous[..row.Length];
        ref var r = ref MemoryMarshal.GetReference(row);
        ref var u = ref MemoryMarshal.GetReference(previous);
        // In the first pixel left and upper left count as zero, and the predictor then comes out
        // as the byte above.
        for (var i = 0; i < bpp; i++)
            Unsafe.Add(ref r, i) += Unsafe.Add(ref u, i);
        for (var i = bpp; i < row.Length; i++)
        {
            int a = Unsafe.Add(ref r, i - bpp), b = Unsafe.Add(ref u, i), c = Unsafe.Add(ref u, i - bpp);
            // Distances of a + b - c from left, above and upper left. With a = 10, b = 20, c = 12
            // they are 8, 2 and 6, so b is taken. On a tie left wins over above, and above over
            // upper left; another order would decode wrong pixels.
            int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - c - c);
            Unsafe.Add(ref r, i) += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
        }
    }

    // Adds four bytes lane by lane, each wrapping on its own.
    private static uint AddBytes(uint x, uint y) => ((x & 0x7F7F7F7Fu) + (y & 0x7F7F7F7Fu)) ^ ((x ^ y) & 0x80808080u);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ToRgba(ReadOnlySpan<byte> row, int colorType, byte[]? palette, byte[]? transparency, (byte R, byte G, byte B)? colorKey, Span<byte> pixels)
    {
        var o = 0;
        switch (colorType)
        {
            case 2:
                var (kr, kg, kb, keyed) = colorKey is { } k ? (k.R, k.G, k.B, true) : ((byte)0, (byte)0, (byte)0, false);
                for (var i = 0; i + 2 < row.Length; i += 3, o += 4)
                {
                    byte r = row[i], g = row[i + 1], b = row[i + 2];
                    pixels[o] = r;
                    pixels[o + 1] = g;
                    pixels[o + 2] = b;
                    pixels[o + 3] = keyed && kr == r && kg == g && kb == b ? (byte)0 : (byte)255;
                }
                break;
            case 0:
                var (grey, greyKeyed) = colorKey is { } gk ? (gk.R, true) : ((byte)0, false);
                foreach (var v in row)
                {
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = v;
                    pixels[o + 3] = greyKeyed && grey == v ? (byte)0 : (byte)255;
                    o += 4;
                }
                break;
            case 4:
                for (var i = 0; i + 1 < row.Length; i += 2, o += 4)
                {
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = row[i];
                    pixels[o + 3] = row[i + 1];
                }
                break;
            // Only palette pictures get here: Restore copies type 6 itself and Header.Read
            // supports no others.
            default:
                foreach (var index in row)
                {
                    var p = index * 3;
                    // A 6-byte palette holds colours 0 and 1; index 2 gives p = 6 and throws,
                    // which TryDecode turns into null.
                    if (p + 2 >= palette!.Length)
                        throw new InvalidDataException("PNG colour index past its palette");
                    pixels[o] = palette[p];
                    pixels[o + 1] = palette[p + 1];
                    pixels[o + 2] = palette[p + 2];
                    // The transparency table may be shorter than the palette; colours past its end
                    // are opaque.
                    pixels[o + 3] = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
                    o += 4;
                }
                break;
        }
    }

    // tRNS of grey and RGB pictures names one colour that is fully transparent (16-bit samples; 8-bit pictures use the low byte).
    private static (byte R, byte G, byte B)? ColorKey(int colorType, byte[]? transparency) => colorType switch
    {
        0 when transparency is { Length: >= 2 } t => (t[1], t[1], t[1]),
        2 when transparency is { Length: >= 6 } t => (t[1], t[3], t[5]),
        _ => null,
    };
}

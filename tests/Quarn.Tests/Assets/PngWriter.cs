/*
 * Writes PNG files from raw rows, giving the decoder tests control over details an ordinary
 * encoder picks for itself. Write puts out the signature and header, then the optional palette and
 * transparency, the image data and the end chunk, each framed by Chunk. Compress filters the rows
 * through Filtered and deflates them into one stream, which Write then cuts into the requested
 * number of pieces. Inputs are written as given and not checked for consistency, which lets tests
 * make invalid files on purpose.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Quarn.Tests.Assets;

/// <summary>PNG files made byte by byte, with a chosen row filter per row, palettes and transparency.</summary>
internal static class PngWriter
{
    /// <summary>
    /// Rows hold the samples before filtering, packed as PNG stores them, and all need the same
    /// length, because each is predicted from the one above.
    /// </summary>
    public sealed record Picture(int Width, int Height, int ColorType, byte[][] Rows)
    {
        public int BitDepth { get; init; } = 8;
        public int Interlace { get; init; }
        public byte[]? Palette { get; init; }
        /// <summary>
        /// The raw body of the tRNS chunk: one alpha per palette entry for colour type 3, or a
        /// 16-bit big-endian number per channel for types 0 and 2.
        /// </summary>
        public byte[]? Transparency { get; init; }

        /// <summary>How many IDAT chunks the compressed data is split over.</summary>
        public int ImageDataChunks { get; init; } = 1;

        /// <summary>Row filter of row y; cycles through all five by default.</summary>
        public Func<int, int> Filter { get; init; } = y => y % 5;

        /// <summary>
        /// The switch gives channels per pixel, and the depth scales it to bytes: type 2 at 16 bits
        /// gives 3 * 16 / 8 = 6.
        /// </summary>
        public int BytesPerPixel => ColorType switch
        {
            0 or 3 => 1,
            4 => 2,
            2 => 3,
            _ => 4,
        } * BitDepth / 8;
    }

    public static byte[] Write(Picture picture)
    {
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only values PNG
        // defines.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = (byte)picture.BitDepth;
        header[9] = (byte)picture.ColorType;
        header[12] = (byte)picture.Interlace;
        Chunk(file, "IHDR", header);
        // PNG requires the palette before the transparency, and both before the image data.
        if (picture.Palette is { } palette)
            Chunk(file, "PLTE", palette);
        if (picture.Transparency is { } transparency)
            Chunk(file, "tRNS", transparency);
        var data = Compress(picture);
        // Rounds up so that no bytes are left over: 100 bytes in 3 chunks gives pieces of 34, 34
        // and 32.
        var piece = (data.Length + picture.ImageDataChunks - 1) / picture.ImageDataChunks;
        for (var start = 0; start < data.Length; start += piece)
            Chunk(file, "IDAT", data[start..Math.Min(data.Length, start + piece)]);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static byte[] Compress(Picture picture)
    {
        using var data = new MemoryStream();
        // The inner block closes the compressor before data is read, since its last block and
        // checksum are written only on closing. leaveOpen keeps the memory stream usable after
        // that.
        using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            var previous = new byte[picture.Rows[0].Length];
            for (var y = 0; y < picture.Rows.Length; y++)
            {
                var filter = picture.Filter(y);
                zlib.WriteByte((byte)filter);
                zlib.Write(Filtered(filter, picture.Rows[y], y == 0 ? new byte[previous.Length] : previous, picture.BytesPerPixel));
                // Prediction uses the unfiltered row, because that is what a decoder has rebuilt
                // by then.
                previous = picture.Rows[y];
            }
        }
        return data.ToArray();
    }

    private static byte[] Filtered(int filter, byte[] row, byte[] above, int bpp)
    {
        var output = new byte[row.Length];
        for (var i = 0; i < row.Length; i++)
        {
            // a is the same byte of the pixel to the left, b the one above and c the one above
            // left. Left of the first pixel they count as 0.
            int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
            var predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                _ => PaethPredictor(a, b, c),
            };
            // The cast keeps the difference modulo 256: 5 minus 9 is stored as 252, and the
            // decoder's addition wraps back to 5.
            output[i] = (byte)(row[i] - predictor);
        }
        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b, then c. For a = 8, b
    /// = 11, c = 10 the estimate is 9; a and c are both 1 away, so a wins. A decoder must break
    /// ties alike or its pixels drift.
    /// </summary>
    private static int PaethPredictor(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream file, string type, byte[] body)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        file.Write(number);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(body);
        // The checksum covers the type and the body but not the length.
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(body);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc.GetCurrentHashAsUInt32());
        file.Write(number);
    }
}

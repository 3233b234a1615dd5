using System.IO.Compression;
using System.Text;

/// <summary>
/// Reads a compressed data file field by field: the file is one zlib stream, the inflated bytes
/// are little-endian fields without tags (numbers, bools, UTF-16 texts) in an order the reading
/// script knows. One file is open at a time; opening another closes it.
/// </summary>
public static class ReadBytes
{
    // Texts are read in pieces so a damaged count fails at the end of the data, not by
    // allocating what the count claims.
    private const int TextChunk = 64 << 10;

    private static FileStream? s_file;
    private static ZLibStream? s_input;
    private static BinaryReader? s_reader;

    /// <summary>Makes <paramref name="path"/> the current file; the previous one is closed first.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static void OpenBytePath(string path)
    {
        Close();
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        s_file = file;
        s_input = new ZLibStream(file, CompressionMode.Decompress);
        s_reader = new BinaryReader(s_input, Encoding.Unicode);
    }

    /// <exception cref="EndOfStreamException">The data ends before the field.</exception>
    /// <exception cref="InvalidDataException">The file is not a zlib stream.</exception>
    public static int ReadNumber() => Reader.ReadInt32();

    /// <summary>True exactly when the byte is 1.</summary>
    public static bool ReadBool() => Reader.ReadByte() == 1;

    /// <summary>A byte count, then that many bytes of UTF-16 little-endian text.</summary>
    public static string ReadString()
    {
        var reader = Reader;
        var count = reader.ReadInt32();
        if (count < 0)
            throw new InvalidDataException($"ReadBytes: text length {count} is negative");
        if (count <= TextChunk)
            return Encoding.Unicode.GetString(ReadExactly(reader, count));
        using var text = new MemoryStream();
        for (var left = count; left > 0; left -= TextChunk)
            text.Write(ReadExactly(reader, Math.Min(left, TextChunk)));
        return Encoding.Unicode.GetString(text.GetBuffer(), 0, (int)text.Length);
    }

    /// <summary>Closes the current file, if any.</summary>
    internal static void Close()
    {
        s_reader?.Dispose();
        s_input?.Dispose();
        s_file?.Dispose();
        s_reader = null;
        s_input = null;
        s_file = null;
    }

    private static BinaryReader Reader => s_reader ?? throw new InvalidOperationException("ReadBytes: no file is open; call OpenBytePath first");

    private static byte[] ReadExactly(BinaryReader reader, int count)
    {
        var bytes = reader.ReadBytes(count);
        if (bytes.Length < count)
            throw new EndOfStreamException("ReadBytes: the data ends inside a text");
        return bytes;
    }
}

/*
 * Tests ReadBytes, a static reader of zlib-compressed files holding little-endian numbers,
 * one-byte booleans and UTF-16 text with a byte count in front. Tests build a file with
 * Compressed, open it with OpenBytePath and read the fields in the order they were written, since
 * nothing in the data names or tags them. One file is current at a time and shared by all callers,
 * so Dispose closes it before the next test runs.
 */
using System.IO.Compression;

namespace Shell.Tests.Util;

public sealed class ReadBytesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "read-bytes-" + Guid.NewGuid().ToString("N"));

    public ReadBytesTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Close comes first because an open handle can block the deletion of the folder on
        // Windows.
        ReadBytes.Close();
        Directory.Delete(_folder, true);
    }

    private string Compressed(string name, params byte[] inflated)
    {
        var path = Path.Combine(_folder, name);
        // Both streams must be closed before the path is returned: the compressor writes its last
        // bytes only on disposal, and it is disposed before the file under it.
        using (var file = File.Create(path))
        using (var zlib = new ZLibStream(file, CompressionLevel.Optimal))
            zlib.Write(inflated);
        return path;
    }

    [Fact]
    public void Reads_NumberBoolsAndText_InFileOrder()
    {
        // A count of 4 means two characters, because each takes two bytes: 41 00 is "A", and 99 9F
        // is U+9F99, low byte first.
        ReadBytes.OpenBytePath(Compressed("fields.bytes",
            0xFE, 0xFF, 0xFF, 0xFF,                         // -2
            0x01, 0x02, 0x00,                               // true, false (only 1 is true), false
            0x04, 0x00, 0x00, 0x00, 0x41, 0x00, 0x42, 0x00, // "AB": the count is in bytes
            0x04, 0x00, 0x00, 0x00, 0x99, 0x9F, 0x00, 0x4E, // "龙一"
            0x00, 0x00, 0x00, 0x00));                       // ""

        Assert.Equal(-2, ReadBytes.ReadNumber());
        Assert.Equal([true, false, false], [ReadBytes.ReadBool(), ReadBytes.ReadBool(), ReadBytes.ReadBool()]);
        Assert.Equal("AB", ReadBytes.ReadString());
        Assert.Equal("龙一", ReadBytes.ReadString());
        Assert.Equal("", ReadBytes.ReadString());
        // The fields used up the data exactly, so one more read has to raise and not return false.
        Assert.Throws<EndOfStreamException>(() => ReadBytes.ReadBool());
    }

    /// <summary>
    /// Each entry is the uncompressed content and the error expected for it. A count that runs past
    /// the data is an early end, while a negative count is invalid data.
    /// </summary>
    public static TheoryData<byte[], Type> DamagedData => new()
    {
        { [0x01, 0x02], typeof(EndOfStreamException) },                              // half a number
        { [0x08, 0x00, 0x00, 0x00, 0x41, 0x00], typeof(EndOfStreamException) },      // text shorter than its count
        { [0xFF, 0xFF, 0xFF, 0x7F], typeof(EndOfStreamException) },                  // a count of 2 GB, no allocation
        { [0xFF, 0xFF, 0xFF, 0xFF], typeof(InvalidDataException) },                  // negative count
    };

    [Theory]
    [MemberData(nameof(DamagedData))]
    public void ReadString_PastTheEndOrBadCount_Raises(byte[] inflated, Type error)
    {
        ReadBytes.OpenBytePath(Compressed("damaged.bytes", inflated));

        // Assert.IsType wants the exact type, so a derived or wrapping exception would fail.
        Assert.IsType(error, Record.Exception(() => ReadBytes.ReadString()));
    }

    [Fact]
    public void Open_NotZlibOrMissingOrNothingOpen_Raises()
    {
        var plain = Path.Combine(_folder, "plain.bytes");
        File.WriteAllBytes(plain, [0x04, 0x00, 0x00, 0x00, 0x41, 0x00, 0x42, 0x00]);

        Assert.Throws<InvalidOperationException>(() => ReadBytes.ReadNumber());
        // Opening does not check the content: a file that is not zlib fails only at the first
        // read, when decompression starts.
        ReadBytes.OpenBytePath(plain);
        Assert.Throws<InvalidDataException>(() => ReadBytes.ReadNumber());
        Assert.Throws<FileNotFoundException>(() => ReadBytes.OpenBytePath(plain + ".gone"));
        // The failed open closed the previous file and left nothing current.
        Assert.Throws<InvalidOperationException>(() => ReadBytes.ReadNumber());
    }

    [Fact]
    public void OpenBytePath_Again_ClosesThePreviousFile()
    {
        var first = Compressed("first.bytes", 0x07, 0x00, 0x00, 0x00);
        var second = Compressed("second.bytes", 0x09, 0x00, 0x00, 0x00);

        ReadBytes.OpenBytePath(first);
        ReadBytes.OpenBytePath(second);

        // Exclusive access succeeds only once no handle holds the first file open.
        using (new FileStream(first, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
        // The files hold 7 and 9, so reading 9 proves that the second one is current.
        Assert.Equal(9, ReadBytes.ReadNumber());
    }
}

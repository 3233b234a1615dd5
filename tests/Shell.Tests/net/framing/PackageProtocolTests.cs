/*
 * Checks the four-byte package header, a type byte and a 24-bit big-endian body length, as
 * PackageProtocol writes and reads it. Decoding needs the whole header but takes the body size
 * from the array.
 */
using Session.Client;

namespace Shell.Tests.Net;

public class PackageProtocolTests
{
    [Theory]
    [InlineData(PackageType.PKG_HEARTBEAT, "03 00 00 00")]
    [InlineData(PackageType.PKG_HANDSHAKE_ACK, "02 00 00 00")]
    public void Encode_EmptyBody_IsHeaderOnly(PackageType type, string expected) =>
        Assert.Equal(expected, Hex.Of(PackageProtocol.encode(type)));

    [Fact]
    public void Encode_LongBody_WritesLengthBigEndian()
    {
        // Each length byte differs, so a wrong order would show.
        var package = PackageProtocol.encode(PackageType.PKG_DATA, new byte[0x012345]);
        Assert.Equal("04 01 23 45", Hex.Of(package.AsSpan(0, 4)));
        Assert.Equal(0x012345 + 4, package.Length);
    }

    /// <summary>
    /// 0x1000000 is one more than three length bytes can express.
    /// </summary>
    [Fact]
    public void Encode_BodyOver24Bits_Throws() =>
        Assert.Throws<ArgumentException>(() => PackageProtocol.encode(PackageType.PKG_DATA, new byte[0x1000000]));

    [Fact]
    public void Decode_TakesEverythingAfterTheHeader_IgnoringTheLengthField()
    {
        // The header says one byte, but two follow, and both count.
        var package = PackageProtocol.decode(Hex.Bytes("04 00 00 01 AA BB"));
        Assert.Equal(PackageType.PKG_DATA, package.type);
        Assert.Equal("AA BB", Hex.Of(package.body));
        Assert.Equal(2, package.length);
    }

    [Fact]
    public void Decode_ShorterThanHeader_Throws() =>
        Assert.Throws<FormatException>(() => PackageProtocol.decode([4, 0]));
}

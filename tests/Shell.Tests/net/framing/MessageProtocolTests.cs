/*
 * Checks how MessageProtocol turns a route, an id and a JSON body into message bytes and back,
 * without a network. The first byte holds the message type shifted left by one, with bit 0 set
 * when the route is a two-byte code instead of text; requests and responses then carry a varint
 * id. Encoding a request stores its route in reqMap, and decoding the response takes it out, so
 * both calls must use the same instance. Well-formed messages that the client does not accept
 * decode to null, while malformed ones throw FormatException.
 */
using System.Text;
using System.Text.Json.Nodes;
using Session.Client;

namespace Shell.Tests.Net;

public class MessageProtocolTests
{
    /// <summary>
    /// Without a dictionary, routes travel as text with a length byte in front.
    /// </summary>
    private static MessageProtocol Plain(bool base64 = false, JsonObject? dict = null) => new(dict, null, null, base64);

    [Fact]
    public void Encode_NotifyToTextRoute_MatchesTheWireExample()
    {
        var message = Plain().encode("a.b", new JsonObject());
        // 02 is a notify (1 << 1), 03 the route length, 61 2E 62 the text a.b and 7B 7D the body
        // {}. A notify has no id.
        Assert.Equal("02 03 61 2E 62 7B 7D", Hex.Of(message));
        Assert.Equal("04 00 00 07 02 03 61 2E 62 7B 7D", Hex.Of(PackageProtocol.encode(PackageType.PKG_DATA, message)));
    }

    [Fact]
    public void Encode_WithBase64_SendsRotatedText()
    {
        var message = Plain(base64: true).encode("a.b", new JsonObject());
        // The Base64 text of {} is e30=, and it is sent with its last character moved to the
        // front: =e30. Five bytes precede it: flag, route length and three route bytes.
        Assert.Equal("3D 65 33 30", Hex.Of(message.AsSpan(5)));
        Assert.Equal(9, message.Length);
    }

    [Theory]
    [InlineData(300u, "00 AC 02")]
    [InlineData(127u, "00 7F")]
    [InlineData(128u, "00 80 01")]
    public void Encode_Request_WritesVarintId(uint id, string prefix) =>
        Assert.StartsWith(prefix, Hex.Of(Plain().encode("r", id, new JsonObject())), StringComparison.Ordinal);

    [Fact]
    public void Encode_RouteWithCode_SendsTheCodeAndSetsBitZero()
    {
        // The code is written high byte first. Id 0 makes the message a notify (1 << 1 | 1 = 03),
        // any other id a request (0 << 1 | 1 = 01).
        var protocol = Plain(dict: new JsonObject { ["x.y"] = 0x0102 });
        Assert.Equal("03 01 02 7B 7D", Hex.Of(protocol.encode("x.y", 0, new JsonObject())));
        Assert.Equal("01 05 01 02 7B 7D", Hex.Of(protocol.encode("x.y", 5, new JsonObject())));
    }

    [Fact]
    public void Encode_EmptyRoute_IsTheSingleLengthByte() =>
        Assert.Equal("02 00 7B 7D", Hex.Of(Plain().encode("", new JsonObject())));

    /// <summary>
    /// The route length has a single byte on the wire, so the limit counts UTF-8 bytes, not
    /// characters.
    /// </summary>
    [Theory]
    [InlineData(255, 1, true)]
    [InlineData(256, 1, false)]
    [InlineData(100, 3, false)] // 100 Chinese characters are 300 bytes
    public void Encode_RouteLength_IsLimitedTo255Bytes(int count, int bytesPerChar, bool accepted)
    {
        var route = new string(bytesPerChar == 1 ? 'r' : '路', count);
        var protocol = Plain();
        if (accepted)
        {
            var message = protocol.encode(route, 7, new JsonObject());
            // The flag byte and the one-byte id 7 come first, which puts the route length at index
            // 2.
            Assert.Equal(255, message[2]);
            Assert.Equal(route, protocol.reqMap[7]);
            return;
        }
        var error = Assert.Throws<InvalidOperationException>(() => protocol.encode(route, 7, new JsonObject()));
        Assert.Equal("Route is too long!", error.Message);
        // A refused request must leave no entry behind, or its id would count as still waiting.
        Assert.Empty(protocol.reqMap);
    }

    /// <summary>
    /// A second request under a waiting id would leave it unclear which route the response belongs
    /// to.
    /// </summary>
    [Fact]
    public void Encode_IdStillWaiting_Throws()
    {
        var protocol = Plain();
        protocol.encode("r", 1, new JsonObject());
        Assert.Throws<InvalidOperationException>(() => protocol.encode("r", 1, new JsonObject()));
    }

    [Fact]
    public void Decode_Response_TakesTheRouteOfTheRequestOnce()
    {
        var protocol = Plain();
        protocol.encode("a.b", 300, new JsonObject());
        // 04 is a response (2 << 1) and AC 02 is the id 300. A response carries no route, so it
        // has to come from reqMap.
        var response = Hex.Bytes("04 AC 02").Concat(Encoding.UTF8.GetBytes("{\"ok\":1}")).ToArray();

        var message = protocol.decode(response)!;
        Assert.Equal(MessageType.MSG_RESPONSE, message.type);
        Assert.Equal("a.b", message.route);
        Assert.Equal(300u, message.id);
        Assert.Equal("{\"ok\":1}", message.data.ToJsonString());
        // The first decode removed id 300, so a repeated response counts as never requested.
        Assert.Null(protocol.decode(response));
    }

    [Theory]
    [InlineData("04 00 7B 7D")] // id 0
    [InlineData("04 09 7B 7D")] // never requested
    [InlineData("00 01 01 61 7B 7D")] // a request from the server
    [InlineData("02 01 61 7B 7D")] // a notify from the server
    [InlineData("08 7B 7D")] // type 4
    public void Decode_MessagesTheClientDoesNotAccept_GiveNothing(string hex) =>
        Assert.Null(Plain().decode(Hex.Bytes(hex)));

    [Fact]
    public void Decode_PushByCode_ReadsTheRouteFromAbbrs()
    {
        // 258 is 0x0102, matching the bytes 01 02 after the flag 07 (push, 3 << 1 | 1).
        var protocol = Plain(dict: new JsonObject { ["on.x"] = 258 });
        var message = protocol.decode(Hex.Bytes("07 01 02 7B 7D"))!;
        Assert.Equal(MessageType.MSG_PUSH, message.type);
        Assert.Equal("on.x", message.route);
        Assert.Equal(0u, message.id);
    }

    [Fact]
    public void Decode_PushByText_ReadsTheRoute()
    {
        var message = Plain().decode(Hex.Bytes("06 03 61 2E 62 7B 22 6B 22 3A 32 7D"))!;
        Assert.Equal("a.b", message.route);
        Assert.Equal(2, (int)message.data["k"]!);
    }

    /// <summary>
    /// The rows starting 06 01 61 are a push to the valid route "a", so it is the body that gets
    /// them refused.
    /// </summary>
    [Theory]
    [InlineData("07 00 09 7B 7D")] // unknown route code
    [InlineData("06 01 61 5B 5D")] // body is a list
    [InlineData("06 01 61 7B")] // body does not parse
    [InlineData("06 01 61 7B 7D 7B 7D")] // a second object after the first
    [InlineData("06 01 61 7B 22 62 22 3A 7B 22 61 22 3A 31 2C 22 61 22 3A 32 7D 7D")] // a key twice, one level down
    [InlineData("06 01 61 FF FE")] // not UTF-8
    [InlineData("06 09 61")] // route runs past the end
    [InlineData("07 01")] // code runs past the end
    [InlineData("04 80 80")] // varint runs past the end
    [InlineData("")]
    public void Decode_Malformed_Throws(string hex) =>
        Assert.Throws<FormatException>(() => Plain().decode(Hex.Bytes(hex)));

    /// <summary>
    /// 65535 is the largest code two bytes can hold; a bad dictionary fails on construction, before
    /// any message is sent.
    /// </summary>
    [Fact]
    public void Constructor_RouteCodeOutOf16Bits_Throws() =>
        Assert.Throws<FormatException>(() => Plain(dict: new JsonObject { ["r"] = 65536 }));
}

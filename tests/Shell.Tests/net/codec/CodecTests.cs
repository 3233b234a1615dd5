/*
 * Pins the bytes that MsgEncoder writes and MsgDecoder reads for messages described by a JSON set,
 * along with the varint, zigzag and type tables beneath them. Cases pass through two helpers:
 * Encode parses JSON, runs the encoder and gives spaced hex, and Decode turns such hex back into
 * JSON text. Both read one shared description set, so changing a tag or type there shifts the
 * expected bytes of the cases on that route. Refusals to encode surface as
 * InvalidOperationException, refusals to decode as FormatException.
 */
using System.Text.Json.Nodes;
using Session.Protobuf;
// The test namespace Shell.Tests.Util would hide the codec's Util class.
using CodecTables = Session.Protobuf.Util;

namespace Shell.Tests.Net;

public class CodecTests
{
    // A description per route; "message Point" is shared at the top of the set.
    private static readonly string s_protos = """
    {
      "r": {
        "id": {"option": "required", "type": "uInt32", "tag": 1},
        "name": {"option": "optional", "type": "string", "tag": 2},
        "list": {"option": "repeated", "type": "uInt32", "tag": 3},
        "delta": {"option": "optional", "type": "int32", "tag": 4},
        "__tags": {"1": "id", "2": "name", "3": "list", "4": "delta"}
      },
      "kinds": {
        "u": {"option": "optional", "type": "uInt32", "tag": 1},
        "i": {"option": "optional", "type": "int32", "tag": 2},
        "s": {"option": "optional", "type": "sInt32", "tag": 3},
        "f": {"option": "optional", "type": "float", "tag": 4},
        "d": {"option": "optional", "type": "double", "tag": 5},
        "words": {"option": "repeated", "type": "string", "tag": 6},
        "floats": {"option": "repeated", "type": "float", "tag": 7},
        "big": {"option": "optional", "type": "uInt64", "tag": 8},
        "__tags": {"1": "u", "2": "i", "3": "s", "4": "f", "5": "d", "6": "words", "7": "floats", "8": "big"}
      },
      "nested": {
        "at": {"option": "optional", "type": "Point", "tag": 1},
        "path": {"option": "repeated", "type": "Point", "tag": 2},
        "local": {"option": "optional", "type": "Local", "tag": 3},
        "missing": {"option": "optional", "type": "Nowhere", "tag": 4},
        "__messages": {
          "Local": {"v": {"option": "required", "type": "uInt32", "tag": 1}, "__tags": {"1": "v"}}
        },
        "__tags": {"1": "at", "2": "path", "3": "local", "4": "missing"}
      },
      "message Point": {
        "x": {"option": "required", "type": "sInt32", "tag": 1},
        "y": {"option": "required", "type": "sInt32", "tag": 2},
        "__tags": {"1": "x", "2": "y"}
      }
    }
    """;

    /// <summary>
    /// Parsed once and shared between the tests, so a test must not change it; one that needs other
    /// descriptions builds its own set.
    /// </summary>
    private static readonly JsonObject s_set = (JsonObject)JsonNode.Parse(s_protos)!;

    private static string Encode(string route, string json) =>
        Hex.Of(new MsgEncoder(s_set).encode(route, (JsonObject)JsonNode.Parse(json)!));

    /// <summary>
    /// The result must not be null here, so a route that the set lacks has to be tested on
    /// MsgDecoder directly.
    /// </summary>
    private static string Decode(string route, string hex) =>
        new MsgDecoder(s_set).decode(route, Hex.Bytes(hex))!.ToJsonString();

    /// <summary>
    /// A key is the tag shifted left by three plus the wire type: id is 1 &lt;&lt; 3 | 0 = 08, name
    /// is 2 &lt;&lt; 3 | 2 = 12. 300 splits into seven-bit groups, low group first: 2C with the
    /// continuation bit gives AC, then 02. A number list has one key, then the count of its
    /// elements. The int32 value -1 goes out as 01 because it is zigzagged.
    /// </summary>
    [Theory]
    [InlineData("""{"id":300,"name":"ab"}""", "08 AC 02 12 02 61 62")]
    [InlineData("""{"id":300,"name":"ab","list":[1,2,3]}""", "08 AC 02 12 02 61 62 18 03 01 02 03")]
    [InlineData("""{"id":300,"name":"ab","list":[1,2,3],"delta":-1}""", "08 AC 02 12 02 61 62 18 03 01 02 03 20 01")]
    [InlineData("""{"name":"ab","id":300}""", "12 02 61 62 08 AC 02")] // key order of the object
    [InlineData("""{"id":"300","extra":true}""", "08 AC 02")] // text numbers; keys not described are ignored
    [InlineData("""{"id":1,"list":[]}""", "08 01")] // an empty list writes nothing
    public void Encode_FollowsTheDescription(string json, string expected) =>
        Assert.Equal(expected, Encode("r", json));

    /// <summary>
    /// Zero is written rather than left out. Both int32 and sInt32 are zigzagged, so 128 becomes
    /// 256, or 80 02. Floats and doubles are little-endian. Strings repeat the key for each item,
    /// while floats share one key (7 &lt;&lt; 3 | 5 = 3D) and a count: 02 stands before eight
    /// bytes, so it counts elements, not bytes.
    /// </summary>
    [Theory]
    [InlineData("u", "0", "08 00")]
    [InlineData("i", "0", "10 00")]
    [InlineData("s", "0", "18 00")]
    [InlineData("u", "128", "08 80 01")]
    [InlineData("s", "128", "18 80 02")]
    [InlineData("i", "-2147483648", "10 FF FF FF FF 0F")]
    [InlineData("u", "4294967295", "08 FF FF FF FF 0F")]
    [InlineData("f", "1.5", "25 00 00 C0 3F")]
    [InlineData("d", "1.5", "29 00 00 00 00 00 00 F8 3F")]
    [InlineData("words", """["a","b"]""", "32 01 61 32 01 62")]
    [InlineData("floats", "[1,2]", "3D 02 00 00 80 3F 00 00 00 40")]
    [InlineData("f", "3.4028234663852886e38", "25 FF FF 7F 7F")] // the largest float
    [InlineData("f", "1e-50", "25 00 00 00 00")] // too small rounds to zero, as any rounding
    [InlineData("d", "1.7976931348623157e308", "29 FF FF FF FF FF FF EF 7F")]
    public void Encode_ValueKinds(string field, string value, string expected) =>
        Assert.Equal(expected, Encode("kinds", $$"""{"{{field}}":{{value}}}"""));

    /// <summary>
    /// The integer rows sit just outside the 32-bit ranges, except for big, whose uInt64 type the
    /// encoder refuses even for 1. 1e40 is a valid double but exceeds the largest float, about
    /// 3.4e38. Numbers given as text meet the same limits, and one bad list element fails the whole
    /// message.
    /// </summary>
    [Theory]
    [InlineData("u", "1.5")]
    [InlineData("u", "-1")]
    [InlineData("u", "4294967296")]
    [InlineData("i", "2147483648")]
    [InlineData("i", "\"ten\"")]
    [InlineData("f", "\"x\"")]
    [InlineData("big", "1")]
    // Not finite in the field's type: the decoder would refuse what was written.
    [InlineData("f", "1e40")]
    [InlineData("f", "-1e40")]
    [InlineData("floats", "[1, 1e40]")]
    [InlineData("d", "1e400")]
    [InlineData("d", "-1e400")]
    [InlineData("f", "\"NaN\"")]
    [InlineData("d", "\"-Infinity\"")]
    [InlineData("d", "\"1e400\"")]
    public void Encode_ValueThatDoesNotParse_Throws(string field, string value) =>
        Assert.Throws<InvalidOperationException>(() => Encode("kinds", $$"""{"{{field}}":{{value}}}"""));

    /// <summary>
    /// The check reaches into nested messages: the Point in path has x but lacks the required y,
    /// and that alone stops the outer message.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"ab"}""", "r")] // required field missing
    [InlineData("""{"path":[{"x":1}]}""", "nested")] // repeated nested message fails its check
    [InlineData("""{"missing":{}}""", "nested")] // message type found nowhere
    [InlineData("""{"at":5}""", "nested")] // a message field that is not an object
    public void Encode_MessageThatFailsTheCheck_Throws(string json, string route) =>
        Assert.Throws<InvalidOperationException>(() => Encode(route, json));

    /// <summary>
    /// Point is found under "message Point" at the top of the set, Local under the route's own
    /// __messages.
    /// </summary>
    [Fact]
    public void Encode_NestedTypes_FromTheSetAndFromMessages()
    {
        // The field at becomes 0A (tag 1, wire type 2), length 04, then x as 08 02 and y as 10 01,
        // since zigzag turns 1 into 2 and -1 into 1. Each path item has its own key 12 and length.
        // In local, v is uInt32 and stays 07.
        var hex = Encode("nested", """{"at":{"x":1,"y":-1},"path":[{"x":0,"y":0},{"x":2,"y":2}],"local":{"v":7}}""");
        Assert.Equal("0A 04 08 02 10 01 12 04 08 00 10 00 12 04 08 04 10 04 1A 02 08 07", hex);
        // Text is compared, so the order of the members counts as well as their values.
        Assert.Equal("""{"at":{"x":1,"y":-1},"path":[{"x":0,"y":0},{"x":2,"y":2}],"local":{"v":7}}""", Decode("nested", hex));
    }

    /// <summary>
    /// Required fields are enforced when encoding only: the second row lacks id and still decodes.
    /// Empty input gives an empty object, not null.
    /// </summary>
    [Theory]
    [InlineData("08 AC 02 12 02 61 62 18 03 01 02 03 20 01", """{"id":300,"name":"ab","list":[1,2,3],"delta":-1}""")]
    [InlineData("12 02 61 62", """{"name":"ab"}""")] // absent fields stay out
    [InlineData("18 01 05 18 01 06", """{"list":[5,6]}""")] // a packed list in two runs appends
    [InlineData("", "{}")]
    public void Decode_BuildsTheObjectInArrivalOrder(string hex, string expected) =>
        Assert.Equal(expected, Decode("r", hex));

    [Fact]
    public void Decode_ValueKinds_RoundTrip()
    {
        // 1.5 and -0.25 are exact in binary, so their text survives the trip; 4294967295 and
        // 2147483647 are the upper ends of their types.
        const string json = """{"u":4294967295,"i":-5,"s":2147483647,"f":1.5,"d":-0.25,"words":["a","路"],"floats":[1,2]}""";
        var bytes = Hex.Bytes(Encode("kinds", json));
        Assert.Equal(json, new MsgDecoder(s_set).decode("kinds", bytes)!.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
    }

    /// <summary>
    /// Five varint bytes carry 35 bits, so the fifth may add only four: 0F is its largest value,
    /// and 10 would set bit 32. Key 48 is 9 &lt;&lt; 3, and the description of r ends at tag 4.
    /// Unlike a list, a single field may not come twice.
    /// </summary>
    [Theory]
    [InlineData("08")] // varint runs past the end
    [InlineData("08 FF FF FF FF 10")] // beyond 32 bits
    [InlineData("08 FF FF FF FF FF 01")] // six bytes
    [InlineData("08 01 08 02")] // a field twice
    [InlineData("12 05 61")] // string runs past the end
    [InlineData("18 FF FF FF FF 0F 01")] // a count no buffer can hold
    [InlineData("48 01")] // a tag the description lacks
    public void Decode_Malformed_Throws(string hex) =>
        Assert.Throws<FormatException>(() => Decode("r", hex));

    /// <summary>
    /// The last row has only two of the four bytes a float needs.
    /// </summary>
    [Theory]
    [InlineData("25 00 00 C0 7F")] // NaN
    [InlineData("29 00 00 00 00 00 00 F0 7F")] // infinity
    [InlineData("25 00 00")]
    public void Decode_FloatsThatJsonCannotHold_Throw(string hex) =>
        Assert.Throws<FormatException>(() => Decode("kinds", hex));

    /// <summary>
    /// The inner length claims nine bytes where two remain; those two would be a valid x on their
    /// own.
    /// </summary>
    [Fact]
    public void Decode_NestedLengthPastItsParent_Throws() =>
        Assert.Throws<FormatException>(() => Decode("nested", "0A 09 08 02"));

    /// <summary>
    /// Null marks an unknown route, which differs from empty input on a known one.
    /// </summary>
    [Fact]
    public void Decode_RouteWithoutDescription_GivesNothing() =>
        Assert.Null(new MsgDecoder(s_set).decode("other", []));

    [Fact]
    public void Decode_SelfNestingMessage_StopsAtTheDepthLimit()
    {
        // The type N holds an optional N in field c, so the description itself sets no end to the
        // nesting.
        var set = (JsonObject)JsonNode.Parse("""{"n":{"c":{"option":"optional","type":"N","tag":1},"__tags":{"1":"c"}},"message N":{"c":{"option":"optional","type":"N","tag":1},"__tags":{"1":"c"}}}""")!;
        // Built from the inside out: each pass puts the key 0A and the current length in front.
        // The innermost level is 0A 00.
        byte[] nested = [];
        for (var level = 0; level < 100; level++)
            nested = [0x0A, .. Session.Protobuf.Encoder.encodeUInt32((uint)nested.Length), .. nested];
        // Lengths below 128 take one byte, so each of the innermost 60 levels adds exactly two
        // bytes. The last 120 bytes are therefore a whole message 60 levels deep, which must still
        // decode; all 100 levels must not.
        Assert.Equal(60, NestingOf(new MsgDecoder(set).decode("n", nested.AsSpan(nested.Length - 120).ToArray())!));
        Assert.Throws<FormatException>(() => new MsgDecoder(set).decode("n", nested));
    }

    /// <summary>
    /// Counts the c objects below the given one; an empty object counts as 0.
    /// </summary>
    private static int NestingOf(JsonObject obj) => obj["c"] is JsonObject child ? 1 + NestingOf(child) : 0;

    /// <summary>
    /// The values sit on both sides of the points where another byte is needed: seven bits reach
    /// 127, fourteen reach 16383.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(127u, "7F")]
    [InlineData(128u, "80 01")]
    [InlineData(16383u, "FF 7F")]
    [InlineData(16384u, "80 80 01")]
    [InlineData(uint.MaxValue, "FF FF FF FF 0F")]
    public void Varint_Edges(uint value, string hex)
    {
        Assert.Equal(hex, Hex.Of(Session.Protobuf.Encoder.encodeUInt32(value)));
        // The out value is the count of bytes read, so for an array holding a single varint it
        // equals the array's length.
        Assert.Equal(value, Session.Protobuf.Decoder.decodeUInt32(0, Hex.Bytes(hex), out var length));
        Assert.Equal(Hex.Bytes(hex).Length, length);
    }

    /// <summary>
    /// Zigzag maps n to 2n when n is not negative and to -2n - 1 when it is, so -2 gives 3 and
    /// int.MinValue gives the largest uint.
    /// </summary>
    [Theory]
    [InlineData(0, 0u)]
    [InlineData(-1, 1u)]
    [InlineData(1, 2u)]
    [InlineData(-2, 3u)]
    [InlineData(int.MaxValue, 4294967294u)]
    [InlineData(int.MinValue, 4294967295u)]
    public void ZigZag_Edges(int value, uint zigzag)
    {
        Assert.Equal(zigzag, Session.Protobuf.Encoder.ZigZag(value));
        // decodeSInt32 takes varint bytes, not a number, hence the encoding step first.
        Assert.Equal(value, Session.Protobuf.Decoder.decodeSInt32(Session.Protobuf.Encoder.encodeUInt32(zigzag)));
    }

    /// <summary>
    /// containType gives the wire type found in the low three bits of a key. A name that is no
    /// built-in type, such as Point, gives 2, the length-delimited form. That string is not simple
    /// matches the repeated strings above, which get a key each.
    /// </summary>
    [Fact]
    public void Util_Tables()
    {
        Assert.True(CodecTables.isSimpleType("uInt64"));
        Assert.False(CodecTables.isSimpleType("string"));
        Assert.Equal(5, CodecTables.containType("float"));
        Assert.Equal(1, CodecTables.containType("double"));
        Assert.Equal(2, CodecTables.containType("Point"));
    }
}

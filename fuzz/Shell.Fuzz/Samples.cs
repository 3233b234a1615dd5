/*
 * Builds the well-formed byte arrays that the random driver mutates, picked by target name.
 * Protobuf bodies are encoded with the same proto set the targets decode with, so a schema change
 * there must be matched here. Transport, codec and frames targets consume their first byte as a
 * setting, so their samples must start with one.
 */
using System.Text;
using System.Text.Json.Nodes;
using Session.Client;

namespace Shell.Fuzz;

/// <summary>Valid inputs of each target, the starting points of the mutations.</summary>
internal static class Samples
{
    /// <summary>
    /// The leading 7 makes Transport feed 1 + 7 % 64 = 8 bytes at a time.
    /// </summary>
    internal static List<byte[]> For(string target) => target switch
    {
        "transport" => [.. Messages().Select(m => (byte[])[7, .. PackageProtocol.encode(PackageType.PKG_DATA, m), .. PackageProtocol.encode(PackageType.PKG_HEARTBEAT)])],
        "message" => Messages(),
        "codec" => Codec(),
        "frames" => Frames(),
        "release" or "sizes" => UpdateTargets.Samples(target),
        _ => AssetSamples.For(target),
    };

    private static List<byte[]> Messages()
    {
        var codec = new Session.Protobuf.MsgEncoder(FuzzTargets.s_protos);
        var body = codec.encode("on.code", new JsonObject { ["x"] = 300 });
        // In the second sample 0x01, 0x02 match 0x0102, the s_dict code for on.code, whose proto
        // encoded the body.
        return
        [
            [0x04, 0x01, .. "{\"a\":[1,2,{\"b\":null}]}"u8],
            [0x07, 0x01, 0x02, .. body],
            [0x06, 0x03, .. "a.b"u8, .. "{}"u8],
            [0x04, 0x01, .. codec.encode("p", PSample())],
        ];
    }

    private static List<byte[]> Codec()
    {
        var codec = new Session.Protobuf.MsgEncoder(FuzzTargets.s_protos);
        // Codec takes the first byte modulo 3: 0 selects p, 2 selects on.code.
        return
        [
            [0x00, .. codec.encode("p", PSample())],
            [0x02, .. codec.encode("on.code", new JsonObject { ["x"] = uint.MaxValue })],
        ];
    }

    /// <summary>
    /// Fills every field of p, including the required u.
    /// </summary>
    private static JsonObject PSample() => new()
    {
        ["u"] = 300,
        ["s"] = "路ab",
        ["l"] = new JsonArray(-1, 0, int.MaxValue),
        ["f"] = 1.5,
        ["d"] = new JsonArray(2.5, -0.0),
        ["n"] = new JsonObject { ["c"] = new JsonObject { ["w"] = new JsonArray("x", "") } },
        ["m"] = new JsonArray(new JsonObject { ["v"] = -7 }, new JsonObject()),
    };

    private static List<byte[]> Frames()
    {
        static byte[] Frame(string text) => [.. BitConverter.GetBytes(Encoding.UTF8.GetByteCount(text)), .. Encoding.UTF8.GetBytes(text)];
        // Pieces are 6, 61 and 4 bytes; the second frame, 4 + 60 bytes, exactly equals the 64-byte
        // buffer.
        return
        [
            [5, .. Frame("hello"), .. Frame("x")],
            [60, .. Frame(new string('z', 60))],
            [3, .. Frame(""), .. Frame("ab")],
        ];
    }
}

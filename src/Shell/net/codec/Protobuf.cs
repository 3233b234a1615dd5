using System.Text.Json.Nodes;

namespace Session.Protobuf;

/// <summary>The message codec: an encoder over the client proto set and a decoder over the server set.</summary>
public sealed class Protobuf
{
    private readonly MsgEncoder _encoder;
    private readonly MsgDecoder _decoder;

    public Protobuf(JsonObject? encodeProtos, JsonObject? decodeProtos)
    {
        _encoder = new MsgEncoder(encodeProtos);
        _decoder = new MsgDecoder(decodeProtos);
    }

    public byte[] encode(string route, JsonObject msg) => _encoder.encode(route, msg);

    public JsonObject? decode(string route, ReadOnlySpan<byte> buffer) => _decoder.decode(route, buffer);
}

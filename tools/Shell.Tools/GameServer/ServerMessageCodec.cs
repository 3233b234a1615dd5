/*
 * Turns the bytes of client messages into ClientMessage records, and server responses and pushes
 * into bytes. Decode reads a flag byte, an id for requests, a route as code or text, and then the
 * body; EncodeResponse and EncodePush write a head and leave the body to EncodeBody. A body goes
 * through protobuf when its route is in the schema set for that direction and is JSON otherwise.
 * The code maps are only read after construction, so the lock covers just the schemas and the
 * protobuf codec.
 */
using System.Text;
using System.Text.Json.Nodes;
using Session.Client;
using ProtobufCodec = Session.Protobuf.Protobuf;

namespace Shell.Tools.GameServer;

/// <summary>The server's side of the message layer: reads what clients send, writes responses and pushes.</summary>
internal sealed class ServerMessageCodec
{
    private static readonly System.Text.Json.JsonDocumentOptions s_parseOptions = new() { AllowDuplicateProperties = false };

    private readonly Dictionary<string, ushort> _codes = [];
    private readonly Dictionary<ushort, string> _routes = [];
    private readonly JsonObject _serverProtos;
    private readonly JsonObject _clientProtos;
    private readonly ProtobufCodec _codec;
    // Sessions run on their own tasks; JSON nodes are not safe to read from several threads at once.
    private readonly object _lock = new();

    internal ServerMessageCodec(bool useDictAndProtos)
    {
        if (useDictAndProtos)
        {
            foreach (var (route, code) in GameServerRoutes.Dict())
            {
                // Pushes look up the code by route, and Decode the route by code. Without the
                // dictionary both maps stay empty, so pushes carry their route as text and a coded
                // route is refused.
                _codes[route] = code!.GetValue<ushort>();
                _routes[code.GetValue<ushort>()] = route;
            }
        }
        _serverProtos = useDictAndProtos ? GameServerRoutes.ServerProtos() : [];
        _clientProtos = useDictAndProtos ? GameServerRoutes.ClientProtos() : [];
        // Encodes by the server set, decodes by the client set: the mirror of the client.
        _codec = new ProtobufCodec(_serverProtos, _clientProtos);
    }

    /// <summary>
    /// Id is 0 for a notification, which carries none on the wire.
    /// </summary>
    internal sealed record ClientMessage(MessageType Type, uint Id, string Route, JsonObject Body);

    /// <exception cref="FormatException">The message is malformed.</exception>
    internal ClientMessage Decode(ReadOnlySpan<byte> bytes, bool base64Bodies)
    {
        if (bytes.IsEmpty)
            throw new FormatException("An empty message");
        var flag = bytes[0];
        // Bit 0 tells the form of the route and the three bits above it hold the type: a flag of 7
        // gives type 3 with a coded route.
        var type = (MessageType)((flag >> 1) & 7);
        var offset = 1;
        uint id = 0;
        if (type == MessageType.MSG_REQUEST)
            id = Session.Protobuf.Decoder.ReadUInt32(bytes, ref offset, bytes.Length);
        else if (type != MessageType.MSG_NOTIFY)
            throw new FormatException($"A client does not send messages of type {type}");
        string route;
        if ((flag & 1) != 0)
        {
            if (bytes.Length < offset + 2)
                throw new FormatException("The message ends inside its route code");
            // The high byte comes first: 0x00 0x02 is code 2, the login route.
            var code = (ushort)((bytes[offset] << 8) | bytes[offset + 1]);
            route = _routes.TryGetValue(code, out var r) ? r : throw new FormatException($"Unknown route code {code}");
            offset += 2;
        }
        else
        {
            // The first test guards the read of the length byte in the second. A route of 6 bytes
            // with its length at offset 1 needs 8 bytes in total.
            if (bytes.Length < offset + 1 || bytes.Length < offset + 1 + bytes[offset])
                throw new FormatException("The message ends inside its route");
            route = Encoding.UTF8.GetString(bytes.Slice(offset + 1, bytes[offset]));
            offset += 1 + bytes[offset];
        }
        var body = bytes[offset..];
        JsonObject? data;
        lock (_lock)
            data = _clientProtos.ContainsKey(route) ? _codec.decode(route, body) : null;
        if (data is null)
        {
            var text = Encoding.UTF8.GetString(body);
            // Only JSON bodies are unwrapped; a body decoded by schema does not come here,
            // whatever the flag says.
            if (base64Bodies)
                text = SHA256WithRSAHelper.GetOriginalStr(text);
            // Empty or broken text throws JsonException rather than FormatException, so a caller
            // has to catch both.
            data = JsonNode.Parse(text, null, s_parseOptions) as JsonObject ?? throw new FormatException("The body is not a JSON object");
        }
        return new ClientMessage(type, id, route, data);
    }

    /// <summary>
    /// The route is not written: the client has to match the response by id, and here the route
    /// just selects the schema of the body.
    /// </summary>
    internal byte[] EncodeResponse(uint id, string route, JsonObject body)
    {
        var bodyBytes = EncodeBody(route, body);
        // The id takes a varying number of bytes, so its length is worked out first to size the
        // array.
        var bytes = new byte[1 + Session.Protobuf.Encoder.UInt32Length(id) + bodyBytes.Length];
        bytes[0] = (byte)((int)MessageType.MSG_RESPONSE << 1);
        var offset = 1 + Session.Protobuf.Encoder.WriteUInt32(bytes.AsSpan(1), id);
        bodyBytes.CopyTo(bytes, offset);
        return bytes;
    }

    internal byte[] EncodePush(string route, JsonObject body)
    {
        var bodyBytes = EncodeBody(route, body);
        byte[] head;
        if (_codes.TryGetValue(route, out var code))
        {
            // The low bit marks a coded route, and the code follows high byte first: onChat, code
            // 100, becomes 0 and 100.
            head = [(byte)(((int)MessageType.MSG_PUSH << 1) | 1), (byte)(code >> 8), (byte)code];
        }
        else
        {
            var routeBytes = Encoding.UTF8.GetBytes(route);
            // One byte holds the length, so a route may take at most 255 bytes in UTF-8; onPong
            // gives 6.
            head = [(byte)((int)MessageType.MSG_PUSH << 1), (byte)routeBytes.Length, .. routeBytes];
        }
        return [.. head, .. bodyBytes];
    }

    private byte[] EncodeBody(string route, JsonObject body)
    {
        lock (_lock)
            return _serverProtos.ContainsKey(route) ? _codec.encode(route, body) : Encoding.UTF8.GetBytes(body.ToJsonString());
    }

    internal static JsonObject HandshakeSys(int heartbeatSeconds, bool useDictAndProtos)
    {
        var sys = new JsonObject();
        // A negative interval is left out just like zero.
        if (heartbeatSeconds > 0)
            sys["heartbeat"] = heartbeatSeconds;
        if (useDictAndProtos)
        {
            sys["dict"] = GameServerRoutes.Dict();
            sys["protos"] = new JsonObject
            {
                ["server"] = GameServerRoutes.ServerProtos(),
                ["client"] = GameServerRoutes.ClientProtos(),
            };
        }
        return sys;
    }
}

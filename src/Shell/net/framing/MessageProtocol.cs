/*
 * Builds and reads the messages of a session: a flag byte, a varint id for requests and responses,
 * a route for the other kinds, then the body. The public encode writes the header around what
 * encodeBody returns and records a request's route in reqMap under its id. A response carries no
 * route, so decode takes it from reqMap, which means the request must have been encoded by this
 * same instance. A body is in proto form when its route is in the proto set for that direction,
 * otherwise it is JSON text. reqMap has no lock, so encode and decode must not overlap.
 */
using System.Text;
using System.Text.Json.Nodes;
using Session.Protobuf;

namespace Session.Client;

/// <summary>Messages of one session: route codes and proto sets from the handshake, request ids awaiting answers.</summary>
public sealed class MessageProtocol
{
    /// <summary>
    /// The largest length the single byte before a spelled-out route can hold, counted in UTF-8
    /// bytes.
    /// </summary>
    public const int MSG_Route_Limit = 255;
    public const int MSG_Route_Mask = 1;
    /// <summary>
    /// Applied after the flag is shifted right by one, past the route bit: flag 7 gives type 3, a
    /// push, with a route code.
    /// </summary>
    public const int MSG_Type_Mask = 7;

    public readonly Dictionary<string, ushort> dict = [];
    public readonly Dictionary<ushort, string> abbrs = [];
    public readonly JsonObject encodeProtos;
    public readonly JsonObject decodeProtos;
    /// <summary>
    /// Routes of requests still unanswered, by id; encode adds an entry and decode removes it.
    /// </summary>
    public readonly Dictionary<uint, string> reqMap = [];
    public readonly Session.Protobuf.Protobuf protobuf;
    public readonly bool bCryBase64;

    /// <exception cref="FormatException">A route code is not a number from 0 to 65535.</exception>
    public MessageProtocol(JsonObject? dict, JsonObject? serverProtos, JsonObject? clientProtos, bool bCryBase64)
    {
        foreach (var (route, node) in dict ?? [])
        {
            // The code travels as two bytes, so a larger one could not be written whole.
            if (!JsonText.TryGetUInt32(node, out var code) || code > ushort.MaxValue)
                throw new FormatException($"The route code of {route} is not a 16-bit number");
            this.dict[route] = (ushort)code;
            // When two routes share a code, both still encode with it, but decoding gives the
            // later one.
            abbrs[(ushort)code] = route;
        }
        decodeProtos = serverProtos ?? [];
        encodeProtos = clientProtos ?? [];
        // The encoder's set comes first: the client protos encode, the server protos decode.
        protobuf = new Session.Protobuf.Protobuf(encodeProtos, decodeProtos);
        this.bCryBase64 = bCryBase64;
    }

    /// <summary>A notify.</summary>
    public byte[] encode(string route, JsonObject msg) => encode(route, 0, msg);

    /// <summary>A request for an id other than 0, otherwise a notify.</summary>
    /// <exception cref="InvalidOperationException">The route is too long, the id is waiting for its answer, or the body cannot be encoded.</exception>
    public byte[] encode(string route, uint id, JsonObject msg)
    {
        var routeBytes = Encoding.UTF8.GetByteCount(route);
        if (routeBytes > MSG_Route_Limit)
            throw new InvalidOperationException("Route is too long!");
        // Tested before any work, since a second request under the same id would make the answer's
        // route ambiguous.
        if (id != 0 && reqMap.ContainsKey(id))
            throw new InvalidOperationException($"The request id {id} is waiting for its answer already");

        var type = id != 0 ? MessageType.MSG_REQUEST : MessageType.MSG_NOTIFY;
        var hasCode = dict.TryGetValue(route, out var code);
        var body = encodeBody(route, msg);

        // A notify for "a.b" without a code takes 1 + 0 + 1 + 3 = 5 bytes; with a code it takes 1
        // + 0 + 2 = 3.
        var headerLength = 1 + (id != 0 ? Session.Protobuf.Encoder.UInt32Length(id) : 0) + (hasCode ? 2 : 1 + routeBytes);
        var bytes = new byte[headerLength + body.Length];
        var offset = 1;
        if (id != 0)
            offset += Session.Protobuf.Encoder.WriteUInt32(bytes.AsSpan(offset), id);
        if (hasCode)
        {
            // High byte first, as decode expects: code 258 becomes 1, 2.
            bytes[offset++] = (byte)(code >> 8);
            bytes[offset++] = (byte)code;
        }
        else
        {
            bytes[offset++] = (byte)routeBytes;
            offset += Encoding.UTF8.GetBytes(route, bytes.AsSpan(offset));
        }
        // A notify with a route code gives (1 << 1) | 1 = 3; a request with its route spelled out
        // gives 0.
        bytes[0] = (byte)(((int)type << 1) | (hasCode ? MSG_Route_Mask : 0));
        body.CopyTo(bytes, offset);

        // Recorded last, so a body that fails to encode leaves the id free for another try.
        if (id != 0)
            reqMap.Add(id, route);
        return bytes;
    }

    /// <summary>The message, or null for one the client does not accept (an unknown response id, a server request).</summary>
    /// <exception cref="FormatException">The bytes are malformed, the route code is unknown, or the body is not a JSON object.</exception>
    public Message? decode(ReadOnlySpan<byte> buffer)
    {
        if (buffer.Length < 1)
            throw new FormatException("An empty message");
        var flag = buffer[0];
        var type = (MessageType)((flag >> 1) & MSG_Type_Mask);
        uint id = 0;
        string route;
        int offset;
        switch (type)
        {
            case MessageType.MSG_RESPONSE:
                offset = 1;
                id = Session.Protobuf.Decoder.ReadUInt32(buffer, ref offset, buffer.Length);
                // Removing the entry makes an answer count once: a second response with the same
                // id returns null. The id is used up even if the body then fails to parse.
                if (id == 0 || !reqMap.Remove(id, out var recorded))
                    return null;
                route = recorded;
                break;
            case MessageType.MSG_PUSH when (flag & MSG_Route_Mask) != 0:
                if (buffer.Length < 3)
                    throw new FormatException("A push ends inside its route code");
                var routeCode = (ushort)((buffer[1] << 8) | buffer[2]);
                route = abbrs.TryGetValue(routeCode, out var abbr) ? abbr : throw new FormatException($"Unknown route code {routeCode}");
                offset = 3;
                break;
            case MessageType.MSG_PUSH:
                // The first test guards the read of the length byte. With a length of 4 the buffer
                // needs 6 bytes, and the body starts at offset 6.
                if (buffer.Length < 2 || buffer.Length < 2 + buffer[1])
                    throw new FormatException("A push ends inside its route");
                route = Encoding.UTF8.GetString(buffer.Slice(2, buffer[1]));
                offset = 2 + buffer[1];
                break;
            default:
                return null;
        }

        var bodyBytes = buffer[offset..];
        var data = decodeProtos.ContainsKey(route)
            ? protobuf.decode(route, bodyBytes)!
            : JsonText.ParseObject(bodyBytes);
        return new Message(type, id, route, data);
    }

    /// <summary>
    /// The Base64 step applies to JSON text only; a route with a client proto returns before it.
    /// </summary>
    private byte[] encodeBody(string route, JsonObject msg)
    {
        if (encodeProtos.ContainsKey(route))
            return protobuf.encode(route, msg);
        var text = msg.ToJsonString();
        if (bCryBase64)
            text = SHA256WithRSAHelper.GetChangeBase64Str(text);
        return Encoding.UTF8.GetBytes(text);
    }
}

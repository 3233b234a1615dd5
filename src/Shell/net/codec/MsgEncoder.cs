using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Session.Protobuf;

/// <summary>Encodes JSON objects by the client proto set.</summary>
public sealed class MsgEncoder
{
    private readonly JsonObject _protos;

    public MsgEncoder(JsonObject? protos) => _protos = protos ?? new JsonObject();

    public JsonObject protos => _protos;

    /// <exception cref="InvalidOperationException">The route has no description, the message fails the check, or a value cannot be encoded.</exception>
    public byte[] encode(string route, JsonObject msg)
    {
        if (_protos[route] is not JsonObject description)
            throw new InvalidOperationException($"No proto for the route {route}");
        if (!checkMsg(msg, description))
            throw new InvalidOperationException($"The message of the route {route} does not pass the proto check");
        var size = 2 * JsonText.Utf8Length(msg);
        var scratch = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            var written = encodeMsg(scratch.AsSpan(0, size), description, msg, 0);
            return scratch.AsSpan(0, written).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>True when every required field is there and every repeated nested message passes too.</summary>
    public bool checkMsg(JsonObject msg, JsonObject description) => Check(msg, description, 0);

    private bool Check(JsonObject msg, JsonObject description, int depth)
    {
        if (depth > ProtoLookup.MaxDepth)
            return false;
        foreach (var (name, node) in description)
        {
            if (node is not JsonObject field)
                continue;
            switch (ProtoLookup.TextOf(field["option"]))
            {
                case "required":
                    if (!msg.ContainsKey(name))
                        return false;
                    break;
                case "repeated":
                    var type = ProtoLookup.TextOf(field["type"]);
                    if (type is null || !msg.TryGetPropertyValue(name, out var value))
                        break;
                    var nested = ProtoLookup.MessageType(_protos, description, type);
                    if (nested is null || value is not JsonArray list)
                        break;
                    foreach (var element in list)
                    {
                        if (element is not JsonObject item || !Check(item, nested, depth + 1))
                            return false;
                    }
                    break;
            }
        }
        return true;
    }

    private int encodeMsg(Span<byte> buffer, JsonObject description, JsonObject msg, int depth)
    {
        if (depth > ProtoLookup.MaxDepth)
            throw new InvalidOperationException("The message is nested too deeply");
        var offset = 0;
        foreach (var (name, value) in msg)
        {
            if (description[name] is not JsonObject field)
                continue;
            var option = ProtoLookup.TextOf(field["option"]);
            if (option is null)
                continue;
            var type = ProtoLookup.TextOf(field["type"]);
            if (type is null || !ProtoLookup.TryGetTag(field["tag"], out var tag))
                continue;
            if (option is "required" or "optional")
            {
                WriteKey(buffer, ref offset, tag, Util.containType(type));
                encodeProp(buffer, ref offset, value, type, description, depth);
            }
            else if (option == "repeated" && value is JsonArray { Count: > 0 } list)
            {
                encodeArray(buffer, ref offset, list, type, tag, description, depth);
            }
        }
        return offset;
    }

    private void encodeArray(Span<byte> buffer, ref int offset, JsonArray list, string type, uint tag, JsonObject description, int depth)
    {
        if (Util.isSimpleType(type))
        {
            // Packed: one key with the element's wire type, then the element count (not a byte length).
            WriteKey(buffer, ref offset, tag, Util.containType(type));
            WriteVarint(buffer, ref offset, (uint)list.Count);
            foreach (var element in list)
                encodeProp(buffer, ref offset, element, type, description, depth);
            return;
        }
        foreach (var element in list)
        {
            WriteKey(buffer, ref offset, tag, Util.containType(type));
            encodeProp(buffer, ref offset, element, type, description, depth);
        }
    }

    private void encodeProp(Span<byte> buffer, ref int offset, JsonNode? value, string type, JsonObject description, int depth)
    {
        switch (type)
        {
            case "uInt32":
                if (!JsonText.TryGetUInt32(value, out var u))
                    throw NotEncodable(value, type);
                WriteVarint(buffer, ref offset, u);
                break;
            case "int32":
            case "sInt32":
                if (!JsonText.TryGetInt32(value, out var i))
                    throw NotEncodable(value, type);
                WriteVarint(buffer, ref offset, Encoder.ZigZag(i));
                break;
            case "float":
                if (!JsonText.TryGetDouble(value, out var f))
                    throw NotEncodable(value, type);
                BinaryPrimitives.WriteSingleLittleEndian(Take(buffer, ref offset, 4), (float)f);
                break;
            case "double":
                if (!JsonText.TryGetDouble(value, out var d))
                    throw NotEncodable(value, type);
                BinaryPrimitives.WriteDoubleLittleEndian(Take(buffer, ref offset, 8), d);
                break;
            case "string":
                var text = JsonText.ValueText(value);
                var count = Encoding.UTF8.GetByteCount(text);
                WriteVarint(buffer, ref offset, (uint)count);
                Encoding.UTF8.GetBytes(text, Take(buffer, ref offset, count));
                break;
            case "uInt64":
            case "sInt64":
                throw new InvalidOperationException($"The type {type} has no encoder");
            default:
                encodeNested(buffer, ref offset, value, type, description, depth);
                break;
        }
    }

    private void encodeNested(Span<byte> buffer, ref int offset, JsonNode? value, string type, JsonObject description, int depth)
    {
        // Without its description the key already written would stand without a value; refuse instead.
        var nested = ProtoLookup.MessageType(_protos, description, type)
            ?? throw new InvalidOperationException($"Unknown message type {type}");
        if (value is not JsonObject obj)
            throw NotEncodable(value, type);
        var size = 3 * JsonText.Utf8Length(obj);
        var scratch = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            var length = encodeMsg(scratch.AsSpan(0, size), nested, obj, depth + 1);
            WriteVarint(buffer, ref offset, (uint)length);
            scratch.AsSpan(0, length).CopyTo(Take(buffer, ref offset, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static void WriteKey(Span<byte> buffer, ref int offset, uint tag, int wireType) =>
        WriteVarint(buffer, ref offset, (tag << 3) | (uint)wireType);

    private static void WriteVarint(Span<byte> buffer, ref int offset, uint n) =>
        offset += Encoder.WriteUInt32(Take(buffer, ref offset, Encoder.UInt32Length(n), advance: false), n);

    private static Span<byte> Take(Span<byte> buffer, ref int offset, int count, bool advance = true)
    {
        if (count > buffer.Length - offset)
            throw new InvalidOperationException("The encoding does not fit its buffer");
        var span = buffer.Slice(offset, count);
        if (advance)
            offset += count;
        return span;
    }

    private static InvalidOperationException NotEncodable(JsonNode? value, string type) =>
        new($"The value {JsonText.ValueText(value)} cannot be encoded as {type}");
}

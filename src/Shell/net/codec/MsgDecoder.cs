using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Session.Protobuf;

/// <summary>Decodes bodies by the server proto set. Everything it reads is outside input.</summary>
public sealed class MsgDecoder
{
    private readonly JsonObject _protos;

    public MsgDecoder(JsonObject? protos) => _protos = protos ?? new JsonObject();

    public JsonObject protos => _protos;

    /// <summary>The object decoded from the whole buffer; null when the set has no description under the route.</summary>
    /// <exception cref="FormatException">The bytes do not follow the description.</exception>
    public JsonObject? decode(string route, ReadOnlySpan<byte> buffer)
    {
        if (_protos[route] is not JsonObject description)
            return null;
        var obj = new JsonObject();
        var offset = 0;
        decodeMsg(buffer, ref offset, obj, description, buffer.Length, 0);
        return obj;
    }

    private void decodeMsg(ReadOnlySpan<byte> buffer, ref int offset, JsonObject obj, JsonObject description, int end, int depth)
    {
        if (depth > ProtoLookup.MaxDepth)
            throw new FormatException("The message is nested too deeply");
        var tags = description["__tags"] as JsonObject;
        while (offset < end)
        {
            var key = Decoder.ReadUInt32(buffer, ref offset, end);
            var tag = key >> 3;
            // A tag outside the description has no defined length to skip, so the message is refused.
            var name = ProtoLookup.TextOf(tags?[tag.ToString(CultureInfo.InvariantCulture)])
                ?? throw new FormatException($"Unknown tag {tag}");
            if (description[name] is not JsonObject field || ProtoLookup.TextOf(field["type"]) is not { } type)
                throw new FormatException($"The field {name} has no description");
            switch (ProtoLookup.TextOf(field["option"]))
            {
                case "required":
                case "optional":
                    if (obj.ContainsKey(name))
                        throw new FormatException($"The field {name} arrived twice");
                    obj[name] = decodeProp(buffer, ref offset, type, description, end, depth);
                    break;
                case "repeated":
                    if (obj[name] is not JsonArray list)
                        obj[name] = list = [];
                    if (Util.isSimpleType(type))
                    {
                        var count = Decoder.ReadUInt32(buffer, ref offset, end);
                        // Every element takes at least one byte; a larger count cannot be honest.
                        if (count > (uint)(end - offset))
                            throw new FormatException($"The list {name} claims more elements than bytes remain");
                        for (var i = 0u; i < count; i++)
                            list.Add(decodeProp(buffer, ref offset, type, description, end, depth));
                    }
                    else
                    {
                        list.Add(decodeProp(buffer, ref offset, type, description, end, depth));
                    }
                    break;
                default:
                    throw new FormatException($"The field {name} has no option");
            }
        }
    }

    private JsonNode decodeProp(ReadOnlySpan<byte> buffer, ref int offset, string type, JsonObject description, int end, int depth)
    {
        switch (type)
        {
            case "uInt32":
                return JsonValue.Create(Decoder.ReadUInt32(buffer, ref offset, end));
            case "int32":
            case "sInt32":
                return JsonValue.Create(Decoder.UnZigZag(Decoder.ReadUInt32(buffer, ref offset, end)));
            case "float":
                var f = BinaryPrimitives.ReadSingleLittleEndian(Take(buffer, ref offset, 4, end));
                return float.IsFinite(f) ? JsonValue.Create(f) : throw NotFinite(type);
            case "double":
                var d = BinaryPrimitives.ReadDoubleLittleEndian(Take(buffer, ref offset, 8, end));
                return double.IsFinite(d) ? JsonValue.Create(d) : throw NotFinite(type);
            case "string":
                var length = Decoder.ReadUInt32(buffer, ref offset, end);
                return JsonValue.Create(Encoding.UTF8.GetString(Take(buffer, ref offset, length, end)));
            case "uInt64":
            case "sInt64":
                throw new FormatException($"The type {type} has no decoder");
            default:
                var nested = ProtoLookup.MessageType(_protos, description, type);
                var obj = new JsonObject();
                if (nested is null)
                    return obj;
                var size = Decoder.ReadUInt32(buffer, ref offset, end);
                if (size > (uint)(end - offset))
                    throw new FormatException($"The message {type} runs past the end of the buffer");
                decodeMsg(buffer, ref offset, obj, nested, offset + (int)size, depth + 1);
                return obj;
        }
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> buffer, ref int offset, uint count, int end)
    {
        if (count > (uint)(end - offset))
            throw new FormatException("A value runs past the end of the buffer");
        var span = buffer.Slice(offset, (int)count);
        offset += (int)count;
        return span;
    }

    // JSON has no form for them; the script would fail on the text later.
    private static FormatException NotFinite(string type) => new($"A {type} value is not a finite number");
}

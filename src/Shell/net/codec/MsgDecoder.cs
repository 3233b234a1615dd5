/*
 * Turns a binary body into a JSON object, with the description stored under the route deciding how
 * each byte is read. decode starts decodeMsg on the whole buffer; decodeMsg reads a key, finds its
 * field by tag and has decodeProp read the value, which calls decodeMsg again for a nested
 * message. One offset is passed by reference through all of them and only moves forward, while end
 * marks where the current message stops. Malformed input ends in a FormatException, so no partly
 * filled object is returned.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Session.Protobuf;

/// <summary>Decodes bodies by the server proto set. Everything it reads is outside input.</summary>
public sealed class MsgDecoder
{
    private readonly JsonObject _protos;

    /// <summary>
    /// A null set becomes an empty one, so decode then returns null for every route.
    /// </summary>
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
        decodeMsg(buffer, ref offset, obj, CompiledMessage.Of(_protos, description), buffer.Length, 0);
        return obj;
    }

    private static void decodeMsg(ReadOnlySpan<byte> buffer, ref int offset, JsonObject obj, CompiledMessage description, int end, int depth)
    {
        // Nesting is recursion driven by the input, and a stack overflow cannot be caught in .NET,
        // so the depth is capped.
        if (depth > ProtoLookup.MaxDepth)
            throw new FormatException("The message is nested too deeply");
        while (offset < end)
        {
            var key = Decoder.ReadUInt32(buffer, ref offset, end);
            // Key 10 gives tag 1. The low three bits are dropped, as the description alone decides
            // how the value is read.
            var tag = key >> 3;
            // A tag outside the description has no defined length to skip, so the message is refused.
            if (!description.TryGetTag(tag, out var field))
                throw new FormatException($"Unknown tag {tag}");
            // Must come before decodeProp: a field without a type has Kind UInt32 and would be
            // read as a varint.
            if (field.Type is null)
                throw new FormatException($"The field {field.Name} has no type");
            switch (field.Option)
            {
                case FieldOption.Required:
                case FieldOption.Optional:
                    if (obj.ContainsKey(field.Name))
                        throw new FormatException($"The field {field.Name} arrived twice");
                    obj[field.Name] = decodeProp(buffer, ref offset, field, end, depth);
                    break;
                case FieldOption.Repeated:
                    // The same list is reused when the tag comes again, so later elements are
                    // appended.
                    if (obj[field.Name] is not JsonArray list)
                        obj[field.Name] = list = [];
                    if (field.IsSimple)
                    {
                        // Simple elements share one key and follow a count of elements, not of
                        // bytes: for uInt32, the bytes 2, 5, 7 give the list 5, 7. A count of zero
                        // leaves the list as it is.
                        var count = Decoder.ReadUInt32(buffer, ref offset, end);
                        // Every element takes at least one byte; a larger count cannot be honest.
                        if (count > (uint)(end - offset))
                            throw new FormatException($"The list {field.Name} claims more elements than bytes remain");
                        for (var i = 0u; i < count; i++)
                            list.Add(decodeProp(buffer, ref offset, field, end, depth));
                    }
                    else
                    {
                        // Message elements carry no count; each one comes with its own key, so one
                        // pass of the loop adds one element.
                        list.Add(decodeProp(buffer, ref offset, field, end, depth));
                    }
                    break;
                // Reached by a missing option and by an unrecognized option text alike.
                default:
                    throw new FormatException($"The field {field.Name} has no option");
            }
        }
    }

    private static JsonNode decodeProp(ReadOnlySpan<byte> buffer, ref int offset, CompiledField field, int end, int depth)
    {
        switch (field.Kind)
        {
            case FieldKind.UInt32:
                return JsonValue.Create(Decoder.ReadUInt32(buffer, ref offset, end));
            case FieldKind.SInt32:
                return JsonValue.Create(Decoder.UnZigZag(Decoder.ReadUInt32(buffer, ref offset, end)));
            case FieldKind.Float:
                var f = BinaryPrimitives.ReadSingleLittleEndian(Take(buffer, ref offset, 4, end));
                return float.IsFinite(f) ? JsonValue.Create(f) : throw NotFinite(field.Type!);
            case FieldKind.Double:
                var d = BinaryPrimitives.ReadDoubleLittleEndian(Take(buffer, ref offset, 8, end));
                return double.IsFinite(d) ? JsonValue.Create(d) : throw NotFinite(field.Type!);
            case FieldKind.String:
                var length = Decoder.ReadUInt32(buffer, ref offset, end);
                // Invalid UTF-8 does not throw here; the decoder puts U+FFFD in its place.
                return JsonValue.Create(Encoding.UTF8.GetString(Take(buffer, ref offset, length, end)));
            case FieldKind.Unsupported:
                throw new FormatException($"The type {field.Type} has no decoder");
            default:
                var obj = new JsonObject();
                if (field.Nested is not { } nested)
                    return obj;
                var size = Decoder.ReadUInt32(buffer, ref offset, end);
                // Compared as uint before the cast below, since a size above int.MaxValue would
                // turn negative there.
                if (size > (uint)(end - offset))
                    throw new FormatException($"The message {field.Type} runs past the end of the buffer");
                // The nested end keeps inner reads inside this message, and the loop returns only
                // with offset exactly on it, where the caller goes on.
                decodeMsg(buffer, ref offset, obj, nested, offset + (int)size, depth + 1);
                return obj;
        }
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> buffer, ref int offset, uint count, int end)
    {
        // Checked before offset moves: with 3 bytes left, a 4-byte float is refused. Reads never
        // pass end, so the difference is not negative.
        if (count > (uint)(end - offset))
            throw new FormatException("A value runs past the end of the buffer");
        var span = buffer.Slice(offset, (int)count);
        offset += (int)count;
        return span;
    }

    // JSON has no form for them; the script would fail on the text later.
    private static FormatException NotFinite(string type) => new($"A {type} value is not a finite number");
}

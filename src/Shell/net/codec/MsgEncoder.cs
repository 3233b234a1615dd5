/*
 * Turns a JSON message into protobuf-style bytes by the description of its route. The public
 * encode looks up and compiles the description, runs Check over the message, then has encodeMsg
 * walk the properties and write a key and a value for those described. encodeProp writes one value
 * by its kind, and for a nested message goes through encodeNested back into encodeMsg, with depth
 * counting the levels. Within one level the writers share a span and a ref offset, and they get
 * their room from Take, which throws rather than run past the end.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Session.Protobuf;

/// <summary>Encodes JSON objects by the client proto set.</summary>
public sealed class MsgEncoder
{
    private readonly JsonObject _protos;

    /// <summary>
    /// A null set becomes an empty one, so construction succeeds and encode throws for a route as
    /// long as the set has no entry for it.
    /// </summary>
    public MsgEncoder(JsonObject? protos) => _protos = protos ?? new JsonObject();

    public JsonObject protos => _protos;

    /// <exception cref="InvalidOperationException">The route has no description, the message fails the check, or a value cannot be encoded (a float or double that is not finite in its type among them).</exception>
    public byte[] encode(string route, JsonObject msg)
    {
        if (_protos[route] is not JsonObject description)
            throw new InvalidOperationException($"No proto for the route {route}");
        var compiled = CompiledMessage.Of(_protos, description);
        // Runs before any buffer is rented, so a message that fails leaves nothing to give back.
        if (!Check(msg, compiled, 0))
            throw new InvalidOperationException($"The message of the route {route} does not pass the proto check");
        // An estimate from the length of the JSON text, not an exact size; Take enforces it while
        // writing.
        var size = 2 * JsonText.Utf8Length(msg);
        var scratch = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            // Rent may hand out a longer array than asked for, so the slice keeps the limit at
            // size whatever the pool returns.
            var written = encodeMsg(scratch.AsSpan(0, size), compiled, msg, 0);
            // Copied to an array of the exact length, because the scratch array goes back to the
            // pool and may be reused.
            return scratch.AsSpan(0, written).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>True when every required field is there and every repeated nested message passes too.</summary>
    public bool checkMsg(JsonObject msg, JsonObject description) => Check(msg, CompiledMessage.Of(_protos, description), 0);

    /// <summary>
    /// Looks only at fields with an option. Values of simple types are not examined here;
    /// encodeProp refuses those it cannot write. The root has depth 0, so 64 levels below it pass
    /// and the next one fails.
    /// </summary>
    private static bool Check(JsonObject msg, CompiledMessage description, int depth)
    {
        if (depth > ProtoLookup.MaxDepth)
            return false;
        foreach (var field in description.WithOption)
        {
            switch (field.Option)
            {
                case FieldOption.Required:
                    // Only the key has to be there: a required field whose value is JSON null
                    // passes this test.
                    if (!msg.ContainsKey(field.Name))
                        return false;
                    break;
                case FieldOption.Repeated:
                    if (field.Type is null || field.Kind != FieldKind.Message || !msg.TryGetPropertyValue(field.Name, out var value))
                        break;
                    // A value that is not an array passes here, and encodeMsg later writes nothing
                    // for it.
                    if (field.Nested is not { } nested || value is not JsonArray list)
                        break;
                    foreach (var element in list)
                    {
                        // One element that is null, not an object or itself incomplete fails the
                        // whole message.
                        if (element is not JsonObject item || !Check(item, nested, depth + 1))
                            return false;
                    }
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// Returns the number of bytes written from the start of the span. Fields come out in the order
    /// of the message's properties, not in that of the description.
    /// </summary>
    private static int encodeMsg(Span<byte> buffer, CompiledMessage description, JsonObject msg, int depth)
    {
        if (depth > ProtoLookup.MaxDepth)
            throw new InvalidOperationException("The message is nested too deeply");
        var offset = 0;
        foreach (var (name, value) in msg)
        {
            // Properties the description does not know are dropped without an error, as are fields
            // without an option.
            if (!description.TryGetField(name, out var field) || field.Option == FieldOption.None)
                continue;
            if (field.Type is null || !field.HasTag)
                continue;
            if (field.Option is FieldOption.Required or FieldOption.Optional)
            {
                WriteVarint(buffer, ref offset, field.Key);
                encodeProp(buffer, ref offset, value, field, depth);
            }
            else if (field.Option == FieldOption.Repeated && value is JsonArray { Count: > 0 } list)
            {
                // Reached only with at least one element; an empty array leaves no trace in the
                // output, not even a key.
                encodeArray(buffer, ref offset, list, field, depth);
            }
        }
        return offset;
    }

    private static void encodeArray(Span<byte> buffer, ref int offset, JsonArray list, CompiledField field, int depth)
    {
        if (field.IsSimple)
        {
            // Packed: one key with the element's wire type, then the element count (not a byte length).
            WriteVarint(buffer, ref offset, field.Key);
            WriteVarint(buffer, ref offset, (uint)list.Count);
            foreach (var element in list)
                encodeProp(buffer, ref offset, element, field, depth);
            return;
        }
        // Elements that are not simple carry their own length, so each one repeats the key: three
        // strings give three keys.
        foreach (var element in list)
        {
            WriteVarint(buffer, ref offset, field.Key);
            encodeProp(buffer, ref offset, element, field, depth);
        }
    }

    /// <summary>
    /// Writes the value alone; the caller has already written the key, so a value that cannot be
    /// written must throw rather than return.
    /// </summary>
    private static void encodeProp(Span<byte> buffer, ref int offset, JsonNode? value, CompiledField field, int depth)
    {
        switch (field.Kind)
        {
            case FieldKind.UInt32:
                if (!JsonText.TryGetUInt32(value, out var u))
                    throw NotEncodable(value, field.Type!);
                WriteVarint(buffer, ref offset, u);
                break;
            case FieldKind.SInt32:
                if (!JsonText.TryGetInt32(value, out var i))
                    throw NotEncodable(value, field.Type!);
                // Zigzag keeps small negative numbers short as varints: -1 becomes 1 and 1 becomes
                // 2.
                WriteVarint(buffer, ref offset, Encoder.ZigZag(i));
                break;
            case FieldKind.Float:
                // Out of range turns into infinity, which the decoder refuses: only finite values go out.
                if (!JsonText.TryGetDouble(value, out var f) || !float.IsFinite((float)f))
                    throw NotEncodable(value, field.Type!);
                BinaryPrimitives.WriteSingleLittleEndian(Take(buffer, ref offset, 4), (float)f);
                break;
            case FieldKind.Double:
                if (!JsonText.TryGetDouble(value, out var d) || !double.IsFinite(d))
                    throw NotEncodable(value, field.Type!);
                BinaryPrimitives.WriteDoubleLittleEndian(Take(buffer, ref offset, 8), d);
                break;
            case FieldKind.String:
                var text = JsonText.ValueText(value);
                // The prefix counts UTF-8 bytes, not characters: "é" is one character but has the
                // length 2.
                var count = Encoding.UTF8.GetByteCount(text);
                WriteVarint(buffer, ref offset, (uint)count);
                Encoding.UTF8.GetBytes(text, Take(buffer, ref offset, count));
                break;
            case FieldKind.Unsupported:
                throw new InvalidOperationException($"The type {field.Type} has no encoder");
            default:
                encodeNested(buffer, ref offset, value, field, depth);
                break;
        }
    }

    private static void encodeNested(Span<byte> buffer, ref int offset, JsonNode? value, CompiledField field, int depth)
    {
        // Without its description the key already written would stand without a value; refuse instead.
        var nested = field.Nested ?? throw new InvalidOperationException($"Unknown message type {field.Type}");
        if (value is not JsonObject obj)
            throw NotEncodable(value, field.Type!);
        // The body goes to a scratch buffer of its own, because its length stands before it and is
        // known only once it is encoded. Each level rents another buffer and holds it until its
        // body is copied out.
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

    /// <summary>
    /// Take only checks the room here and leaves offset alone; the addition moves it by the number
    /// of bytes written.
    /// </summary>
    private static void WriteVarint(Span<byte> buffer, ref int offset, uint n) =>
        offset += Encoder.WriteUInt32(Take(buffer, ref offset, Encoder.UInt32Length(n), advance: false), n);

    /// <summary>
    /// Hands out the next count bytes of the span. With 10 bytes and offset 8, a count of 2 fits
    /// and a count of 3 throws, before offset has moved.
    /// </summary>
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

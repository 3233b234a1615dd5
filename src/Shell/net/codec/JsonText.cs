using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Session.Protobuf;

/// <summary>JSON helpers of the networking: the writer's text, its byte count, value texts.</summary>
internal static class JsonText
{
    // Duplicate keys are refused while parsing; otherwise the node would throw later, on first access.
    private static readonly JsonDocumentOptions s_parseOptions = new() { AllowDuplicateProperties = false };

    [ThreadStatic] private static CountingWriter? t_counter;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>UTF-8 byte count of the node's JSON text, without building the text.</summary>
    internal static int Utf8Length(JsonNode node)
    {
        var counter = t_counter ??= new CountingWriter();
        counter.Reset();
        var writer = t_writer;
        if (writer is null)
            t_writer = writer = new Utf8JsonWriter(counter);
        else
            writer.Reset(counter);
        node.WriteTo(writer);
        writer.Flush();
        return counter.Count;
    }

    /// <summary>The value's text form: a JSON string's own characters, otherwise its JSON text.</summary>
    internal static string ValueText(JsonNode? value) => value switch
    {
        null => "null",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => value.ToJsonString(),
    };

    /// <summary>Parses text that must be a JSON object.</summary>
    /// <exception cref="FormatException">The text is not JSON or not an object.</exception>
    internal static JsonObject ParseObject(string text)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, null, s_parseOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new FormatException("The text is not a JSON object: " + e.Message, e);
        }
        return node as JsonObject ?? throw new FormatException("The text is not a JSON object");
    }

    /// <summary>Parses UTF-8 bytes that must hold a JSON object.</summary>
    internal static JsonObject ParseObject(ReadOnlySpan<byte> utf8)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(utf8, null, s_parseOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new FormatException("The body is not a JSON object: " + e.Message, e);
        }
        return node as JsonObject ?? throw new FormatException("The body is not a JSON object");
    }

    internal static bool TryGetUInt32(JsonNode? value, out uint result)
    {
        if (value is JsonValue v && v.TryGetValue(out result))
            return true;
        return uint.TryParse(ValueText(value), NumberStyles.None, CultureInfo.InvariantCulture, out result);
    }

    internal static bool TryGetInt32(JsonNode? value, out int result)
    {
        if (value is JsonValue v && v.TryGetValue(out result))
            return true;
        return int.TryParse(ValueText(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result);
    }

    internal static bool TryGetDouble(JsonNode? value, out double result)
    {
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out result))
            return true;
        return double.TryParse(ValueText(value), NumberStyles.Float, CultureInfo.InvariantCulture, out result);
    }

    private sealed class CountingWriter : IBufferWriter<byte>
    {
        private byte[] _scratch = new byte[256];

        internal int Count { get; private set; }

        internal void Reset() => Count = 0;

        public void Advance(int count) => Count += count;

        public Memory<byte> GetMemory(int sizeHint = 0) => Ensure(sizeHint);

        public Span<byte> GetSpan(int sizeHint = 0) => Ensure(sizeHint);

        private byte[] Ensure(int sizeHint)
        {
            if (sizeHint > _scratch.Length)
                _scratch = new byte[Math.Max(sizeHint, _scratch.Length * 2)];
            return _scratch;
        }
    }
}

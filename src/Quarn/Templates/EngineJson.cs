/*
 * Builds one shared set of serializer options in which small numeric structs are written as plain
 * number arrays and enums as names. A single generic converter serves all the structs: each
 * registration gives it the array length and two functions, one that splits a value into floats
 * and one that rebuilds it. Reading is strict about length and element type, except that colours
 * may omit their last number.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarn.Templates;

/// <summary>JSON options for engine data: vectors, quaternions, colours and rectangles as number arrays.</summary>
public static class EngineJson
{
    /// <summary>
    /// The serializer locks an options object once it is used, so converters have to be added in
    /// Create.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        options.Converters.Add(new FloatArrayConverter<Vector2>(2, v => [v.X, v.Y], a => new Vector2(a[0], a[1])));
        options.Converters.Add(new FloatArrayConverter<Vector3>(3, v => [v.X, v.Y, v.Z], a => new Vector3(a[0], a[1], a[2])));
        options.Converters.Add(new FloatArrayConverter<Vector4>(4, v => [v.X, v.Y, v.Z, v.W], a => new Vector4(a[0], a[1], a[2], a[3])));
        options.Converters.Add(new FloatArrayConverter<Quaternion>(4, v => [v.X, v.Y, v.Z, v.W], a => new Quaternion(a[0], a[1], a[2], a[3])));
        options.Converters.Add(new FloatArrayConverter<Color>(4, c => [c.R, c.G, c.B, c.A], a => new Color(a[0], a[1], a[2], a[3]), optionalLast: true));
        // Byte channels pass through float, which holds 0 to 255 exactly; the casts drop any
        // fraction, so 12.9 reads as 12.
        options.Converters.Add(new FloatArrayConverter<Color32>(4, c => [c.R, c.G, c.B, c.A], a => new Color32((byte)a[0], (byte)a[1], (byte)a[2], (byte)a[3]), optionalLast: true));
        options.Converters.Add(new FloatArrayConverter<Rect>(4, r => [r.X, r.Y, r.Width, r.Height], a => new Rect(a[0], a[1], a[2], a[3])));
        options.Converters.Add(new JsonStringEnumConverter());
        return options;
    }

    private sealed class FloatArrayConverter<T>(int length, Func<T, float[]> toArray, Func<float[], T> fromArray, bool optionalLast = false)
        : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException($"{typeof(T).Name} must be an array of {length} numbers.");
            }
            var values = new float[length];
            var count = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // The length test comes first, so a surplus number raises a JsonException and not
                // an index error. Strings, nulls and nested arrays fail the token test.
                if (count >= length || reader.TokenType != JsonTokenType.Number)
                {
                    throw new JsonException($"{typeof(T).Name} must be an array of {length} numbers.");
                }
                values[count++] = reader.GetSingle();
            }
            // For Color, [1, 0, 0] leaves count at 3, so the fourth value becomes 1 and count 4,
            // which passes the length check below. [1, 0] still fails.
            if (count == length - 1 && optionalLast)
            {
                // Colours may leave out alpha: opaque (255 for byte colours).
                values[length - 1] = typeof(T) == typeof(Color32) ? 255 : 1;
                count = length;
            }
            if (count != length)
            {
                throw new JsonException($"{typeof(T).Name} must be an array of {length} numbers.");
            }
            // The reader now stands on the closing bracket, where the serializer expects a
            // converter to leave it.
            return fromArray(values);
        }

        /// <summary>
        /// Writes every component, alpha included, even where reading would let it be left out.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var f in toArray(value))
            {
                writer.WriteNumberValue(f);
            }
            writer.WriteEndArray();
        }
    }
}

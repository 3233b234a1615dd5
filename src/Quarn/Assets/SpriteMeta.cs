/*
 * Turns the JSON import settings of a texture into `Sprite` objects in two steps. Parsing checks
 * only the JSON's shape and keeps the values as `SpriteInfo` records; `CreateSprites` later tests
 * them against the real texture size, through `Sprite.Create`. `Parse` logs a warning and falls
 * back to default settings on bad input, while `TryParse` hands the error to its caller. Settings
 * that parse can therefore still describe sprites that get skipped.
 */
using System.Numerics;
using System.Text.Json;
using Quarn.Logging;

namespace Quarn.Assets;

/// <summary>
/// Import settings of a picture, stored as the entry's meta JSON:
/// {"readable": bool, "sprites": [{"name", "rect": [x,y,w,h], "pivot": [x,y], "border": [l,b,r,t], "pixelsPerUnit"}]}.
/// </summary>
internal sealed class SpriteMeta
{
    /// <summary>
    /// Shared by all callers that get defaults, so its `Sprites` list must not be modified.
    /// </summary>
    private static readonly SpriteMeta s_empty = new(false, []);

    private SpriteMeta(bool readable, List<SpriteInfo> sprites)
    {
        Readable = readable;
        Sprites = sprites;
    }

    public bool Readable { get; }
    public List<SpriteInfo> Sprites { get; }

    public static SpriteMeta Parse(byte[] meta)
    {
        if (meta.Length == 0)
            return s_empty;
        return TryParse(meta, out var parsed, out var error) ? parsed : Warn(error);
    }

    /// <summary>Strict parse used by the build tool to reject a bad settings file early.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out SpriteMeta meta, out string? error)
    {
        // Set before parsing, so a failed parse still gives the caller usable defaults and not
        // null.
        meta = s_empty;
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("expected a JSON object");
            var readable = root.TryGetProperty("readable", out var r) && r.GetBoolean();
            var sprites = new List<SpriteInfo>();
            if (root.TryGetProperty("sprites", out var list))
            {
                foreach (var s in list.EnumerateArray())
                {
                    // A missing property takes its default, but one of the wrong JSON kind throws,
                    // and a single bad entry rejects the whole document.
                    sprites.Add(new SpriteInfo(
                        s.TryGetProperty("name", out var n) ? n.GetString() : null,
                        Floats(s, "rect", 4),
                        Floats(s, "pivot", 2) is { } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f),
                        Floats(s, "border", 4) is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero,
                        s.TryGetProperty("pixelsPerUnit", out var ppu) ? ppu.GetSingle() : Sprite.DefaultPixelsPerUnit));
                }
            }
            meta = new SpriteMeta(readable, sprites);
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IndexOutOfRangeException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The sprites the settings describe, or one sprite over the whole texture.</summary>
    public List<Sprite> CreateSprites(Texture2D texture, string assetName)
    {
        var result = new List<Sprite>();
        foreach (var s in Sprites)
        {
            // Without a rectangle the sprite covers the texture, whose size is known only here.
            var rect = s.Rect is { } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
            try
            {
                var sprite = Sprite.Create(texture, rect, s.Pivot, s.PixelsPerUnit, s.Border);
                sprite.Name = s.Name ?? assetName;
                result.Add(sprite);
            }
            catch (ArgumentException e)
            {
                Log.Error($"Sprite '{s.Name ?? assetName}' skipped: {e.Message}");
            }
        }
        // Also reached when each listed sprite was skipped, so the result holds at least one
        // sprite.
        if (result.Count == 0)
        {
            var whole = Sprite.Create(texture, new Vector2(0.5f, 0.5f));
            whole.Name = assetName;
            result.Add(whole);
        }
        return result;
    }

    /// <summary>
    /// Gives null only when the property is absent. A wrong count, such as "pivot": [0.5], throws
    /// the `FormatException` that `TryParse` turns into its error.
    /// </summary>
    private static float[]? Floats(JsonElement obj, string name, int count)
    {
        if (!obj.TryGetProperty(name, out var arr))
            return null;
        var values = arr.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        if (values.Length != count)
            throw new FormatException($"'{name}' needs {count} numbers");
        return values;
    }

    private static SpriteMeta Warn(string? error)
    {
        Log.Warning($"Texture import settings ignored: {error}");
        return s_empty;
    }

    internal sealed record SpriteInfo(string? Name, float[]? Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit);
}

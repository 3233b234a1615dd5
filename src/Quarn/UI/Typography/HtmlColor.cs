/*
 * Turns colour text into Color or Color32 values. The string and Color32 overloads both end in the
 * span overload that yields a Color, which looks up a name unless the text starts with '#'. Hex
 * digits are parsed as one number, and their count then decides how its bits are split into
 * channels. Failure returns false with a default colour.
 */
using System.Globalization;

namespace Quarn.UI.Typography;

/// <summary>Parses colours written as "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
public static class HtmlColor
{
    /// <summary>
    /// The ignore-case comparer accepts "Red" and "RED", and it also supports the span lookup that
    /// TryParse makes without allocating a string.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255),
        ["white"] = new(255, 255, 255, 255),
        ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["transparent"] = new(0, 0, 0, 0),
    };

    /// <summary>
    /// A null string becomes an empty span, so it returns false and does not throw.
    /// </summary>
    public static bool TryParse(string? text, out Color color) => TryParse(text.AsSpan(), out color);

    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        bool ok = TryParse(text, out Color c);
        color = c.ToColor32();
        return ok;
    }

    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.IsEmpty)
            return false;
        if (text[0] != '#')
        {
            var lookup = s_names.GetAlternateLookup<ReadOnlySpan<char>>();
            if (!lookup.TryGetValue(text, out var named))
                return false;
            color = named.ToColor();
            return true;
        }
        // AllowHexSpecifier alone admits no sign, spaces or "0x" prefix. A lone "#" fails here
        // too, since no digits remain.
        var hex = text[1..];
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return false;
        // The digit count matters because the number loses leading zeros: "#00F" and "#00000F"
        // both parse to 15 but mean different colours.
        switch (hex.Length)
        {
            case 3:
                // Each digit fills a channel: "#F80" gives 255, 136, 0 with full alpha.
                color = new Color32(Nibble(v >> 8), Nibble(v >> 4), Nibble(v), 255).ToColor();
                return true;
            case 4:
                color = new Color32(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v)).ToColor();
                return true;
            case 6:
                color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255).ToColor();
                return true;
            case 8:
                // Alpha is the last byte, so "#FF000080" is red with alpha 128.
                color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v).ToColor();
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Multiplying by 17 repeats the digit, as 0xA becomes 0xAA, and maps 0 to 15 onto 0 to 255.
    /// </summary>
    private static byte Nibble(uint v) => (byte)((v & 0xF) * 17);
}

namespace Quarn.Assets;

/// <summary>
/// Checks the marker segments of a JPEG up to its scan. The picture decoder loops without end
/// (and grows its memory) on some headers that are cut short, so those never reach it.
/// </summary>
internal static class JpegSegments
{
    // The decoder skips fill bytes before every marker, the first one included: FF FF D8 starts a JPEG too.
    public static bool IsJpeg(ReadOnlySpan<byte> data) => StartOfImageEnd(data) > 0;

    private static int StartOfImageEnd(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty || data[0] != 0xFF)
            return -1;
        var pos = 1;
        while (pos < data.Length && data[pos] == 0xFF)
            pos++;
        return pos < data.Length && data[pos] == 0xD8 ? pos + 1 : -1;
    }

    /// <summary>Null when every segment before the scan lies inside the data; otherwise the reason.</summary>
    public static string? CheckHeaders(ReadOnlySpan<byte> data)
    {
        const string CutShort = "JPEG ends before its image data";
        var pos = StartOfImageEnd(data);
        if (pos < 0)
            return "not a JPEG";
        while (true)
        {
            // Stray bytes between segments are skipped, as the decoder does.
            while (pos < data.Length && data[pos] != 0xFF)
                pos++;
            while (pos < data.Length && data[pos] == 0xFF)
                pos++;
            if (pos >= data.Length)
                return CutShort;
            var marker = data[pos++];
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
                continue; // markers without a segment
            if (marker == 0x00)
                return $"JPEG has no marker at byte {pos - 2}";
            if (marker == 0xD9)
                return CutShort;
            if (pos + 2 > data.Length)
                return CutShort;
            var length = (data[pos] << 8) | data[pos + 1];
            if (length < 2 || pos + length > data.Length)
                return $"JPEG segment {marker:X2} runs past the end";
            pos += length;
            if (marker == 0xDA)
                return null;
        }
    }
}

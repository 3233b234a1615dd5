/*
 * Turns raw RGBA pixels into PNG or JPEG bytes in memory; Save picks the encoder from the path and
 * writes the result to disk. Both encoders run Check before the image writer sees the buffer.
 */
using Quarn.Storage;
using StbImageWriteSharp;

namespace Quarn.AppServices;

/// <summary>PNG and JPEG encoding of RGBA pixels (rows top to bottom).</summary>
public static class ImageEncoding
{
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        Check(rgba, width, height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <param name="quality">1 to 100.</param>
    public static byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality = 90)
    {
        Check(rgba, width, height);
        using var stream = new MemoryStream();
        // Out-of-range quality is clamped, not rejected: 0 becomes 1 and 150 becomes 100.
        new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>Encodes by the file's extension (".jpg"/".jpeg", else PNG) and writes it atomically.</summary>
    public static void Save(string path, byte[] rgba, int width, int height)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        // Encoding comes before any disk work, so rejected pixels leave no new folder or file
        // behind.
        var bytes = extension is ".jpg" or ".jpeg" ? EncodeJpeg(rgba, width, height) : EncodePng(rgba, width, height);
        // The full path gives a bare file name such as "shot.png" the current directory as its
        // folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        AtomicFile.WriteAllBytes(path, bytes);
    }

    private static void Check(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        // Four bytes per pixel: 2x2 needs 16. A longer buffer passes.
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"Expected {width}x{height} RGBA pixels, got {rgba.Length} bytes.", nameof(rgba));
        }
    }
}

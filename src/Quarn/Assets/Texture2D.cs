using Quarn.Logging;
using Quarn.Templates;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Quarn.Assets;

/// <summary>
/// A picture in RGBA, 8 bits per channel, rows from the top. The pixel copy stays in memory for
/// the renderer; scripts and tools may read it only when the texture is readable.
/// </summary>
public sealed class Texture2D : QuarnObject, IAssetReference
{
    // Larger pictures are refused before decoding so a hostile header cannot ask for gigabytes.
    internal const int MaxSide = 16384;

    private byte[] _pixels;

    /// <summary>A blank (transparent) readable texture.</summary>
    public Texture2D(int width, int height, string name = "Texture2D")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxSide);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        IsReadable = true;
    }

    private Texture2D(int width, int height, byte[] pixels, bool readable)
        : base("Texture2D")
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        IsReadable = readable;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Whether <see cref="GetPixelData"/> and the encoders may be used.</summary>
    public bool IsReadable { get; }

    /// <summary>Grows each time the pixels change, so the renderer knows to upload again.</summary>
    public int Revision { get; private set; }

    /// <summary>The package path the asset was loaded from; empty when it was made in code.</summary>
    public string AssetPath { get; set; } = string.Empty;

    /// <summary>The pixels for the renderer, whatever the readable flag.</summary>
    internal ReadOnlySpan<byte> RawPixels => _pixels;

    /// <summary>Decodes PNG or JPEG bytes; null with the reason when they are not a picture.</summary>
    public static Texture2D? Decode(byte[] data, bool readable, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!TryDecode(data, out var image, out error))
            return null;
        return new Texture2D(image.Width, image.Height, image.Pixels, readable);
    }

    /// <summary>Pixels decoded off the main thread, before the texture object exists.</summary>
    internal sealed record DecodedImage(int Width, int Height, byte[] Pixels);

    internal static DecodedImage? DecodePixels(byte[] data, out string? error) =>
        TryDecode(data, out var image, out error) ? image : null;

    internal static Texture2D FromDecoded(DecodedImage image, bool readable) =>
        new(image.Width, image.Height, image.Pixels, readable);

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false when it does not decode.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!TryDecode(data, out var image, out var error))
        {
            Log.Error($"Texture2D.LoadImage: {error}");
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        _pixels = image.Pixels;
        Revision++;
        return true;
    }

    /// <summary>A copy of the RGBA pixels.</summary>
    /// <exception cref="InvalidOperationException">The texture is not readable.</exception>
    public byte[] GetPixelData()
    {
        EnsureReadable();
        return (byte[])_pixels.Clone();
    }

    /// <summary>Replaces the RGBA pixels; the span must hold Width × Height × 4 bytes.</summary>
    public void SetPixelData(ReadOnlySpan<byte> rgba)
    {
        EnsureReadable();
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} bytes, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_pixels);
        Revision++;
    }

    public byte[] EncodeToPNG()
    {
        EnsureReadable();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, WriteComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <param name="quality">1 to 100.</param>
    public byte[] EncodeToJPG(int quality = 75)
    {
        EnsureReadable();
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(_pixels, Width, Height, WriteComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    private void EnsureReadable()
    {
        if (!IsReadable)
            throw new InvalidOperationException($"texture '{Name}' is not readable");
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
    }

    private static bool TryDecode(byte[] data, out DecodedImage image, out string? error)
    {
        image = null!;
        if (JpegSegments.IsJpeg(data) && JpegSegments.CheckHeaders(data) is { } jpegError)
        {
            error = jpegError;
            return false;
        }
        if (PngDecoder.IsPng(data) && PngDecoder.CheckChunks(data) is { } pngError)
        {
            error = pngError;
            return false;
        }
        try
        {
            if (PngDecoder.IsPng(data) && PngDecoder.TryDecode(data) is { } png)
            {
                image = png;
                error = null;
                return true;
            }
            using (var ms = new MemoryStream(data, false))
            {
                var info = ImageInfo.FromStream(ms);
                if (info is null)
                {
                    error = "not a PNG or JPEG picture";
                    return false;
                }
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
                {
                    error = $"picture size {info.Value.Width}x{info.Value.Height} out of range";
                    return false;
                }
            }
            var decoded = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
            image = new DecodedImage(decoded.Width, decoded.Height, decoded.Data);
            error = null;
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }
}

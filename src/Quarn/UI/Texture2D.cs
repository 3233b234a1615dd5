using StbImageSharp;
using StbImageWriteSharp;

namespace Quarn.UI;

/// <summary>
/// An image in memory: RGBA pixels, rows from the top. Drawing uploads it once per
/// <see cref="Version"/> and frees the upload when the texture is destroyed.
/// </summary>
public sealed class Texture2D : QuarnObject, IAssetReference
{
    public Texture2D(int width, int height, string name = "Texture")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, byte[] pixels, string name)
        : base(name)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA bytes, rows from the top.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Grows with every <see cref="Apply"/>; drawing re-uploads when it changed.</summary>
    public int Version { get; private set; } = 1;

    public string AssetPath { get; set; } = string.Empty;

    /// <summary>Raised once when any texture is destroyed, so that drawing can free its upload.</summary>
    public static event Action<Texture2D>? Destroyed;

    /// <summary>A 1 × 1 white texture.</summary>
    public static Texture2D White { get; } = CreateSolid(new Color32(255, 255, 255, 255), "White");

    public static Texture2D CreateSolid(Color32 color, string name = "Solid")
    {
        var t = new Texture2D(1, 1, name);
        t.SetPixel(0, 0, color);
        return t;
    }

    /// <summary>Decodes PNG or JPEG bytes; null when they are not an image.</summary>
    public static Texture2D? Decode(byte[] data, string name = "Texture")
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Warning($"Texture \"{name}\" could not be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces the texture by decoded PNG or JPEG bytes; false when they are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = Decode(data, Name);
        if (decoded == null)
            return false;
        Width = decoded.Width;
        Height = decoded.Height;
        Pixels = decoded.Pixels;
        Apply();
        return true;
    }

    /// <summary>Pixel at (x, y) with y counted from the bottom.</summary>
    public Color32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = Index(x, y);
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    public byte[] EncodeToPng()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public byte[] EncodeToJpg(int quality = 75)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    protected override void OnDestroyed() => Destroyed?.Invoke(this);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width} × {Height}.");
        return (((Height - 1 - y) * Width) + x) * 4;
    }
}

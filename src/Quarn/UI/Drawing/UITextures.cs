using System.Numerics;
using Quarn.Assets;

namespace Quarn.UI.Drawing;

/// <summary>Textures and sprite coordinates the UI needs.</summary>
public static class UITextures
{
    [ThreadStatic]
    private static Texture2D? t_white;

    /// <summary>A 1 × 1 white texture: what untextured graphics draw with.</summary>
    public static Texture2D White
    {
        get
        {
            if (t_white == null || t_white.IsDestroyed)
            {
                t_white = new Texture2D(1, 1, "White");
                t_white.SetPixelData([255, 255, 255, 255]);
            }
            return t_white;
        }
    }

    /// <summary>A texture filled from a function of the pixel (x right, y up from the bottom).</summary>
    public static Texture2D Create(int width, int height, Func<int, int, Color32> pixel, string name = "Texture2D")
    {
        ArgumentNullException.ThrowIfNull(pixel);
        var t = new Texture2D(width, height, name);
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = (((height - 1 - y) * width) + x) * 4;
                data[i] = c.R;
                data[i + 1] = c.G;
                data[i + 2] = c.B;
                data[i + 3] = c.A;
            }
        }
        t.SetPixelData(data);
        return t;
    }

    /// <summary>A sprite of the whole texture, centred pivot.</summary>
    public static Sprite WholeSprite(Texture2D texture, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), Sprite.DefaultPixelsPerUnit, border);
    }

    /// <summary>Texture coordinates of the sprite's rectangle: (u min, v min, u max, v max), v up.</summary>
    public static Vector4 OuterUv(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var r = sprite.Rect;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        return new Vector4(r.XMin / w, r.YMin / h, r.XMax / w, r.YMax / h);
    }

    /// <summary>Texture coordinates inside the sprite's nine-slice border.</summary>
    public static Vector4 InnerUv(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var r = sprite.Rect;
        var b = sprite.Border;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        return new Vector4((r.XMin + b.X) / w, (r.YMin + b.Y) / h, (r.XMax - b.Z) / w, (r.YMax - b.W) / h);
    }
}

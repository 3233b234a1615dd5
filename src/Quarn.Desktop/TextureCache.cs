using Microsoft.Xna.Framework.Graphics;
using Quarn.UI;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Quarn.Desktop;

/// <summary>
/// GPU copies of engine textures: uploaded once, again only when the texture's version moved,
/// freed when the texture is destroyed. The glyph atlas uploads only its changed rows.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Quarn.UI.Texture2D, (XnaTexture Texture, int Version)> _textures = new();
    private readonly List<Quarn.UI.Texture2D> _destroyed = new();
    private XnaTexture? _atlas;
    private GlyphAtlas? _atlasSource;
    private int _atlasVersion = -1;
    private byte[] _rows = [];

    public TextureCache()
    {
        Quarn.UI.Texture2D.Destroyed += OnDestroyed;
    }

    public int Count => _textures.Count;

    public XnaTexture Get(GraphicsDevice device, object source)
    {
        FreeDestroyed();
        if (source is GlyphAtlas atlas)
            return Atlas(device, atlas);
        var texture = (Quarn.UI.Texture2D)source;
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version
            && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
            return entry.Texture;
        if (entry.Texture == null || entry.Texture.Width != texture.Width || entry.Texture.Height != texture.Height)
        {
            entry.Texture?.Dispose();
            entry.Texture = new XnaTexture(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        }
        entry.Texture.SetData(texture.Pixels);
        _textures[texture] = (entry.Texture, texture.Version);
        return entry.Texture;
    }

    public void Dispose()
    {
        Quarn.UI.Texture2D.Destroyed -= OnDestroyed;
        foreach (var (t, _) in _textures.Values)
            t.Dispose();
        _textures.Clear();
        _atlas?.Dispose();
    }

    private XnaTexture Atlas(GraphicsDevice device, GlyphAtlas atlas)
    {
        if (_atlas == null || _atlasSource != atlas)
        {
            _atlas?.Dispose();
            _atlas = new XnaTexture(device, atlas.Size, atlas.Size, false, SurfaceFormat.Color);
            _atlasSource = atlas;
            _atlasVersion = -1;
            atlas.TakeDirtyRows();
            Upload(atlas, 0, atlas.Size);
            _atlasVersion = atlas.Version;
            return _atlas;
        }
        if (_atlasVersion != atlas.Version)
        {
            var (top, bottom) = atlas.TakeDirtyRows();
            if (bottom > top)
                Upload(atlas, top, bottom);
            _atlasVersion = atlas.Version;
        }
        return _atlas;
    }

    private void Upload(GlyphAtlas atlas, int top, int bottom)
    {
        int size = atlas.Size, rows = bottom - top;
        int needed = rows * size * 4;
        if (_rows.Length < needed)
            _rows = new byte[needed];
        var pixels = atlas.Pixels;
        // White with the coverage as alpha, so that vertex colours tint the glyphs.
        for (int i = 0, src = top * size; i < rows * size; i++, src++)
        {
            int d = i * 4;
            _rows[d] = 255;
            _rows[d + 1] = 255;
            _rows[d + 2] = 255;
            _rows[d + 3] = pixels[src];
        }
        _atlas!.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, top, size, rows), _rows, 0, needed);
    }

    private void OnDestroyed(Quarn.UI.Texture2D texture)
    {
        lock (_destroyed)
            _destroyed.Add(texture);
    }

    private void FreeDestroyed()
    {
        lock (_destroyed)
        {
            foreach (var t in _destroyed)
            {
                if (_textures.Remove(t, out var entry))
                    entry.Texture.Dispose();
            }
            _destroyed.Clear();
        }
    }
}

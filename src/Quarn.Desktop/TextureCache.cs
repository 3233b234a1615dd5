/*
 * Gives draw code an XNA texture for an engine texture or a glyph atlas. Get sends an atlas to a
 * single slot, refreshed in place through Upload, and looks other sources up in a dictionary that
 * holds the GPU copy beside the revision it was made from. The cache owns what it returns: callers
 * must not dispose it, and a change of size replaces it.
 */
using Microsoft.Xna.Framework.Graphics;
using Quarn.UI.Typography;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Quarn.Desktop;

/// <summary>
/// GPU copies of engine textures: uploaded once, again only when the texture's revision moved,
/// freed when the texture is destroyed. The glyph atlas uploads only its changed rows.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Quarn.Assets.Texture2D, (XnaTexture Texture, int Version)> _textures = new();
    private readonly List<Quarn.Assets.Texture2D> _destroyed = new();
    private XnaTexture? _atlas;
    private GlyphAtlas? _atlasSource;
    private int _atlasVersion = -1;
    private byte[] _rows = [];

    public int Count => _textures.Count;

    public XnaTexture Get(GraphicsDevice device, object source)
    {
        if (source is GlyphAtlas atlas)
            return Atlas(device, atlas);
        var texture = (Quarn.Assets.Texture2D)source;
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.Revision
            && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
            return entry.Texture;
        // On a miss entry is the default tuple, so its Texture is null and one is created here. If
        // only the revision moved, the GPU texture is kept and refilled; a new size, say 64x64 to
        // 128x64, needs a new one.
        if (entry.Texture == null || entry.Texture.Width != texture.Width || entry.Texture.Height != texture.Height)
        {
            entry.Texture?.Dispose();
            entry.Texture = new XnaTexture(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        }
        entry.Texture.SetData(texture.RawPixels.ToArray());
        // entry is a copy of the stored tuple, so a new texture or revision is lost unless written
        // back.
        _textures[texture] = (entry.Texture, texture.Revision);
        return entry.Texture;
    }

    public void Dispose()
    {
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
            // The upload below covers all rows, so the pending range is taken and dropped;
            // otherwise the next version change would send it again.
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
        // bottom is exclusive: rows 10 to 14 of a 512 wide atlas are 4 rows, so 4 * 512 * 4 = 8192
        // bytes, read from pixel 10 * 512 = 5120.
        int size = atlas.Size, rows = bottom - top;
        int needed = rows * size * 4;
        // The buffer only grows, so it may hold older bytes past needed; SetData is given the
        // count to leave them out.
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

    /// <summary>Frees the uploads of textures destroyed since the last frame.</summary>
    public void FreeDestroyed()
    {
        foreach (var t in _textures.Keys)
        {
            if (t.IsDestroyed)
                _destroyed.Add(t);
        }
        // Removal waits for this second loop so that the dictionary is not changed while its keys
        // are enumerated.
        foreach (var t in _destroyed)
        {
            if (_textures.Remove(t, out var entry))
                entry.Texture.Dispose();
        }
        _destroyed.Clear();
    }
}

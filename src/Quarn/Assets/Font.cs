namespace Quarn.Assets;

/// <summary>A TTF or OTF font file; the text renderer rasterises glyphs from <see cref="Data"/>.</summary>
public sealed class Font : QuarnObject
{
    public Font(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    /// <summary>The font file's bytes. Shared: callers must not change them.</summary>
    public byte[] Data { get; }
}

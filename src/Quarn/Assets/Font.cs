using Quarn.Templates;

namespace Quarn.Assets;

/// <summary>A TTF or OTF font file; the text renderer rasterises glyphs from <see cref="Data"/>.</summary>
public sealed class Font : QuarnObject, IAssetReference
{
    public Font(byte[] data, string name = "Font")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    /// <summary>The font file's bytes. Shared: callers must not change them.</summary>
    public byte[] Data { get; }

    /// <summary>The package path the asset was loaded from; empty when it was made in code.</summary>
    public string AssetPath { get; set; } = string.Empty;
}

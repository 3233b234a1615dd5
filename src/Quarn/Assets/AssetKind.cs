namespace Quarn.Assets;

/// <summary>How the bytes of a bundle entry are turned into an asset.</summary>
public enum AssetKind : byte
{
    /// <summary>Any bytes, loaded as a <see cref="TextAsset"/>.</summary>
    Text = 1,
    /// <summary>PNG or JPEG, loaded as a <see cref="Texture2D"/> or a <see cref="Sprite"/>.</summary>
    Texture = 2,
    /// <summary>Ogg Vorbis, WAV or MP3, loaded as an <see cref="AudioClip"/>.</summary>
    Audio = 3,
    /// <summary>TTF or OTF, loaded as a <see cref="Font"/>.</summary>
    Font = 4,
    /// <summary>An object tree in JSON, loaded as a <see cref="Template"/>.</summary>
    Template = 5,
    /// <summary>The bundle manifest, loaded as an <see cref="AssetBundleManifest"/>.</summary>
    Manifest = 6,
}

namespace Quarn.Assets;

/// <summary>
/// Import settings of a picture (readable flag, sprites with rectangle, pivot and border), the
/// JSON the build tool stores beside a texture entry. See README.md in this folder.
/// </summary>
public static class TextureSettings
{
    public static bool IsValid(ReadOnlySpan<byte> json, out string? error) => SpriteMeta.TryParse(json, out _, out error);
}

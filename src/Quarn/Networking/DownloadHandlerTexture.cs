using Quarn.Assets;

namespace Quarn.Networking;

/// <summary>Decodes a PNG or JPEG body; the texture object is made when first read.</summary>
public sealed class DownloadHandlerTexture(bool readable = true) : DownloadHandler
{
    private Texture2D.DecodedImage? _image;
    private Texture2D? _texture;

    /// <summary>The decoded texture (main thread); null when the request failed or the body is no picture.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (_texture is null && IsDone && _image is { } image)
                _texture = Texture2D.FromDecoded(image, readable);
            return _texture;
        }
    }

    protected override string? Decode(byte[] body)
    {
        _image = Texture2D.DecodePixels(body, out var error);
        return _image is null ? $"Failed to decode texture: {error}" : null;
    }
}

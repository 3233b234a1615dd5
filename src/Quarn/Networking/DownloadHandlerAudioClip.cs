using Quarn.Assets;

namespace Quarn.Networking;

/// <summary>Decodes an Ogg Vorbis, WAV or MP3 body; the clip object is made when first read.</summary>
public sealed class DownloadHandlerAudioClip(string url, AudioType audioType) : DownloadHandler
{
    private AudioDecoders.Decoded? _decoded;
    private AudioClip? _clip;

    public AudioType AudioType { get; } = audioType;

    /// <summary>The decoded clip (main thread); null when the request failed or the body is no audio.</summary>
    public AudioClip? AudioClip
    {
        get
        {
            if (_clip is null && IsDone && _decoded is { } decoded)
                _clip = AudioClip.FromDecoded(Path.GetFileNameWithoutExtension(url), decoded);
            return _clip;
        }
    }

    protected override string? Decode(byte[] body)
    {
        _decoded = AudioDecoders.Decode(body, out var error);
        return _decoded is null ? $"Failed to decode audio clip: {error}" : null;
    }
}

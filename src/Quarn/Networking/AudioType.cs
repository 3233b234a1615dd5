namespace Quarn.Networking;

/// <summary>Container a downloaded audio clip is expected in; the decoder also checks the bytes.</summary>
public enum AudioType
{
    Unknown,
    OggVorbis,
    Wav,
    Mpeg,
}

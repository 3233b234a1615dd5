using Quarn.Templates;

namespace Quarn.Assets;

/// <summary>Decoded audio: interleaved 32-bit float samples between -1 and 1.</summary>
public sealed class AudioClip : QuarnObject, IAssetReference
{
    private readonly float[] _data;

    private AudioClip(string name, int channels, int frequency, float[] data)
        : base(name)
    {
        Channels = channels;
        Frequency = frequency;
        _data = data;
    }

    public int Channels { get; }

    /// <summary>The package path the asset was loaded from; empty when it was made in code.</summary>
    public string AssetPath { get; set; } = string.Empty;

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples for the audio output. Shared: callers must not change them.</summary>
    internal float[] SampleData => _data;

    /// <summary>Creates a clip from interleaved samples (copied).</summary>
    public static AudioClip Create(string name, int channels, int frequency, ReadOnlySpan<float> interleaved)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException("sample count is not a multiple of the channel count", nameof(interleaved));
        return new AudioClip(name, channels, frequency, interleaved.ToArray());
    }

    /// <summary>Decodes Ogg Vorbis, WAV or MP3 (told apart by their first bytes); null with the reason otherwise.</summary>
    public static AudioClip? Decode(byte[] data, string name, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        var decoded = AudioDecoders.Decode(data, out error);
        return decoded is null ? null : new AudioClip(name, decoded.Value.Channels, decoded.Value.Frequency, decoded.Value.Samples);
    }

    internal static AudioClip FromDecoded(string name, AudioDecoders.Decoded decoded) =>
        new(name, decoded.Channels, decoded.Frequency, decoded.Samples);

    /// <summary>Copies interleaved samples starting at the given sample frame; false when out of range.</summary>
    public bool GetData(float[] destination, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start > _data.Length)
            return false;
        var n = (int)Math.Min(destination.Length, _data.Length - start);
        Array.Copy(_data, start, destination, 0, n);
        return true;
    }
}

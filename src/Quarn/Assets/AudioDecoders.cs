/*
 * Turns a whole audio file held in memory into interleaved float samples with their channel count
 * and rate. Decode picks the format from the leading bytes: Ogg and MP3 go through library readers
 * that ReadAll drains, while Wav walks the file's chunks and passes the sample data to Convert.
 * Samples are cut to whole frames, which AudioClip relies on when it divides by the channel count.
 * Failure is a null result with the reason in the out parameter.
 */
using System.Buffers.Binary;

namespace Quarn.Assets;

/// <summary>Ogg Vorbis (NVorbis), MP3 (NLayer) and PCM or float WAV (our own reader).</summary>
internal static class AudioDecoders
{
    // Ten minutes of 48 kHz stereo: a bound on what a header may ask us to allocate.
    private const long MaxSamples = 48_000L * 2 * 600;

    public readonly record struct Decoded(int Channels, int Frequency, float[] Samples);

    public static Decoded? Decode(byte[] data, out string? error)
    {
        try
        {
            var span = data.AsSpan();
            if (span.StartsWith("OggS"u8))
                return Ogg(data, out error);
            if (span.StartsWith("RIFF"u8))
                return Wav(data, out error);
            // An MP3 without an ID3 tag starts with a frame sync of eleven set bits: 0xFF, then
            // the top three bits of the next byte. FF FB passes, since FB & E0 is E0.
            if (span.StartsWith("ID3"u8) || (span.Length > 1 && span[0] == 0xFF && (span[1] & 0xE0) == 0xE0))
                return Mp3(data, out error);
            error = "not Ogg Vorbis, WAV or MP3";
            return null;
        }
        catch (Exception e)
        {
            // Exceptions thrown on damaged data end here, so callers need only test for null.
            error = e.Message;
            return null;
        }
    }

    private static Decoded? Ogg(byte[] data, out string? error)
    {
        // The stream wraps the array without copying it, and ReadAll drains the reader before it
        // is disposed on return.
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data, false), true);
        return ReadAll(reader.Channels, reader.SampleRate, (buf, n) => reader.ReadSamples(buf, 0, n), out error);
    }

    private static Decoded? Mp3(byte[] data, out string? error)
    {
        using var mpeg = new NLayer.MpegFile(new MemoryStream(data, false));
        return ReadAll(mpeg.Channels, mpeg.SampleRate, (buf, n) => mpeg.ReadSamples(buf, 0, n), out error);
    }

    private static Decoded? ReadAll(int channels, int rate, Func<float[], int, int> read, out string? error)
    {
        if (channels <= 0 || rate <= 0)
        {
            error = $"bad stream header ({channels} channels, {rate} Hz)";
            return null;
        }
        // A multiple of the channel count, so each read asks for whole frames: 8192 floats for
        // stereo.
        var chunk = new float[4096 * channels];
        var all = new List<float>(chunk.Length * 16);
        int n;
        while ((n = read(chunk, chunk.Length)) > 0)
        {
            // The limit is 57,600,000 floats over all channels together, and is checked after each
            // append, so the list can pass it by at most one chunk.
            all.AddRange(chunk.AsSpan(0, n));
            if (all.Count > MaxSamples)
            {
                error = "audio too long";
                return null;
            }
        }
        // Integer division drops an incomplete last frame: 7 stereo samples become 6.
        var frames = all.Count / channels * channels;
        error = null;
        return new Decoded(channels, rate, all.GetRange(0, frames).ToArray());
    }

    private static Decoded? Wav(byte[] data, out string? error)
    {
        var span = data.AsSpan();
        if (span.Length < 12 || !span[8..12].SequenceEqual("WAVE"u8))
            return Fail(out error, "RIFF file is not WAVE");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // Each chunk has an 8-byte header, a four-letter id and a little-endian size; fewer bytes
        // than that at the end are ignored.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            var body = pos + 8;
            // Applies to every chunk, and keeps the size within the array so that the casts to int
            // below cannot overflow.
            if (size > span.Length - body)
                size = (uint)(span.Length - body); // tolerate a data chunk cut short or declared too long
            // The fields read here end at byte 16 of the body; a shorter format chunk is skipped
            // like an unknown one.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
                // The real format code is the first two bytes of the sub-format, at 24, hence the
                // minimum of 26. With a shorter chunk the code stays 0xFFFE, which Convert
                // rejects.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 24)..]); // extensible: sub-format GUID
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Both are still zero if no format chunk came first. The first data chunk ends the
                // walk either way.
                if (channels <= 0 || rate <= 0)
                    return Fail(out error, "WAV data before its format chunk");
                var samples = Convert(span.Slice(body, (int)size), format, bits, out error);
                if (samples is null)
                    return null;
                var frames = samples.Length / channels * channels;
                return new Decoded(channels, rate, frames == samples.Length ? samples : samples[..frames]);
            }
            // Chunks are padded to an even length: a body of 5 bytes at 20 puts the next header at
            // 26.
            pos = body + (int)size + (int)(size & 1);
        }
        return Fail(out error, "WAV without a data chunk");
    }

    /// <summary>
    /// Integer samples are divided by half their range, so the lowest value maps to -1. Format 1 is
    /// integer PCM and 3 is float; trailing bytes that do not fill a sample are dropped.
    /// </summary>
    private static float[]? Convert(ReadOnlySpan<byte> pcm, int format, int bits, out string? error)
    {
        error = null;
        switch (format, bits)
        {
            case (1, 8):
            {
                // 8-bit WAV is unsigned with silence at 128: 0 gives -1 and 255 gives about 0.992.
                var r = new float[pcm.Length];
                for (var i = 0; i < r.Length; i++)
                    r[i] = (pcm[i] - 128) / 128f;
                return r;
            }
            case (1, 16):
            {
                var r = new float[pcm.Length / 2];
                for (var i = 0; i < r.Length; i++)
                    r[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]) / 32768f;
                return r;
            }
            case (1, 24):
            {
                var r = new float[pcm.Length / 3];
                // Shifting left and then right by 8 copies bit 23 into the top byte as the sign:
                // bytes 00 00 80 become -8388608, which gives -1.
                for (var i = 0; i < r.Length; i++)
                    r[i] = ((pcm[i * 3] | (pcm[i * 3 + 1] << 8) | (pcm[i * 3 + 2] << 16)) << 8 >> 8) / 8388608f;
                return r;
            }
            case (1, 32):
            {
                var r = new float[pcm.Length / 4];
                for (var i = 0; i < r.Length; i++)
                    r[i] = BinaryPrimitives.ReadInt32LittleEndian(pcm[(i * 4)..]) / 2147483648f;
                return r;
            }
            case (3, 32):
            {
                // Already floats, so they are copied without scaling.
                var r = new float[pcm.Length / 4];
                for (var i = 0; i < r.Length; i++)
                    r[i] = BinaryPrimitives.ReadSingleLittleEndian(pcm[(i * 4)..]);
                return r;
            }
            default:
                error = $"unsupported WAV encoding (format {format}, {bits} bits)";
                return null;
        }
    }

    /// <summary>
    /// Sets the reason and returns null, so Wav can give up in one statement.
    /// </summary>
    private static Decoded? Fail(out string? error, string reason)
    {
        error = reason;
        return null;
    }
}

/*
 * Checks audio decoding to float samples and the XOR scrambling of bundle bytes. The audio cases
 * build small WAV files with `Media`, pass them to `AudioClip.Decode` and read either the samples
 * or the error text. The scrambling cases use that XOR is its own inverse, and that `Restore`
 * tells a plain bundle from a scrambled one.
 */
using System.Buffers.Binary;
using Quarn.Assets;

namespace Quarn.Tests.Assets;

public sealed class AudioAndScrambleTests
{
    public static TheoryData<string, byte[], float[]> Wavs()
    {
        var f32 = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f32, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), -1f);
        // Integer samples are divided by half their range. 8-bit ones are unsigned around 128, so
        // 255 gives (255 - 128) / 128 = 127/128. In 24 bits the little-endian bytes 0, 0, 0x40 are
        // 0x400000, and divided by 0x800000 that is 0.5.
        return new()
        {
            { "8-bit", Media.Wav(1, 1, 100, 8, [128, 255, 0]), [0f, 127 / 128f, -1f] },
            { "16-bit", Media.Wav16(1, 100, -16384, 16384), [-0.5f, 0.5f] },
            { "24-bit", Media.Wav(1, 1, 100, 24, [0, 0, 0x80, 0, 0, 0x40]), [-1f, 0.5f] },
            { "float", Media.Wav(3, 1, 100, 32, f32), [0.25f, -1f] },
        };
    }

    [Theory]
    [MemberData(nameof(Wavs))]
    public void Decode_WavEncodings_GiveFloatSamples(string label, byte[] wav, float[] expected)
    {
        var clip = AudioClip.Decode(wav, label, out var error);

        Assert.Null(error);
        var samples = new float[expected.Length];
        clip!.GetData(samples, 0);
        Assert.Equal(expected, samples);
    }

    /// <summary>
    /// Four samples in two channels are two frames. Without the last 2 bytes three samples remain,
    /// and only one frame is whole.
    /// </summary>
    [Fact]
    public void Decode_WavWithShortDataChunk_KeepsWholeFrames()
    {
        var wav = Media.Wav16(2, 100, 1, 2, 3, 4);
        var cut = wav[..^2]; // one sample of the last frame missing

        var clip = AudioClip.Decode(cut, "cut", out _)!;

        Assert.Equal(1, clip.Samples);
    }

    /// <summary>
    /// The second and third rows begin with a known container signature, so recognising the
    /// signature alone must not count as success.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' })]
    public void Decode_NotAudio_GivesNullWithReason(byte[] data)
    {
        Assert.Null(AudioClip.Decode(data, "x", out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Decode_AdpcmWav_IsRefusedAsUnsupported()
    {
        Assert.Null(AudioClip.Decode(Media.Wav(2, 1, 100, 4, [1, 2]), "adpcm", out var error));
        Assert.Contains("unsupported", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Lengths 7 and 33 leave a tail after any word-sized steps, hence the separate check of the
    /// last byte. That check is skipped for length 0, which has no last byte.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(33)]
    [InlineData(1000)]
    public void Xor_Twice_GivesTheInputBack(int length)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 31)).ToArray();
        var copy = (byte[])data.Clone();

        BundleScrambling.Xor(copy, 0xA7);
        if (length > 0)
            Assert.Equal((byte)(data[^1] ^ 0xA7), copy[^1]);
        BundleScrambling.Xor(copy, 0xA7);

        Assert.Equal(data, copy);
    }

    [Fact]
    public void Restore_PlainScrambledAndShort_BehaveAsTheFormatSays()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/AssetsPackage/a.txt", AssetKind.Text, "abc"u8.ToArray());
        var plain = writer.ToArray();
        var scrambled = (byte[])plain.Clone();
        BundleScrambling.Xor(scrambled, 0x5A);
        var shortBuffer = new byte[] { 1, 2, 3, 4, 5, 6 };

        // `Restore` may work in place, so it gets a copy here and `plain` stays usable for
        // comparison.
        Assert.Equal(plain, BundleScrambling.Restore((byte[])plain.Clone(), 0x5A));
        // The scrambled buffer is restored in its own array, which is why the next line finds
        // `scrambled` equal to `plain`.
        Assert.Same(scrambled, BundleScrambling.Restore(scrambled, 0x5A));
        Assert.Equal(plain, scrambled);
        // Six bytes that match no bundle come back unchanged.
        Assert.Equal([1, 2, 3, 4, 5, 6], BundleScrambling.Restore(shortBuffer, 0x5A));
    }
}

/*
 * Builds the inputs the asset tests feed to decoders and bundles, so that most need no binary
 * files on disk. Png encodes what Picture paints, and Wav16 packs its samples into bytes before
 * Wav adds the header. TempDir gives a test a uniquely named folder that exists from construction
 * until Dispose.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Quarn.Assets;

namespace Quarn.Tests.Assets;

/// <summary>Small pictures, sounds and folders made in code for the asset tests.</summary>
internal static class Media
{
    /// <summary>
    /// The compiler fills in here with the path of the calling source file, so Fixtures is looked
    /// for beside the caller's source, not beside the test binaries.
    /// </summary>
    public static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>A PNG whose pixel (x, y) is (x*10, y*10, 7, 255).</summary>
    public static byte[] Png(int width, int height) => Picture(width, height).EncodeToPNG();

    public static Texture2D Picture(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                // The cast wraps from x = 26 on, where 260 becomes 4, so colours repeat in larger
                // pictures.
                rgba[i] = (byte)(x * 10);
                rgba[i + 1] = (byte)(y * 10);
                rgba[i + 2] = 7;
                rgba[i + 3] = 255;
            }
        texture.SetPixelData(rgba);
        return texture;
    }

    /// <summary>A 16-bit PCM WAV with the given interleaved samples.</summary>
    public static byte[] Wav16(int channels, int rate, params short[] samples)
    {
        var pcm = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), samples[i]);
        return Wav(1, channels, rate, 16, pcm);
    }

    /// <summary>
    /// Writes a 44-byte header and then the samples. The size after RIFF leaves out its own first 8
    /// bytes, hence 36 plus the data. BinaryWriter writes numbers little-endian, as WAV needs.
    /// </summary>
    public static byte[] Wav(int format, int channels, int rate, int bits, byte[] pcm)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second: 44100 Hz, 2 channels and 16 bits give 176400.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>A temporary folder removed with the test.</summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarn-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that is in use or already gone raises IOException, which must not fail a test
        // that has passed.
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}

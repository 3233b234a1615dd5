using Quarn.AppServices;

namespace Quarn.Assets;

/// <summary>
/// Scrambled bundle files are the plain file XOR-ed byte by byte with a one-byte key. The key is
/// a deployment setting shared by the build tool and the client.
/// </summary>
public static class BundleScrambling
{
    /// <summary>Settings key of the XOR key (0 to 255).</summary>
    public const string KeySetting = "scramble.key";

    /// <summary>
    /// Key a build uses when it is asked to scramble and no key is set (0x5A). Not a secret:
    /// scrambling only keeps bundles from being opened by casual tools.
    /// </summary>
    public const byte DefaultBuildKey = 0x5A;

    /// <summary>The key of this deployment; 0 (no scrambling) unless the settings say otherwise.</summary>
    /// <exception cref="SettingValueException">The setting is no whole number from 0 to 255.</exception>
    public static byte Key => (byte)AppSettings.GetInt(KeySetting, 0, 0, 255);

    /// <summary>XORs every byte in place; applying it twice gives back the input.</summary>
    public static void Xor(Span<byte> data, byte key)
    {
        if (key == 0)
            return;
        var k = new System.Numerics.Vector<byte>(key);
        var i = 0;
        for (; i <= data.Length - System.Numerics.Vector<byte>.Count; i += System.Numerics.Vector<byte>.Count)
        {
            var slice = data.Slice(i, System.Numerics.Vector<byte>.Count);
            (new System.Numerics.Vector<byte>(slice) ^ k).CopyTo(slice);
        }
        for (; i < data.Length; i++)
            data[i] ^= key;
    }

    /// <summary>
    /// Restores a possibly scrambled buffer in place: plain when it starts with the bundle
    /// signature or is shorter than it, XOR-ed back otherwise.
    /// </summary>
    public static byte[] Restore(byte[] data, byte key)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length >= BundleFormat.SignatureLength && !BundleFormat.HasSignature(data))
            Xor(data, key);
        return data;
    }
}

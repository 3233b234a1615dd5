using System.Text;
using Quarn.Assets;

/// <summary>
/// Recognises scrambled bundle files and restores them. Despite the name there is no block
/// cipher: a scrambled file is the plain file with every byte XOR-ed with the one-byte key of
/// the setting "scramble.key", recognised only by not starting with the bundle signature.
/// </summary>
public static class AESTool
{
    /// <summary>The maker's marker text; offered to callers, never read or written by restoring.</summary>
    public const string AES_HEAD = "ZEPHORVA";

    /// <summary>The XOR key of this deployment (the setting "scramble.key", 0 when unset).</summary>
    public static byte m_key => BundleScrambling.Key;

    /// <summary>
    /// Restores a possibly scrambled buffer in place and returns the same array: unchanged when
    /// it starts with the bundle signature or is shorter than it, XOR-ed whole otherwise.
    /// </summary>
    public static byte[] DeCryByte(byte[] tByte) => BundleScrambling.Restore(tByte, m_key);

    /// <summary>XORs every byte with the key in place; applying it twice gives back the input.</summary>
    public static void UseEncryptYH(ref byte[] targetData) => BundleScrambling.Xor(targetData, m_key);

    /// <summary>Leaves the array as it is.</summary>
    public static void EncyptYH(ref byte[] targetData)
    {
    }

    public static byte GetKey() => m_key;

    /// <summary>The bundle signature every plain bundle file starts with.</summary>
    public static string GetCommonHead() => BundleFormat.Signature;

    public static int GetCommonHeadLength() => BundleFormat.SignatureLength;

    public static string GetAesHead() => AES_HEAD;

    public static int GetAesHeadLength() => AES_HEAD.Length;

    /// <summary>The marker followed by the signature.</summary>
    public static string GetEncryptHead() => AES_HEAD + BundleFormat.Signature;

    public static int GetEncryptHeadLength() => AES_HEAD.Length + BundleFormat.SignatureLength;

    /// <summary>Base64 of the text's UTF-8 bytes with its last character moved to the front ("abc" gives "jYWJ").</summary>
    /// <exception cref="ArgumentException">The text is null or empty: its Base64 has no character to move.</exception>
    public static string GetChangeBase64Str(string sText)
    {
        ArgumentException.ThrowIfNullOrEmpty(sText);
        var base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(sText));
        return string.Concat(base64.AsSpan(base64.Length - 1), base64.AsSpan(0, base64.Length - 1));
    }

    /// <summary>The inverse of <see cref="GetChangeBase64Str"/> ("jYWJ" gives "abc").</summary>
    /// <exception cref="ArgumentException">The text is null or empty.</exception>
    /// <exception cref="FormatException">The text, rotated back, is not Base64.</exception>
    public static string GetUnChangeBaseString(string sText)
    {
        ArgumentException.ThrowIfNullOrEmpty(sText);
        var base64 = string.Concat(sText.AsSpan(1), sText.AsSpan(0, 1));
        return Encoding.UTF8.GetString(Convert.FromBase64String(base64));
    }

    /// <summary>
    /// The rotated Base64 of the marker, its UTF-8 bytes XOR-ed with the key and read back as
    /// UTF-8 (invalid sequences become replacement characters). Logged as an error and returned.
    /// </summary>
    public static string GetAESHeadBase64()
    {
        var bytes = Encoding.UTF8.GetBytes(GetChangeBase64Str(AES_HEAD));
        BundleScrambling.Xor(bytes, m_key);
        var text = Encoding.UTF8.GetString(bytes);
        Logger.LogError(text);
        return text;
    }
}

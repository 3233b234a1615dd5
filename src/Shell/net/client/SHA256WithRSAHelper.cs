using System.Security.Cryptography;
using System.Text;

namespace Session.Client;

/// <summary>The texts the session derives from a message: rotated Base64 and the padded SHA-256 digest.</summary>
public static class SHA256WithRSAHelper
{
    private const string DigestInfoPrefix = "3031300d060960864801650304020105000420";
    private const int PaddedLength = 256;

    /// <summary>Standard Base64 of the UTF-8 bytes with its last character moved to the front.</summary>
    public static string GetChangeBase64Str(string text)
    {
        var base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
        return base64.Length == 0 ? base64 : string.Concat(base64.AsSpan(base64.Length - 1), base64.AsSpan(0, base64.Length - 1));
    }

    /// <summary>The rotation undone; the text of the Base64 bytes.</summary>
    /// <exception cref="FormatException">Not rotated Base64 of UTF-8 text.</exception>
    public static string GetOriginalStr(string rotated)
    {
        if (rotated.Length == 0)
            return rotated;
        var base64 = string.Concat(rotated.AsSpan(1), rotated.AsSpan(0, 1));
        return Encoding.UTF8.GetString(Convert.FromBase64String(base64));
    }

    /// <summary>The PKCS #1 v1.5 encoding of the text's SHA-256 digest for a 128-byte modulus, as 256 lowercase hex digits.</summary>
    public static string GetHexPaddedDigestInfoForString(string text)
    {
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        var t = "00" + DigestInfoPrefix + digest;
        var fill = (PaddedLength - 4 - t.Length) / 2;
        var sb = new StringBuilder(PaddedLength);
        sb.Append("0001");
        for (var i = 0; i < fill; i++)
            sb.Append("ff");
        sb.Append(t);
        return sb.ToString();
    }
}

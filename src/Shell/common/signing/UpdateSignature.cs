using System.Security.Cryptography;
using System.Text;
using Quarn.AppServices;

/// <summary>
/// Signatures over the files that say what a hot update takes: the release record (and, for
/// packages released before it, the manifest bundle and the version files). A signature is the Base64 of an ECDSA P-256 / SHA-256 signature
/// (64 bytes, r then s) in a file named after the signed one plus ".sig", beside it on the
/// resource server. What is signed is a fixed prefix, the file's name and a line feed, then the
/// file's bytes, so a signature made for one file does not pass for another.
/// </summary>
public static class UpdateSignature
{
    /// <summary>Setting with the Base64 of the public key (SubjectPublicKeyInfo); empty for unsigned updates.</summary>
    public const string PublicKeySetting = "update.public_key";

    public const string Suffix = ".sig";

    private const string Prefix = "quarn-update-v1\n";

    private const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    /// <summary>The public key the package carries, or null when updates are taken unsigned (development).</summary>
    public static string? PublicKey => AppSettings.Get(PublicKeySetting, "").Trim() is { Length: > 0 } key ? key : null;

    /// <summary>Whether the package carries a key, so only what the signed release record vouches for is taken.</summary>
    public static bool Required => PublicKey is not null;

    /// <summary>The Base64 signature of <paramref name="content"/> as the file <paramref name="fileName"/>.</summary>
    public static string Sign(ECDsa key, string fileName, ReadOnlySpan<byte> content)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.SignData(Message(fileName, content), HashAlgorithmName.SHA256, Format));
    }

    /// <summary>
    /// Whether <paramref name="signature"/> (the text of the ".sig" file, surrounding white space
    /// allowed) is a valid signature of <paramref name="content"/> as <paramref name="fileName"/>
    /// under <paramref name="publicKey"/>; otherwise <paramref name="why"/> says what is wrong.
    /// </summary>
    public static bool Verify(string publicKey, string fileName, ReadOnlySpan<byte> content, string? signature, out string why)
    {
        if (string.IsNullOrWhiteSpace(signature))
        {
            why = "no signature";
            return false;
        }
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(signature.Trim());
        }
        catch (FormatException)
        {
            why = "the signature is not Base64";
            return false;
        }
        using var key = ImportPublicKey(publicKey);
        if (!key.VerifyData(Message(fileName, content), raw, HashAlgorithmName.SHA256, Format))
        {
            why = "the signature does not match the file (altered, or signed with another key)";
            return false;
        }
        why = "";
        return true;
    }

    /// <exception cref="SettingValueException">The text is not the Base64 of a P-256 public key.</exception>
    public static ECDsa ImportPublicKey(string publicKey)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (key.KeySize != 256)
                throw new CryptographicException("not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new SettingValueException(PublicKeySetting, publicKey, "the Base64 of an ECDSA P-256 public key (SubjectPublicKeyInfo)");
        }
    }

    /// <summary>Checks the configured key once, before the first frame.</summary>
    /// <exception cref="SettingValueException">The setting holds no usable key.</exception>
    public static void CheckSetting()
    {
        if (PublicKey is { } key)
            ImportPublicKey(key).Dispose();
    }

    private static byte[] Message(string fileName, ReadOnlySpan<byte> content)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var head = Encoding.UTF8.GetBytes(Prefix + fileName + "\n");
        var message = new byte[head.Length + content.Length];
        head.CopyTo(message, 0);
        content.CopyTo(message.AsSpan(head.Length));
        return message;
    }
}

using System.Security.Cryptography;

namespace Shell.Tools.Signing;

/// <summary>The key pair that signs hot updates: a PKCS#8 PEM private key kept by whoever builds,
/// and its public half as the package's "update.public_key" setting.</summary>
public static class SigningKey
{
    public const string PrivateKeyFileName = "update-signing.key";
    public const string PublicKeyFileName = "update-signing.pub";

    public static ECDsa Create() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The Base64 SubjectPublicKeyInfo: the value the package setting takes.</summary>
    public static string PublicKeyText(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Reads a PEM private key and makes sure it is a P-256 one.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or holds no P-256 private key; the message says which.</exception>
    public static ECDsa Load(string file)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read the signing key '{file}': {e.Message}", e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            var curve = key.ExportParameters(false).Curve;
            if (key.KeySize != 256 || !IsP256(curve))
                throw new CryptographicException("the key is not on the P-256 curve");
            // A public key imports as well; signing with it fails only later, after files were written.
            key.ExportParameters(true);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException(
                $"'{file}' is not an ECDSA P-256 private key in PEM form ({e.Message}); make one with `shell-tool keygen --out DIR`", e);
        }
    }

    private static bool IsP256(ECCurve curve) =>
        curve.IsNamed && (curve.Oid.Value == ECCurve.NamedCurves.nistP256.Oid.Value
            || string.Equals(curve.Oid.FriendlyName, ECCurve.NamedCurves.nistP256.Oid.FriendlyName, StringComparison.OrdinalIgnoreCase));
}

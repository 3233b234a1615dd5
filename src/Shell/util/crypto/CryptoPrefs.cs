using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using App.UI;
using Quarn.AppServices;
using Quarn.Storage;

namespace App.Crypto;

/// <summary>
/// Small values kept in the preference store unreadable: the entry name is the MD5 digest of the
/// name, the value AES-256-CBC with zero padding, as Base64 text. Key and IV are the deployment
/// settings "prefs.key" and "prefs.iv", the same for every install of a build so that what one
/// version wrote the next one reads.
/// </summary>
public static class CryptoPrefs
{
    public const string KeySetting = "prefs.key";
    public const string IvSetting = "prefs.iv";

    private const int KeyLength = 32;
    private const int IvLength = 16;

    /// <summary>The cipher key: 32 ASCII characters, whose bytes are the AES-256 key.</summary>
    /// <exception cref="InvalidOperationException">The setting is missing or not 32 ASCII characters.</exception>
    public static string sKEY
    {
        get
        {
            var key = AppSettings.Get(KeySetting);
            if (key.Length != KeyLength || !Ascii.IsValid(key))
                throw new InvalidOperationException($"CryptoPrefs: the deployment setting \"{KeySetting}\" must be {KeyLength} ASCII characters.");
            return key;
        }
    }

    /// <summary>The initialisation vector: Base64 text of 16 bytes.</summary>
    /// <exception cref="InvalidOperationException">The setting is missing or is not Base64 of 16 bytes.</exception>
    public static string sIV
    {
        get
        {
            var iv = AppSettings.Get(IvSetting);
            var bytes = new byte[IvLength + 1];
            if (!Convert.TryFromBase64String(iv, bytes, out var written) || written != IvLength)
                throw new InvalidOperationException($"CryptoPrefs: the deployment setting \"{IvSetting}\" must be Base64 text of {IvLength} bytes.");
            return iv;
        }
    }

    public static void SetString(string key, string? value) => Preferences.SetString(GetHash(key), Encrypt(value ?? string.Empty));

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    // Invariant text: a value written under one culture must read back under another.
    public static void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The decrypted value, or <paramref name="defaultValue"/> when there is no entry.</summary>
    /// <exception cref="CryptographicException">The stored value is not Base64 or does not decrypt.</exception>
    public static string? GetString(string key, string? defaultValue = "")
    {
        var stored = Preferences.GetString(GetHash(key), defaultValue!);
        if (stored == defaultValue)
            return defaultValue;
        try
        {
            return Decrypt(stored);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new CryptographicException($"CryptoPrefs: the stored value of \"{key}\" is damaged and cannot be decrypted ({e.Message})", e);
        }
    }

    /// <summary>The stored integer; the default without an entry, 0 when the stored text is no integer.</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture)), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The stored decimal; the default without an entry, 0 when the stored text is no number.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture)), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;

    public static bool HasKey(string key) => Preferences.HasKey(GetHash(key));

    public static void DeleteKey(string key) => Preferences.DeleteKey(GetHash(key));

    /// <summary>Deletes every entry of the store, also those not written through this class.</summary>
    public static void DeleteAll() => Preferences.DeleteAll();

    public static void Save() => Preferences.Save();

    /// <summary>The entry name of <paramref name="key"/>: its MD5 digest in lower-case hexadecimal.</summary>
    public static string GetHash(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return DeviceUtil.GetMD5Hash(key);
    }

    /// <summary>Base64 of the AES-CBC ciphertext of the UTF-8 text, zero padded.</summary>
    public static string Encrypt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var aes = CreateCipher();
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), Convert.FromBase64String(sIV), PaddingMode.Zeros));
    }

    /// <summary>The reverse of <see cref="Encrypt"/>; the padding's trailing NUL characters are removed.</summary>
    /// <exception cref="FormatException">Not Base64 text.</exception>
    /// <exception cref="CryptographicException">Not a whole number of cipher blocks.</exception>
    public static string Decrypt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var aes = CreateCipher();
        var plain = aes.DecryptCbc(Convert.FromBase64String(text), Convert.FromBase64String(sIV), PaddingMode.Zeros);
        return Encoding.UTF8.GetString(plain).TrimEnd('\0');
    }

    private static Aes CreateCipher()
    {
        var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(sKEY);
        return aes;
    }
}

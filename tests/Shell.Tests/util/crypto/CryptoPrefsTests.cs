/*
 * Tests the encrypted preferences: values are encrypted with AES under a key and IV from the app
 * settings, and stored in the ordinary preferences under a hash of their name. The constructor
 * sets both settings before each test, because the cipher needs them. Several tests look at the
 * ordinary preferences directly to see what was really stored, or put a damaged value there.
 * Unloading drops the store from memory, so the next read has to come from the file.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using App.Crypto;
using Quarn.AppServices;
using Quarn.Lua;
using Quarn.Storage;

namespace Shell.Tests.Util;

public sealed class CryptoPrefsTests : IDisposable
{
    // Key and IV of the reference vector below (made with openssl enc -aes-256-cbc -nopad).
    private const string Key = "0123456789abcdef0123456789abcdef";
    private const string Iv = "AAECAwQFBgcICQoLDA0ODw==";

    private readonly ShellFixture _shell = new();

    public CryptoPrefsTests()
    {
        // The shell fixture is a field initialiser and already exists here; unloading keeps
        // entries loaded by an earlier test out of this one.
        Preferences.Unload();
        AppSettings.Set(CryptoPrefs.KeySetting, Key);
        AppSettings.Set(CryptoPrefs.IvSetting, Iv);
    }

    public void Dispose()
    {
        Preferences.Unload();
        _shell.Dispose();
    }

    [Fact]
    public void Encrypt_MatchesAes256CbcWithZeroPadding()
    {
        // The seven bytes of the text are filled up with nine zero bytes to one 16-byte block.
        Assert.Equal("jPCHLsur59hf0CUj304ApA==", CryptoPrefs.Encrypt("gold=25"));
        Assert.Equal("gold=25", CryptoPrefs.Decrypt("jPCHLsur59hf0CUj304ApA=="));
        Assert.Equal("e07e81c20cf5935f5225765f0af81755", CryptoPrefs.GetHash("gold"));
    }

    /// <summary>
    /// The second value is the cipher length in bytes: the UTF-8 length rounded up to a multiple of
    /// 16. Exactly 16 bytes stay one block, where PKCS#7 padding would add another. The four
    /// Chinese characters take 12 bytes and fit one block; the last text takes 35 and needs three.
    /// </summary>
    public static TheoryData<string, int> Texts => new()
    {
        { "", 0 },
        { "fifteen bytes!!", 16 },
        { "sixteen bytes!!!", 16 },
        { "seventeen bytes!!", 32 },
        { "金币一万", 16 },
        { "角色名：龙骑士·风暴之子", 48 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void SetString_GetString_RoundTripsWithZeroPaddedBlocks(string text, int cipherBytes)
    {
        CryptoPrefs.SetString("name", text);

        Assert.Equal(text, CryptoPrefs.GetString("name", "none"));
        var stored = Preferences.GetString(CryptoPrefs.GetHash("name"));
        Assert.Equal(cipherBytes, Convert.FromBase64String(stored).Length);
    }

    [Fact]
    public void GetString_ValueEndingInNul_ComesBackWithoutIt()
    {
        CryptoPrefs.SetString("name", "abc\0\0");

        // Zero padding cannot be told from NULs at the end of the value, so decryption strips
        // both.
        Assert.Equal("abc", CryptoPrefs.GetString("name"));
    }

    [Fact]
    public void SetInt_StoresOneHashedEntry_GetIntReadsIt()
    {
        CryptoPrefs.SetInt("gold", 25);

        Assert.True(CryptoPrefs.HasKey("gold"));
        Assert.True(Preferences.HasKey("e07e81c20cf5935f5225765f0af81755"));
        Assert.False(Preferences.HasKey("gold"));
        Assert.Equal(16, Convert.FromBase64String(Preferences.GetString("e07e81c20cf5935f5225765f0af81755")).Length);
        Assert.Equal(25, CryptoPrefs.GetInt("gold", 0));
    }

    [Fact]
    public void Getters_WithoutEntry_GiveTheDefaults_NonNumbersGiveZero()
    {
        Assert.Equal("fallback", CryptoPrefs.GetString("never", "fallback"));
        Assert.Equal(7, CryptoPrefs.GetInt("never", 7));
        Assert.Equal(1.5f, CryptoPrefs.GetFloat("never", 1.5f));

        CryptoPrefs.SetString("word", "many");
        // The default of 7 stands only for a missing entry; one that exists but is not a number
        // reads as 0.
        Assert.Equal(0, CryptoPrefs.GetInt("word", 7));
        Assert.Equal(0f, CryptoPrefs.GetFloat("word", 1.5f));
    }

    [Fact]
    public void SetFloat_ReadsBackUnderAnotherCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1.25 with a comma, which US English takes for a group separator, so
            // the stored form must not depend on the current culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            CryptoPrefs.SetFloat("speed", 1.25f);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Assert.Equal(1.25f, CryptoPrefs.GetFloat("speed", 0f));
        }
        finally
        {
            // Restored even when an assertion fails, so that later tests on this thread do not
            // inherit the culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("YWJj")]
    public void GetString_DamagedStoredValue_RaisesNamingTheEntry(string damaged)
    {
        // The first value fails as Base64. The second decodes, but to three bytes, which is no
        // whole cipher block. Both must surface as the same exception type.
        Preferences.SetString(CryptoPrefs.GetHash("gold"), damaged);

        var e = Assert.Throws<CryptographicException>(() => CryptoPrefs.GetString("gold", ""));
        Assert.Contains("\"gold\"", e.Message, StringComparison.Ordinal);
        Assert.Contains("damaged", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Save_StoreFileHoldsNeitherNamesNorValues()
    {
        CryptoPrefs.SetString("角色名", "龙骑士");
        CryptoPrefs.SetInt("gold", 987654);
        CryptoPrefs.Save();

        var file = File.ReadAllText(Preferences.FilePath, Encoding.UTF8);
        foreach (var plain in new[] { "角色名", "龙骑士", "gold", "987654" })
            Assert.DoesNotContain(plain, file, StringComparison.Ordinal);
        // Forces the read below to come from the saved file instead of memory.
        Preferences.Unload();
        Assert.Equal("龙骑士", CryptoPrefs.GetString("角色名"));
    }

    [Fact]
    public void DeleteKey_AndDeleteAll_RemoveEntries()
    {
        CryptoPrefs.SetInt("a", 1);
        CryptoPrefs.SetInt("b", 2);
        Preferences.SetString("plain", "x");

        CryptoPrefs.DeleteKey("a");
        Assert.False(CryptoPrefs.HasKey("a"));
        Assert.True(CryptoPrefs.HasKey("b"));

        CryptoPrefs.DeleteAll();
        Assert.False(CryptoPrefs.HasKey("b"));
        // DeleteAll clears the whole store, including an entry that was written without
        // encryption.
        Assert.False(Preferences.HasKey("plain"));
    }

    [Theory]
    [InlineData(CryptoPrefs.KeySetting, "")]
    [InlineData(CryptoPrefs.KeySetting, "too short")]
    [InlineData(CryptoPrefs.KeySetting, "0123456789abcdef0123456789abcdé")]
    [InlineData(CryptoPrefs.IvSetting, "")]
    [InlineData(CryptoPrefs.IvSetting, "AAECAwQFBgcICQoLDA0O")]
    public void Cipher_WithoutAUsableSetting_RefusesNamingIt(string setting, string value)
    {
        // The key with é has 31 characters but 32 UTF-8 bytes, so a check of the byte count alone
        // would accept it. The last IV is 20 Base64 characters, 15 bytes, one short of an AES
        // block.
        AppSettings.Set(setting, value);

        var e = Assert.Throws<InvalidOperationException>(() => CryptoPrefs.SetString("gold", "1"));
        Assert.Contains(setting, e.Message, StringComparison.Ordinal);
        // The refusal comes before anything is written, so no entry is left behind.
        Assert.False(CryptoPrefs.HasKey("gold"));
    }

    [Fact]
    public void Scripts_StoreAndReadThroughNative()
    {
        using var lua = new LuaEnv(ShellBootstrap.CreateTypeCatalogue());

        var result = lua.DoString("""
            local P = Native.App.Crypto.CryptoPrefs
            P.SetString("昵称", "小明")
            P.SetInt("level", 12)
            return P.GetString("昵称", ""), P.GetInt("level", 0), P.GetString("missing", "none")
            """);

        // Lua hands integers back as 64-bit values, hence 12L for a value stored with SetInt.
        Assert.Equal(["小明", 12L, "none"], result);
    }
}

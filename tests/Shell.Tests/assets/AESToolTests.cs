/*
 * Pins down the byte and string transforms of AESTool: the XOR scrambling of bundle bytes, the
 * fixed head strings, and the base64 text whose last character is moved to the front. The scramble
 * key lives in AppSettings, which outlasts a test, so the constructor stores a known key and
 * Dispose clears it. Tests needing another key call UseKey before calling the tool. PlainBundle
 * builds a small real bundle, so a restored array can be checked both byte for byte and by opening
 * it.
 */
using System.Text;
using Quarn.AppServices;
using Quarn.Assets;
using Shell.Testing;

namespace Shell.Tests.Assets;

public sealed class AESToolTests : IDisposable
{
    private const byte Key = 0x5A;

    public AESToolTests() => UseKey(Key);

    public void Dispose() => AppSettings.Set(BundleScrambling.KeySetting, null);

    /// <summary>
    /// The setting holds text, so the number is written as culture-independent decimal digits: 0x5A
    /// is stored as "90".
    /// </summary>
    private static void UseKey(int key) => AppSettings.Set(BundleScrambling.KeySetting, key.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static byte[] PlainBundle()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/AssetsPackage/Lua/App/GameMain.lua.bytes", AssetKind.Text, Encoding.UTF8.GetBytes("return { start = true }"));
        return writer.ToArray();
    }

    [Fact]
    public void Heads_AreTheMarkerAndTheBundleSignature()
    {
        Assert.Equal("QuarnFS", AESTool.GetCommonHead());
        Assert.Equal(7, AESTool.GetCommonHeadLength());
        Assert.Equal("ZEPHORVA", AESTool.GetAesHead());
        Assert.Equal(8, AESTool.GetAesHeadLength());
        Assert.Equal("ZEPHORVAQuarnFS", AESTool.GetEncryptHead());
        Assert.Equal(15, AESTool.GetEncryptHeadLength());
    }

    /// <summary>
    /// GetKey follows the setting as it changes; with the setting cleared it answers 0, and XOR
    /// with 0 leaves bytes as they are.
    /// </summary>
    [Fact]
    public void Key_IsTheScrambleSetting()
    {
        Assert.Equal(Key, AESTool.GetKey());
        Assert.Equal(Key, AESTool.m_key);

        AppSettings.Set(BundleScrambling.KeySetting, null);

        Assert.Equal(0, AESTool.GetKey());
    }

    [Fact]
    public void DeCryByte_PlainBundle_SameArrayUnchanged()
    {
        var plain = PlainBundle();
        var copy = (byte[])plain.Clone();

        Assert.Same(plain, AESTool.DeCryByte(plain));
        Assert.Equal(copy, plain);
    }

    /// <summary>
    /// XOR with 0x5A hides the signature: its first byte, Q (0x51), becomes 0x0B. DeCryByte applies
    /// the same XOR again and hands back the array it was given, so callers must not expect a copy.
    /// </summary>
    [Fact]
    public void DeCryByte_ScrambledBundle_RestoredInPlaceAndOpens()
    {
        var plain = PlainBundle();
        var data = (byte[])plain.Clone();
        AESTool.UseEncryptYH(ref data);
        Assert.False(BundleFormat.HasSignature(data));
        Assert.All(data.Zip(plain), p => Assert.Equal(p.Second ^ Key, p.First));

        Assert.Same(data, AESTool.DeCryByte(data));

        Assert.Equal(plain, data);
        var bundle = AssetBundle.LoadFromMemory(data, "lua.assetbundle", owner: null);
        Assert.NotNull(bundle);
        bundle.Unload(true);
    }

    // Length, whether it starts with the signature, whether restoring XORs it.
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(6, false, false)]
    [InlineData(7, false, true)]
    [InlineData(7, true, false)]
    [InlineData(40, false, true)]
    public void DeCryByte_DecidesByTheFirstSevenBytesAlone(int length, bool startsWithSignature, bool xored)
    {
        // Data shorter than the seven-byte signature is left alone, while longer data without it
        // is taken as scrambled. Seven bytes of plain text, "local t", are therefore XORed
        // although nothing ever scrambled them.
        var data = new byte[length];
        Encoding.ASCII.GetBytes(startsWithSignature ? "QuarnFS" : "local t = {} return t -- a text file, not a bundle").AsSpan(0, length).CopyTo(data);
        var before = (byte[])data.Clone();

        AESTool.DeCryByte(data);

        Assert.Equal(xored ? before.Select(b => (byte)(b ^ Key)) : before, data);
    }

    [Fact]
    public void UseEncryptYH_Twice_GivesBackTheInput_EncyptYHChangesNothing()
    {
        var input = Encoding.UTF8.GetBytes("any bytes at all, 任何字节");
        var data = (byte[])input.Clone();

        AESTool.EncyptYH(ref data);
        Assert.Equal(input, data);
        AESTool.UseEncryptYH(ref data);
        Assert.NotEqual(input, data);
        AESTool.UseEncryptYH(ref data);
        Assert.Equal(input, data);
    }

    /// <summary>
    /// "abc" encodes to "YWJj", and moving the final j to the front gives "jYWJ". With "a" the
    /// moved character is padding: "YQ==" becomes "=YQ=".
    /// </summary>
    [Theory]
    [InlineData("abc", "jYWJ")]
    [InlineData("a", "=YQ=")]
    [InlineData("中文", "H5Lit5pa")]
    public void ChangeBase64_RotatesTheLastCharacterToTheFront_AndBack(string text, string rotated)
    {
        Assert.Equal(rotated, AESTool.GetChangeBase64Str(text));
        Assert.Equal(text, AESTool.GetUnChangeBaseString(rotated));
    }

    [Fact]
    public void ChangeBase64_BadInput_Throws()
    {
        Assert.Throws<ArgumentException>(() => AESTool.GetChangeBase64Str(""));
        Assert.Throws<ArgumentException>(() => AESTool.GetUnChangeBaseString(""));
        // The exclamation mark is outside the base64 alphabet, so the text stays undecodable
        // wherever the rotation puts its characters.
        Assert.Throws<FormatException>(() => AESTool.GetUnChangeBaseString("not base64!"));
    }

    /// <summary>
    /// With key 0 the rotated base64 of ZEPHORVA shows through unchanged. With 0x5A its leading "="
    /// (0x3D) turns into "g" (0x67) and "W" (0x57) into a carriage return.
    /// </summary>
    [Theory]
    [InlineData(0, "=WkVQSE9SVkE")]
    [InlineData(Key, "g\r1\f\v\t\u001fc\t\f1\u001f")]
    public void GetAESHeadBase64_RotatedMarkerXoredWithTheKey_Logged(int key, string expected)
    {
        UseKey(key);
        using var log = new LogCapture();

        Assert.Equal(expected, AESTool.GetAESHeadBase64());
        Assert.Equal([Logger.ErrorPrefix + expected], log.Errors);
    }

    [Fact]
    public void GetAESHeadBase64_BytesThatAreNotUtf8_BecomeReplacementCharacters()
    {
        UseKey(0x80);

        var text = AESTool.GetAESHeadBase64();

        // "=" XOR 0x80 is 0xBD, a UTF-8 continuation byte with no lead byte, hence the replacement
        // character. The neighbours "E9" become 0xC5 0xB9, which happen to form a valid pair, Ź.
        Assert.Contains('\uFFFD', text);
        Assert.Contains('Ź', text);
    }
}

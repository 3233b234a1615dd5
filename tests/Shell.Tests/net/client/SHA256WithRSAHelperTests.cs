/*
 * Checks the text forms SHA256WithRSAHelper produces, using fixed pairs for the rotated Base64 in
 * both directions and a freshly computed SHA-256 hash for the padded digest.
 */
using System.Security.Cryptography;
using System.Text;
using Session.Client;

namespace Shell.Tests.Net;

public class SHA256WithRSAHelperTests
{
    /// <summary>
    /// "abc" is YWJj in Base64, and moving the final j to the front gives jYWJ.
    /// </summary>
    [Theory]
    [InlineData("abc", "jYWJ")]
    [InlineData("{}", "=e30")]
    [InlineData("", "")]
    public void GetChangeBase64Str_MovesTheLastCharacterToTheFront(string text, string expected)
    {
        Assert.Equal(expected, SHA256WithRSAHelper.GetChangeBase64Str(text));
        Assert.Equal(text, SHA256WithRSAHelper.GetOriginalStr(expected));
    }

    [Fact]
    public void GetHexPaddedDigestInfoForString_IsThePkcs1EncodingOfTheDigest()
    {
        var digest = SHA256WithRSAHelper.GetHexPaddedDigestInfoForString("{}");
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("{}")));
        Assert.Equal(256, digest.Length);
        // The lengths add up to the 256 digits checked above: 4 + 148 + 40 + 64, the last being
        // the hash.
        Assert.Equal("0001" + string.Concat(Enumerable.Repeat("ff", 74)) + "003031300d060960864801650304020105000420" + hash, digest);
    }
}

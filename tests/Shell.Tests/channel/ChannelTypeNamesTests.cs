/*
 * Fixes which texts ChannelTypeNames.Parse accepts: exact member names or decimal numbers, with
 * surrounding whitespace ignored.
 */
using GameChannel;

namespace Shell.Tests.Channel;

public sealed class ChannelTypeNamesTests
{
    /// <summary>
    /// Numbers need not belong to a member, so 42 and -1 pass through as plain enum values.
    /// </summary>
    [Theory]
    [InlineData("OnlineQelt\n", ChannelType.OnlineQelt)]
    [InlineData("  Test\r\n", ChannelType.Test)]
    [InlineData("\tChangeResourcesLogo ", ChannelType.ChangeResourcesLogo)]
    [InlineData("0", ChannelType.Test)]
    [InlineData("5", ChannelType.OnlineQelt)]
    [InlineData(" 22 ", ChannelType.OnlineQeltDBrim)]
    [InlineData("42", (ChannelType)42)]
    [InlineData("-1", (ChannelType)(-1))]
    public void Parse_NamesAndNumbers(string text, ChannelType expected) => Assert.Equal(expected, ChannelTypeNames.Parse(text));

    /// <summary>
    /// Matching is case-sensitive. "Online,Test" must fail although Enum.Parse would combine the
    /// two names, and 99999999999 is too large for an int.
    /// </summary>
    [Theory]
    [InlineData("online")]
    [InlineData("ONLINEQELT")]
    [InlineData("Online Qelt")]
    [InlineData("Online,Test")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("0x5")]
    [InlineData("99999999999")]
    [InlineData("ChangeResource")]
    public void Parse_NoMember_Rejected(string? text)
    {
        var error = Assert.Throws<ArgumentException>(() => ChannelTypeNames.Parse(text));
        // The message quotes the rejected text, with null shown as empty quotes.
        Assert.Contains("'" + (text ?? "") + "'", error.Message, StringComparison.Ordinal);
    }
}

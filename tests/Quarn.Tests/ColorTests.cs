/*
 * Checks parsing of HTML colour text into 8-bit channels, and that failure still sets the result
 * to white.
 */
namespace Quarn.Tests;

public class ColorTests
{
    /// <summary>
    /// Short forms double each digit, so the 8 in #F008 becomes 0x88 = 136. Missing alpha means
    /// 255.
    /// </summary>
    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#F008", 255, 0, 0, 136)]
    [InlineData("#0000FF", 0, 0, 255, 255)]
    [InlineData("#11223344", 17, 34, 51, 68)]
    [InlineData("orange", 255, 165, 0, 255)]
    public void TryParseHtml_HtmlForms_GiveTheColour(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(text, out var color));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), color.ToColor32());
    }

    /// <summary>
    /// #-12345 has six characters after the hash, so a length check alone would pass it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("#-12345")]
    [InlineData("notacolour")]
    public void TryParseHtml_Malformed_FailsWithWhite(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out var color));
        Assert.Equal(Color.White, color);
    }
}

using System.Text;
using System.Text.RegularExpressions;

namespace App.UI;

/// <summary>The picture and link patterns of emoji texts and the names and texts derived from them.</summary>
internal static partial class EmojiMarkup
{
    public const string PicturePattern = @"<quad url=(.+?) size=(\d+?) width=([0-9]*\.?[0-9]*) />";

    public const string LinkPattern = @"<a href={([^>\n\s]+)}>(.*?)(</a>)";

    public const string PoolNamePrefix = "_Image_";

    [GeneratedRegex(PicturePattern, RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    public static partial Regex Picture();

    [GeneratedRegex(LinkPattern, RegexOptions.Multiline | RegexOptions.CultureInvariant)]
    public static partial Regex Link();

    [GeneratedRegex("<color=(.+?)>", RegexOptions.CultureInvariant)]
    private static partial Regex ColorOpen();

    /// <summary>"_Image_" and the URL's file name up to its first dot; empty for an empty URL.</summary>
    public static string PoolName(string url)
    {
        if (string.IsNullOrEmpty(url))
            return string.Empty;
        var segment = url.AsSpan(url.LastIndexOf('/') + 1);
        int dot = segment.IndexOf('.');
        return string.Concat(PoolNamePrefix, dot < 0 ? segment : segment[..dot]);
    }

    /// <summary>A link's text without colour, bold and italic tags and without white space (the form logged).</summary>
    public static string LinkText(string text)
    {
        var sb = new StringBuilder(ColorOpen().Replace(text, string.Empty));
        sb.Replace("</color>", null).Replace("<b>", null).Replace("</b>", null).Replace("<i>", null).Replace("</i>", null);
        sb.Replace("\n", null).Replace("\t", null).Replace("\r", null).Replace(" ", null);
        return sb.ToString();
    }

    /// <summary>The text with every span from a "&lt;" to the next "&gt;" removed.</summary>
    public static string StripTags(string text)
    {
        if (!text.Contains('<', StringComparison.Ordinal))
            return text;
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('<', i);
            int close = open < 0 ? -1 : text.IndexOf('>', open + 1);
            if (close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(text, i, open - i);
            i = close + 1;
        }
        return sb.ToString();
    }
}

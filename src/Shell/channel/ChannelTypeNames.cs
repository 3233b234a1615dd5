using System.Globalization;

namespace GameChannel;

/// <summary>Turns a channel file's text into a <see cref="ChannelType"/>.</summary>
public static class ChannelTypeNames
{
    /// <summary>
    /// Surrounding white space is ignored; member names match case-sensitively; a decimal integer is
    /// taken as the numeric value (even one no member has). Anything else, including the
    /// comma-separated lists a general enum parser would accept, is rejected.
    /// </summary>
    /// <exception cref="ArgumentException">The text is neither a member name nor a decimal integer.</exception>
    public static ChannelType Parse(string? name)
    {
        var text = (name ?? "").Trim();
        foreach (var member in Enum.GetValues<ChannelType>())
        {
            if (string.Equals(member.ToString(), text, StringComparison.Ordinal))
                return member;
        }
        if (text.Length > 0 && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            return (ChannelType)value;
        throw new ArgumentException("Requested value '" + (name ?? "") + "' was not found.", nameof(name));
    }
}

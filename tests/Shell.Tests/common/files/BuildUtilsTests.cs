/*
 * Pins the version comparison in BuildUtils, which returns a code for the highest part that grew,
 * and its handling of text that is not a version.
 */
using Shell.Testing;

namespace Shell.Tests.Common;

public sealed class BuildUtilsTests
{
    /// <summary>
    /// Codes 3, 2 and 1 mean the first, second or third part grew. Parts compare as numbers, so
    /// 1.2.9 to 1.2.10 gives 1. Anything but exactly three parts gives 0.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", 1)]
    [InlineData("1.2.3", "1.3.0", 2)]
    [InlineData("1.2.3", "2.0.0", 3)]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.3.0", "1.2.9", 0)]
    [InlineData("2.0.0", "1.9.9", 0)]
    [InlineData("1.2", "1.3.0", 0)]
    [InlineData("1.2.3", "1.3", 0)]
    [InlineData("1.2.3.1", "1.2.3.9", 0)]
    [InlineData(" 1 . 2 . 3 ", "1.2.10", 1)]
    [InlineData("1.2.9", "1.2.10", 1)]
    [InlineData(null, "1.0.0", 0)]
    [InlineData("1.0.0", null, 0)]
    [InlineData("", "1.0.0", 0)]
    public void CheckIsNewVersion_Table(string? source, string? target, int expected) =>
        Assert.Equal(expected, BuildUtils.CheckIsNewVersion(source, target));

    /// <summary>
    /// The inputs fail on a letter, a number too large for an int and an empty middle part.
    /// </summary>
    [Theory]
    [InlineData("1.x.3", "1.2.3")]
    [InlineData("1.2.3", "1.2.99999999999")]
    [InlineData("1..3", "1.2.3")]
    public void CheckIsNewVersion_PartDoesNotParse_LogsAndIsZero(string source, string target)
    {
        using var log = new LogCapture();

        Assert.Equal(0, BuildUtils.CheckIsNewVersion(source, target));
        var line = Assert.Single(log.Errors);
        Assert.StartsWith(Logger.ErrorPrefix + "parse version error. clientversion: " + source + " serverversion: " + target + "\n ", line, StringComparison.Ordinal);
    }
}

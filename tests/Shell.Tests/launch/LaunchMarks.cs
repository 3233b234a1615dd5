using System.Text.RegularExpressions;
using Shell.Testing;

namespace Shell.Tests.Launch;

internal static class LaunchMarks
{
    /// <summary>The tags of the launch's timing lines, in order.</summary>
    public static IReadOnlyList<string> Marks(this LogCapture log) => log.Lines
        .Select(l => Regex.Match(l, "lqt;LogTakeTime;Tag=(.*);Milliseconds="))
        .Where(m => m.Success)
        .Select(m => m.Groups[1].Value)
        .ToArray();
}

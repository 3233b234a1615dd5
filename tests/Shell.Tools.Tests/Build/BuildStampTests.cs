/*
 * Tests the stamp that lets a build be skipped when nothing has changed since the last one. Record
 * stores the state after a build, and Check then returns the earlier report if content, options
 * and output still match, or null if a build is needed. Each test records a build, changes at most
 * one thing and asks again. The stamp file lies in the output folder, so deleting the output
 * removes it too.
 */
using Shell.Tools.Build;

namespace Shell.Tools.Tests.Build;

public sealed class BuildStampTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Building and recording are separate calls, and Record needs the same options that Check is
    /// later given, since other options count as a change.
    /// </summary>
    private static BuildResult BuildAndRecord(BuildOptions options)
    {
        var result = new ContentBuilder(options).Build();
        BuildStamp.Record(options, result);
        return result;
    }

    [Fact]
    public void Check_NothingChanged_GivesTheRecordedReportBack()
    {
        var options = _content.Options.Plain;
        var built = new ContentBuilder(options).Build();
        // Texts with the characters the stamp escapes come back as they were.
        var warnings = new[] { "two\nlines", "a|bar and a \\ backslash", "" };
        // Only the warnings are replaced; the files and the rest of the result are those of the
        // real build.
        BuildStamp.Record(options, built with { Warnings = warnings });

        var earlier = BuildStamp.Check(options);

        Assert.NotNull(earlier);
        Assert.Equal(warnings, earlier.Warnings);
        // What a build would say now: nothing written, everything kept.
        var again = new ContentBuilder(options).Build();
        Assert.Empty(again.Written);
        // The recorded number covers the files of the whole build, so it must equal what a second
        // run finds unchanged.
        Assert.Equal(again.Unchanged.Count, earlier.Files);
    }

    [Fact]
    public void Check_NoStampOrNoOutput_Builds()
    {
        var options = _content.Options.Plain;
        Assert.Null(BuildStamp.Check(options));

        BuildAndRecord(options);
        // The stamp goes along with the bundles, so this leaves neither of the two.
        Directory.Delete(_content.Out, true);
        Assert.Null(BuildStamp.Check(options));
    }

    [Fact]
    public void Check_ContentEditedWhileTheBuildRan_Builds()
    {
        // The stamp holds the content as the build began: an edit the build may have missed is no build.
        var options = _content.Options.Plain;
        // Taken before the build and handed to Record further down. If Record read the content
        // only at that point, the edit would be stored as already built and the next Check would
        // skip it.
        var before = BuildStamp.ContentState(options);
        var result = new ContentBuilder(options).Build();
        var lua = Path.Combine(_content.Assets, "Lua", "App", "Main.lua.bytes");
        File.AppendAllText(lua, "\n-- edited during the build");
        BuildStamp.Record(options, result, before);

        Assert.Null(BuildStamp.Check(options));
    }

    /// <summary>
    /// Each label must have a case in the switch below. One without a case would change nothing,
    /// Check would still return a report, and the test would fail.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "content edited",
        "content touched",
        "content added",
        "content removed",
        "package file edited",
        "output removed",
        "output touched",
        "other options",
        "stamp damaged",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Check_AnythingChanged_Builds(string change)
    {
        var options = _content.Options.Plain;
        BuildAndRecord(options);
        // Makes sure the stamp is valid first; otherwise the null at the end would prove nothing
        // about the change.
        Assert.NotNull(BuildStamp.Check(options));
        var lua = Path.Combine(_content.Assets, "Lua", "App", "Main.lua.bytes");
        var bundle = Path.Combine(_content.PackageBundles, "lua.assetbundle");

        switch (change)
        {
            case "content edited":
                File.AppendAllText(lua, "-- more");
                break;
            case "content touched":
                // Same size, same bytes: only the time says it may differ.
                File.SetLastWriteTimeUtc(lua, File.GetLastWriteTimeUtc(lua).AddSeconds(1));
                break;
            case "content added":
                _content.Write("AssetsPackage/Config/more.json", "{}");
                break;
            case "content removed":
                File.Delete(lua);
                break;
            case "package file edited":
                // Lies outside AssetsPackage, yet still counts as build input.
                _content.Write("Package/res_version.bytes", "1.0.4");
                break;
            case "output removed":
                File.Delete(bundle);
                break;
            case "output touched":
                // The bundle's bytes stay the same, so the modification time of output files has
                // to be compared as well.
                File.SetLastWriteTimeUtc(bundle, File.GetLastWriteTimeUtc(bundle).AddSeconds(1));
                break;
            case "other options":
                // Content and output are untouched here; the options alone make the stamp out of
                // date.
                options = options with { Channel = "Other" };
                break;
            case "stamp damaged":
                // Appends to the stamp, so its earlier lines are intact and still match; one
                // unreadable line is enough to reject it.
                File.AppendAllText(Path.Combine(_content.Out, BuildStamp.FileName), "garbage\n");
                break;
        }

        Assert.Null(BuildStamp.Check(options));
    }

    [Fact]
    public void Check_AfterTheBuildThatFollowsAChange_SkipsAgain()
    {
        var options = _content.Options.Plain;
        BuildAndRecord(options);
        _content.Write("AssetsPackage/Config/items.json", "{\"sword\":2}");
        Assert.Null(BuildStamp.Check(options));

        var result = BuildAndRecord(options);

        // The edited file lies in the "Config" folder, whose bundle must be written again.
        // Recording that build then makes the stamp valid for the new content.
        Assert.Contains("config.assetbundle", result.Written);
        Assert.NotNull(BuildStamp.Check(options));
    }
}

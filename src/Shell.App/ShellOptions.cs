/*
 * Carries the parsed command line from ShellCommandLine to the code that performs the run.
 * Properties are set only at creation, and a null means that the option was not given.
 */
namespace Shell.App;

/// <summary>What one run of the shell was asked to do.</summary>
internal sealed record ShellOptions
{
    public bool Headless { get; init; }
    public string? Channel { get; init; }
    public string? PackageDir { get; init; }
    public string? DataDir { get; init; }
    public int? QuitAfterFrames { get; init; }
    public bool QuitWhenGameStarted { get; init; }
    public string? LogFile { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Normally the frame number to capture, but a delay counted from the matching log line when
    /// ScreenshotAfterLog applies.
    /// </summary>
    public int ScreenshotFrame { get; init; } = 30;
    public string? ScreenshotWhenFile { get; init; }
    public bool NoDevServers { get; init; }
    public bool Gallery { get; init; }
    public int GalleryPage { get; init; } = 1;
    public IReadOnlyList<string> Settings { get; init; } = [];
    public bool AcceptPrompts { get; init; }
    public bool Watch { get; init; }
    public string? FrameTimes { get; init; }
    public string? ScreenshotAfterLog { get; init; }
    public bool QuitAfterScreenshot { get; init; }
}

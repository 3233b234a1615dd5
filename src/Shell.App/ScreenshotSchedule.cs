namespace Shell.App;

/// <summary>When a window run takes its screenshot: at a frame, once a file exists, or some frames after a log line.</summary>
internal sealed class ScreenshotSchedule
{
    private readonly ShellOptions _options;
    private readonly LogTextWatch? _logWatch;
    private int? _seenAtFrame;

    public ScreenshotSchedule(ShellOptions options, LogTextWatch? logWatch)
    {
        _options = options;
        _logWatch = logWatch;
    }

    public bool IsDue(int frame)
    {
        if (_options.ScreenshotWhenFile is { } trigger)
        {
            // The file lets a driver of the window (a test sending input) say when it is done.
            return File.Exists(trigger);
        }
        if (_logWatch is null)
        {
            return frame == _options.ScreenshotFrame;
        }
        if (_seenAtFrame is null && _logWatch.Seen)
        {
            _seenAtFrame = frame;
        }
        return frame >= _seenAtFrame + _options.ScreenshotFrame;
    }

    /// <summary>What the run waited for, for the line saying it never came.</summary>
    public string Moment => _options switch
    {
        { ScreenshotWhenFile: { } trigger } => $"{trigger} appeared",
        { ScreenshotAfterLog: { } text } => $"{_options.ScreenshotFrame} frames after a log line with \"{text}\"",
        _ => $"frame {_options.ScreenshotFrame}",
    };
}

namespace Session.Client;

/// <summary>
/// The networking's log lines, in the shell's trace and error shapes, written to the engine log.
/// A seam of its own until the shell-wide log facade is there to forward to; tests replace the sink.
/// </summary>
internal static class NetLog
{
    internal const string TracePrefix = "DateTime.Now ;lqt;Log= ";
    internal const string ErrorPrefix = "ERROR;orvgame;Log=";

    /// <summary>Receives (is error, whole line); called from any thread.</summary>
    internal static Action<bool, string> Sink { get; set; } = DefaultSink;

    internal static void Log(string s, params object?[]? p) => Sink(false, TracePrefix + Format(s, p));

    internal static void LogError(string s, params object?[]? p) => Sink(true, ErrorPrefix + Format(s, p));

    private static string Format(string s, object?[]? p) =>
        p is { Length: > 0 } ? string.Format(System.Globalization.CultureInfo.InvariantCulture, s, p) : s;

    private static void DefaultSink(bool isError, string line) =>
        Quarn.Log.Write(isError ? Quarn.LogLevel.Error : Quarn.LogLevel.Log, line);
}

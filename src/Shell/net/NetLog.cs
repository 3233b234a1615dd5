namespace Session.Client;

/// <summary>
/// The networking's log lines, written through the shell's <see cref="Logger"/>. Tests and fuzzing
/// put a sink in front to read or silence them.
/// </summary>
internal static class NetLog
{
    /// <summary>Receives (is error, whole line) instead of the log when set; called from any thread.</summary>
    internal static Action<bool, string>? Sink { get; set; }

    internal static void Log(string s, params object?[]? p)
    {
        if (Sink is { } sink)
            sink(false, global::Logger.LogPrefix + global::Logger.Format(s, p));
        else
            global::Logger.Log(s, p);
    }

    internal static void LogError(string s, params object?[]? p)
    {
        if (Sink is { } sink)
            sink(true, global::Logger.ErrorPrefix + global::Logger.Format(s, p));
        else
            global::Logger.LogError(s, p);
    }
}

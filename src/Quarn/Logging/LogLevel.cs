namespace Quarn.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

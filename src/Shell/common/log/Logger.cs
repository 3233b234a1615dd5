using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quarn.AppServices;
using Quarn.Logging;

/// <summary>
/// The shell's log facade: fixed prefixes in front of every line, handed to the engine's log,
/// which accepts lines from any thread.
/// </summary>
public static partial class Logger
{
    public const string LogPrefix = "DateTime.Now ;lqt;Log= ";
    public const string ErrorPrefix = "ERROR;orvgame;Log=";
    public const string LuaErrorPrefix = "ERROR;orvgame;Log= LuaException: ";

    public static readonly Stopwatch watch = new();
    public static string clientVerstion = "";
    public static string loginUid = "";
    public static string localIP = "";
    public static string platName = "";
    public static string sceneName = "Launch";
    public static string DEBUG_BUILD_VER = AppSettings.Get("build_label", "dev");
    public static string platChannel = "outnet";

    public static int useTime => 0;

    public static string useMemory =>
        (GC.GetTotalMemory(false) / (1 << 20)).ToString(CultureInfo.InvariantCulture) + " mb";

    public static void Log(string s, params object?[]? p) => Quarn.Logging.Log.Write(LogLevel.Log, LogPrefix + Format(s, p));

    /// <summary>The object's text as a normal line, without prefix.</summary>
    public static void Log(object? o) => Quarn.Logging.Log.Write(LogLevel.Log, o?.ToString() ?? "Null");

    public static void LogError(string s, params object?[]? p) => Quarn.Logging.Log.Write(LogLevel.Error, ErrorPrefix + Format(s, p));

    public static void Assert(bool condition, string s, params object?[]? p)
    {
        if (!condition)
            LogError("Assert failed! Message:\n" + s, p);
    }

    public static void LogLuaError(string s, params object?[]? p) => Quarn.Logging.Log.Write(LogLevel.Error, LuaErrorPrefix + Format(s, p));

    public static void LogToMainThread(string s, params object?[]? p) =>
        LoggerHelper.Queue(LoggerHelper.LOG_TYPE.LOG, Format(s, p));

    public static void LogErrorToMainThread(string s, params object?[]? p) =>
        LoggerHelper.Queue(LoggerHelper.LOG_TYPE.LOG_ERR, Format(s, p));

    public static void LogStackTrace(string str)
    {
        var sb = new StringBuilder(str).Append("\r\n");
        foreach (var frame in new StackTrace(1, true).GetFrames())
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0} {1}\r\n", frame.GetFileName(), frame.GetMethod());
        LogError(sb.ToString());
    }

    public static void Watch()
    {
    }

    /// <summary>
    /// The format with its placeholders filled when arguments are given; unchanged otherwise
    /// (braces and all), so free text can be logged without escaping.
    /// </summary>
    /// <exception cref="FormatException">Arguments are given and the format is malformed.</exception>
    public static string Format(string? s, object?[]? p) =>
        p is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, s ?? "", p) : s ?? "";
}

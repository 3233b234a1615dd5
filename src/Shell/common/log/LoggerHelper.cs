using Quarn.AppServices;
using Quarn.Logging;

/// <summary>
/// Log capture: re-logs the engine's own errors with the shell's prefix, drives the error report
/// tick and writes lines queued on other threads from the main thread.
/// </summary>
public sealed partial class LoggerHelper : MonoSingleton<LoggerHelper>
{
    public enum LOG_TYPE
    {
        LOG = 0,
        LOG_ERR = 1,
    }

    public readonly record struct log_info(LOG_TYPE type, string msg);

    private readonly List<log_info> logList = new(100);
    private readonly List<log_info> tmpLogList = new(100);

    // Lines the capture writes itself are errors of the engine's log too; they must not come back in.
    [ThreadStatic]
    private static bool t_inHandler;

    private bool _subscribed;

    protected override void Init()
    {
        if (Application.IsEditor)
            return;
        Log.MessageReceived += LogHandler;
        _subscribed = true;
        InvokeRepeating(CheckReport, 1f, 1f);
    }

    public void LogHandler(string condition, string stackTrace, LogLevel type)
    {
        if (Application.IsEditor || t_inHandler)
            return;
        if (type is not (LogLevel.Error or LogLevel.Assert or LogLevel.Exception))
            return;
        if (condition != null && condition.StartsWith(Logger.ErrorPrefix, StringComparison.Ordinal))
            return;
        t_inHandler = true;
        try
        {
            Logger.LogError(condition + " \n" + stackTrace);
        }
        finally
        {
            t_inHandler = false;
        }
    }

    public void CheckReport() => Logger.CheckReportError();

    /// <summary>Queues a line for the next frame; callable from any thread.</summary>
    public void LogToMainThread(LOG_TYPE type, string msg)
    {
        lock (logList)
            logList.Add(new log_info(type, msg));
    }

    protected override void Update()
    {
        lock (logList)
        {
            if (logList.Count > 0)
            {
                tmpLogList.Clear();
                tmpLogList.AddRange(logList);
                logList.Clear();
            }
        }
        foreach (var info in tmpLogList)
            Write(info.type, info.msg);
        tmpLogList.Clear();
    }

    // Without arguments, so a queued message is not formatted a second time.
    private static void Write(LOG_TYPE type, string msg)
    {
        if (type == LOG_TYPE.LOG_ERR)
            Logger.LogError(msg);
        else
            Logger.Log(msg);
    }

    public override void Dispose()
    {
        lock (logList)
            logList.Clear();
        tmpLogList.Clear();
        Unsubscribe();
        base.Dispose();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed)
            Log.MessageReceived -= LogHandler;
        _subscribed = false;
    }
}

/*
 * Tests LoggerHelper, which re-logs engine errors with the shell's prefix, carries messages from
 * worker threads to the main thread and drives the error report tick. ShellFixture supplies the
 * host, whose steps stand for frames, and the captured log.
 */
using Quarn.Logging;

namespace Shell.Tests.Common;

public sealed class LoggerHelperTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Join makes the worker finish before the assertions, so its calls are complete but no frame
    /// has run yet.
    /// </summary>
    private static void OnWorker(Action action)
    {
        var worker = new Thread(() => action());
        worker.Start();
        worker.Join();
    }

    [Fact]
    public void Capture_EngineErrorAndException_ReloggedOnceWithPrefix()
    {
        LoggerHelper.Instance.Startup();
        // Clears after startup so that lines written while starting do not affect the counts.
        _shell.Log.Clear();

        Log.Write(LogLevel.Exception, "Boom", "at here");
        Log.Write(LogLevel.Warning, "just a warning");
        Log.Write(LogLevel.Log, "info");

        Assert.Equal([Logger.ErrorPrefix + "Boom \nat here"], _shell.Log.Errors);
        // Three lines written plus one re-logged exception; the warning and the info line are not
        // repeated.
        Assert.Equal(4, _shell.Log.Lines.Count);
    }

    [Fact]
    public void Capture_OwnErrorLines_NotFedBack()
    {
        LoggerHelper.Instance.Startup();
        _shell.Log.Clear();

        Logger.LogError("mine");
        Logger.LogLuaError("script");

        // If the capture picked up lines that already carry the shell's prefix, each would be
        // logged again and the count would exceed two.
        Assert.Equal(2, _shell.Log.Lines.Count);
    }

    [Fact]
    public void Capture_AfterDestroy_Unsubscribed()
    {
        LoggerHelper.Instance.DestroySelf();
        // The destruction takes effect during a frame, so one step is needed before the capture is
        // gone.
        _shell.Host.Step();
        _shell.Log.Clear();

        Log.Error("engine");

        Assert.Single(_shell.Log.Lines);
    }

    [Fact]
    public void LogToMainThread_FromWorker_WrittenInOrderAtNextFrame()
    {
        LoggerHelper.Instance.Startup();
        _shell.Log.Clear();

        OnWorker(() =>
        {
            Logger.LogToMainThread("one {0}", 1);
            Logger.LogErrorToMainThread("two");
            Logger.LogToMainThread("three {0}");
        });
        Assert.Empty(_shell.Log.Lines);
        _shell.Host.Step();

        Assert.Equal([Logger.LogPrefix + "one 1", Logger.ErrorPrefix + "two", Logger.LogPrefix + "three {0}"], _shell.Log.Lines);
    }

    [Fact]
    public void LogToMainThread_NoCaptureYet_CreatedOnMainThread()
    {
        OnWorker(() => Logger.LogToMainThread("early"));
        // The worker call just queues the text; the helper object appears once the main thread
        // steps.
        Assert.False(LoggerHelper.HasInstance);

        _shell.Host.Step(2);

        Assert.True(LoggerHelper.HasInstance);
        Assert.Contains(Logger.LogPrefix + "early", _shell.Log.Lines);
    }

    [Fact]
    public void ReportTick_RunsEverySecond()
    {
        LoggerHelper.Instance.Startup();

        _shell.Host.StepSeconds(3.5);

        // Allows 3 or 4 because the count after 3.5 seconds depends on where the first tick falls.
        Assert.InRange(Logger.counter, 3, 4);
    }
}

/*
 * Checks that finished requests do not leave their time limits behind as scheduled timers. It
 * notes the number of active timers, runs twenty requests for a small local file one after
 * another, waits for the count to settle and compares.
 */
using WebRequest = Quarn.Networking.WebRequest;

namespace Quarn.Tests.Networking;

// Counts the process's timers, so it runs alone.
[Collection(nameof(GlobalStateCollection))]
public sealed class WebRequestTimerTests : IDisposable
{
    private readonly Assets.TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// An hour cannot run out during the test, so a timer left behind would still be counted.
    /// </summary>
    [Theory]
    [InlineData(3600, 0)]
    [InlineData(0, 3600)]
    [InlineData(3600, 3600)]
    public void SendWebRequest_FinishedWithTimeout_LeavesNoTimerScheduled(int timeout, int silence)
    {
        var path = _dir.File("small.txt");
        File.WriteAllText(path, "x");
        var before = Timer.ActiveCount;

        for (var i = 0; i < 20; i++)
        {
            using var request = WebRequest.Get(path);
            request.Timeout = timeout;
            request.SilenceTimeout = silence;
            request.SendWebRequest();
            while (!request.IsDone)
                Thread.Sleep(1);
        }
        // The worker finishes just after the request reports done.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Timer.ActiveCount - before >= 5 && DateTime.UtcNow < until)
            Thread.Sleep(10);

        // One leaked timer per request would add 20. Up to 4 extra pass, which leaves room for
        // unrelated timers, and so does a count lower than before.
        Assert.InRange(Timer.ActiveCount - before, long.MinValue, 4);
    }
}

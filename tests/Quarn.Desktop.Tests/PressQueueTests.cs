/*
 * Checks how PressQueue spreads recorded presses and releases over frames. Each test calls Record
 * for the events between frames, then Drain once per frame, and compares what the callbacks
 * received. The table drives whole sequences through a small text notation; the other test covers
 * ReleaseAll, which must leave nothing waiting.
 */
using System.Text;

namespace Quarn.Desktop.Tests;

public class PressQueueTests
{
    // Frames are separated by '|'; "0+" is control 0 pressed, "1-" control 1 released. The first
    // column is what the window's events recorded before each frame, the second what each frame reports.
    [Theory]
    [InlineData("0+0-|", "0+|0-|")]
    [InlineData("0+|0-|", "0+|0-|")]
    [InlineData("0+0+0+|0-|", "0+|0-|")]
    [InlineData("0+1+0-|", "0+1+|0-|")]
    [InlineData("0+||0-0+|", "0+||0-|0+|")]
    [InlineData("0-|", "|")]
    [InlineData("0+0-0+0-|", "0+|0-|0+|0-||")]
    [InlineData("0+0-0+0-0+0-0+0-0+0-0+0-0+0-0+0-0+0-|", "0+|0-|0+|0-||")]
    [InlineData("0+0-0+0-0+|", "0+|0-|0+||")]
    public void Drain_EventsBetweenFrames_ReportAtMostOneChangePerControlAndFrame(string recorded, string expected)
    {
        var queue = new PressQueue();
        var frames = recorded.Split('|');
        var reported = new StringBuilder();
        // Runs one drain per frame in the expected column, which may outnumber the recorded ones.
        // "0+0-|" records both changes before the first drain, so that reports only "0+", and a
        // second drain with no new events must bring out "0-".
        for (int f = 0; f < expected.Split('|').Length - 1; f++)
        {
            var events = f < frames.Length ? frames[f] : "";
            for (int i = 0; i < events.Length; i += 2)
                queue.Record(events[i] - '0', events[i + 1] == '+');
            queue.Drain((control, down) => reported.Append(control).Append(down ? '+' : '-'));
            reported.Append('|');
        }
        Assert.Equal(expected, reported.ToString());
    }

    [Fact]
    public void ReleaseAll_HeldAndWaiting_ReleasesWhatWasReportedHeldAndDropsTheRest()
    {
        var queue = new PressQueue();
        queue.Record(0, true);
        queue.Record(0, false);
        queue.Record(1, true);
        queue.Drain((_, _) => { });
        queue.Record(2, true);
        var released = new List<(int, bool)>();
        queue.ReleaseAll((control, down) => released.Add((control, down)));
        // The drain reported 0 and 1 as pressed, and 0's release still waits. Control 2 was
        // recorded afterwards and never reported, so it gets no release here.
        Assert.Equal([(0, false), (1, false)], released.OrderBy(r => r.Item1));
        released.Clear();
        queue.Drain((control, down) => released.Add((control, down)));
        Assert.Empty(released);
    }
}

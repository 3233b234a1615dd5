/*
 * Checks the engine's threading and frame order through the fixture's host. Work posted from other
 * threads waits in a queue until the main thread steps a frame, and stepping from another thread
 * throws. The render test writes each stage into the shared Calls list and compares the whole
 * sequence.
 */
namespace Quarn.Tests;

public sealed class EngineTests : EngineFixture
{
    [Fact]
    public void Post_FromWorkerThreads_RunsOnMainThreadNextFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() => Host.Engine.Post(() => ranOn.Add(Environment.CurrentManagedThreadId)))).ToArray();
        foreach (var w in workers)
        {
            w.Start();
        }
        foreach (var w in workers)
        {
            w.Join();
        }
        // All workers have been joined, so an empty list here shows that Post only queues. The
        // plain list needs no lock because the actions run later, on the main thread.
        Assert.Empty(ranOn);
        Host.Step();
        Assert.Equal([mainThread, mainThread, mainThread, mainThread], ranOn);
        Exception? error = null;
        var offThread = new Thread(() =>
        {
            try
            {
                Host.Engine.Step();
            }
            catch (InvalidOperationException e)
            {
                error = e;
            }
        });
        offThread.Start();
        offThread.Join();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Step_WithRender_DrawsAfterRenderSystemsAndBeforeEndOfFrameWaits()
    {
        var owner = new GameObject("owner").AddComponent<Holder>();
        Host.Engine.AddSystem(FramePhase.Render, () => Calls.Add("render-system"));
        System.Collections.IEnumerator AtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Calls.Add("end-of-frame");
            // This second wait must last until the end of the next frame, so each step adds one
            // entry.
            yield return Wait.EndOfFrame;
            Calls.Add("end-of-frame");
        }
        owner.StartRoutine(AtEndOfFrame());
        var destroyed = new GameObject("destroyed this frame");
        QuarnObject.Destroy(destroyed);

        // The expected "render" shows that deferred destruction is complete before the draw
        // callback runs.
        Host.Engine.Step(() => Calls.Add(QuarnObject.IsAlive(destroyed) ? "render with destroyed" : "render"));
        // A failing draw is logged; the frame still ends and its waits resume.
        Host.Engine.Step(() => throw new InvalidOperationException("draw failed"));

        Assert.Equal(["render-system", "render", "end-of-frame", "render-system", "end-of-frame"], Calls);
    }
}

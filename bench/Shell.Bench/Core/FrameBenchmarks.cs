/*
 * Measures the engine's cost per frame for two kinds of load, each in a headless host of its own.
 * Setup fills one host with behaviours whose update is empty and the other with routines that
 * never finish, then runs a few frames on each. Each benchmark steps one host by a single frame,
 * so the load is the same at every call.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using BenchmarkDotNet.Attributes;
using Quarn;
using Quarn.Hosting;

namespace Shell.Bench.Core;

/// <summary>One frame over many behaviours, and one frame resuming many waiting routines.</summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class FrameBenchmarks
{
    private const int Count = 10_000;
    private HeadlessHost _updates = null!;
    private HeadlessHost _routines = null!;

    public sealed class EmptyUpdate : Behaviour
    {
        protected override void Update()
        {
        }
    }

    public sealed class RoutineOwner : Behaviour
    {
    }

    private static IEnumerator WaitForever()
    {
        // The routine yields every time it is resumed and never ends, so all 10,000 are still
        // waiting after any number of frames.
        while (true)
        {
            yield return null;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _updates = new HeadlessHost(new EngineOptions { FixedDeltaTime = 1000f });
        for (var i = 0; i < Count; i++)
        {
            // GameObject is given no host, so these are created before the second host is
            // constructed.
            new GameObject("b" + i).AddComponent<EmptyUpdate>();
        }
        // Three frames beforehand keep first-frame work out of the measurement.
        _updates.Step(3);

        _routines = new HeadlessHost(new EngineOptions { FixedDeltaTime = 1000f });
        var owner = new GameObject("owner").AddComponent<RoutineOwner>();
        for (var i = 0; i < Count; i++)
        {
            owner.StartRoutine(WaitForever());
        }
        _routines.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _updates.Dispose();
        _routines.Dispose();
    }

    [Benchmark(Description = "frame over 10,000 empty updates")]
    public void FrameOfEmptyUpdates() => _updates.Step();

    [Benchmark(Description = "frame resuming 10,000 routines")]
    public void FrameOfWaitingRoutines() => _routines.Step();
}

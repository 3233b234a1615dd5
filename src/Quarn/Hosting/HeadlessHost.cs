using System.Diagnostics;

namespace Quarn.Hosting;

/// <summary>
/// Runs the engine without a window: stepped, with simulated time advancing a fixed amount per
/// frame (deterministic tests, tools), or paced in real time at the target frame rate (servers).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    // 0.3 s at 0.1 s a frame is 3 frames, though 0.3 / 0.1 is a hair above 3.
    private const double StepCountTolerance = 1e-9;

    // Seconds a paced run may fall behind before it stops catching up.
    private const double MaximumLag = 0.25;

    private readonly ManualClock? _manualClock;

    /// <param name="options">Engine options; their clock is ignored.</param>
    /// <param name="paced">True for real time; false for simulated time advanced by <see cref="Step"/>.</param>
    public HeadlessHost(EngineOptions? options = null, bool paced = false)
    {
        options ??= new EngineOptions();
        IClock clock = paced ? new SystemClock() : (_manualClock = new ManualClock());
        Engine = new Engine(new EngineOptions
        {
            Clock = clock,
            FixedDeltaTime = options.FixedDeltaTime,
            MaximumDeltaTime = options.MaximumDeltaTime,
            TargetFrameRate = options.TargetFrameRate,
        });
    }

    public Engine Engine { get; }

    /// <summary>The simulated clock; none when paced.</summary>
    public ManualClock? Clock => _manualClock;

    /// <summary>Simulated seconds per frame; by default one frame at the target frame rate.</summary>
    public double FrameDuration { get; set; } = double.NaN;

    private double StepSize => double.IsNaN(FrameDuration)
        ? 1.0 / Math.Max(1, Engine.TargetFrameRate)
        : FrameDuration;

    /// <summary>Runs <paramref name="frames"/> frames, advancing simulated time before each.</summary>
    public void Step(int frames = 1)
    {
        Engine.MakeCurrent();
        for (var i = 0; i < frames && !Engine.QuitRequested; i++)
        {
            _manualClock?.Advance(StepSize);
            Engine.Step();
        }
    }

    /// <summary>Runs as many frames as cover <paramref name="seconds"/> of simulated time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling((seconds / StepSize) - StepCountTolerance));

    /// <summary>Steps until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (Engine.QuitRequested)
            {
                return condition();
            }
            Step();
        }
        return condition();
    }

    /// <summary>Runs in real time at the target frame rate until quit or cancellation.</summary>
    public void RunPaced(CancellationToken cancellation = default)
    {
        Engine.MakeCurrent();
        var watch = Stopwatch.StartNew();
        var next = 0.0;
        while (!Engine.QuitRequested && !cancellation.IsCancellationRequested)
        {
            _manualClock?.Advance(StepSize);
            Engine.Step();
            next += 1.0 / Math.Max(1, Engine.TargetFrameRate);
            var wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else if (wait < -MaximumLag)
            {
                next = watch.Elapsed.TotalSeconds; // fell far behind: do not race to catch up
            }
        }
    }

    public void Dispose() => Engine.Dispose();
}

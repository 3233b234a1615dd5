using System.Collections.Concurrent;
using Quarn.Logging;
using Quarn.Scenes;
using Quarn.Storage;
using Quarn.UserInput;

namespace Quarn;

/// <summary>
/// Owns one frame loop: the scenes and their objects, behaviours, routines, time and input.
/// Everything it owns is touched only on its main thread (the thread that created it); other
/// threads hand work over with <see cref="Post"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? t_current;
    private static Engine? s_last;

    private readonly int _mainThreadId;
    private readonly double _startTime;
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<FramePhase, List<Action>> _systems = [];
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = options.Clock ?? new SystemClock();
        FrameClock = new FrameClock
        {
            FixedDeltaTime = options.FixedDeltaTime,
            MaximumDeltaTime = options.MaximumDeltaTime,
        };
        TargetFrameRate = options.TargetFrameRate;
        _mainThreadId = Environment.CurrentManagedThreadId;
        _startTime = Clock.Now;
        _lastFrameTime = _startTime;
        Behaviours = new BehaviourRegistry();
        Routines = new RoutineScheduler(this);
        InputState = new InputState();
        Scenes = new SceneRegistry();
        Services = new EngineServices(this);
        t_current = this;
        s_last = this;
    }

    /// <summary>The engine of the calling thread, else the last engine created.</summary>
    public static Engine Current => CurrentOrNull
        ?? throw new InvalidOperationException("No engine is running; create an Engine or a host first.");

    internal static Engine? CurrentOrNull
    {
        get
        {
            var engine = t_current;
            if (engine is { _disposed: false })
            {
                return engine;
            }
            engine = s_last;
            return engine is { _disposed: false } ? engine : null;
        }
    }

    /// <summary>The engine of the calling thread only (no fallback to the last one made), if it is not disposed.</summary>
    public static Engine? CurrentOfThread => t_current is { _disposed: false } engine ? engine : null;

    public IClock Clock { get; }

    public int TargetFrameRate { get; set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public bool QuitRequested { get; private set; }

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>What hosts and tests feed (pointer, keys, text); applied at the input phase.</summary>
    public InputFeed InputFeed => InputState.Feed;

    public double RealtimeSinceStartup => Clock.Now - _startTime;

    /// <summary>The engine's services (UI, tweens, what the program adds); disposed with the engine.</summary>
    public EngineServices Services { get; }

    internal FrameClock FrameClock { get; }

    internal BehaviourRegistry Behaviours { get; }

    internal RoutineScheduler Routines { get; }

    internal InputState InputState { get; }

    internal SceneRegistry Scenes { get; }

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Runs <paramref name="tick"/> at <paramref name="phase"/> of every frame, after systems added earlier.</summary>
    public void AddSystem(FramePhase phase, Action tick)
    {
        ArgumentNullException.ThrowIfNull(tick);
        if (!_systems.TryGetValue(phase, out var list))
        {
            _systems[phase] = list = [];
        }
        list.Add(tick);
    }

    public void RemoveSystem(FramePhase phase, Action tick)
    {
        if (_systems.TryGetValue(phase, out var list))
        {
            list.Remove(tick);
        }
    }

    /// <summary>Starts a routine that belongs to no behaviour; it runs until it ends or is stopped.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Routines.Start(routine, null);
    }

    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    /// <summary>Asks the host to end the run; behaviours hear OnApplicationQuit once.</summary>
    public void RequestQuit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        Behaviours.Broadcast(static b => b.InvokeApplicationQuit());
        Preferences.SaveIfLoaded();
    }

    public void SetFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }
        IsFocused = focused;
        Behaviours.Broadcast(b => b.InvokeApplicationFocus(focused));
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }
        IsPaused = paused;
        Behaviours.Broadcast(b => b.InvokeApplicationPause(paused));
    }

    /// <summary>Destroys every object of every scene, stops every routine, then disposes the services.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        var previous = t_current;
        t_current = this;
        try
        {
            Scenes.DestroyAll();
            Routines.StopAll();
            // Last: objects being destroyed still reach their services.
            Services.DisposeAll();
        }
        finally
        {
            t_current = previous == this ? null : previous;
            _disposed = true;
            if (s_last == this)
            {
                s_last = null;
            }
        }
    }

    /// <summary>Makes this engine the current one of the calling thread (hosts call it before stepping).</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        t_current = this;
    }

    private void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list) || list.Count == 0)
        {
            return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

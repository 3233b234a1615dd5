using System.Collections;
using System.Reflection;

namespace Quarn;

public abstract partial class Behaviour
{
    private List<Routine>? _routines;
    private List<(string? Name, Routine Routine)>? _invokes;

    /// <summary>
    /// Starts a routine owned by this behaviour: it runs at once up to its first yield and
    /// stops when the behaviour is destroyed or its object becomes inactive.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a routine on destroyed {GetType().Name}.");
        }
        if (!GameObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a routine: \"{Name}\" is inactive.");
        }
        return Engine.Current.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            Engine.CurrentOrNull?.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines()
    {
        if (_routines is not { Count: > 0 })
        {
            return;
        }
        var running = _routines.ToArray();
        _routines.Clear();
        foreach (var routine in running)
        {
            routine.MarkStopped();
        }
    }

    internal void TrackRoutine(Routine routine) => (_routines ??= []).Add(routine);

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(Action action, float delay) => AddInvoke(null, action, delay, -1);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float interval)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        AddInvoke(null, action, delay, interval);
    }

    /// <summary>Calls the parameterless method named <paramref name="methodName"/> on this behaviour.</summary>
    public void Invoke(string methodName, float delay) => AddInvoke(methodName, BindMethod(methodName), delay, -1);

    public void InvokeRepeating(string methodName, float delay, float interval)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        AddInvoke(methodName, BindMethod(methodName), delay, interval);
    }

    public void CancelInvoke()
    {
        if (_invokes is not { Count: > 0 })
        {
            return;
        }
        foreach (var (_, routine) in _invokes)
        {
            routine.MarkStopped();
        }
        _invokes.Clear();
    }

    public void CancelInvoke(string methodName)
    {
        if (_invokes is null)
        {
            return;
        }
        for (var i = _invokes.Count - 1; i >= 0; i--)
        {
            if (_invokes[i].Name == methodName)
            {
                _invokes[i].Routine.MarkStopped();
                _invokes.RemoveAt(i);
            }
        }
    }

    public bool IsInvoking() => _invokes?.Exists(static e => !e.Routine.IsDone) == true;

    public bool IsInvoking(string methodName) =>
        _invokes?.Exists(e => e.Name == methodName && !e.Routine.IsDone) == true;

    private void AddInvoke(string? name, Action action, float delay, float interval)
    {
        ArgumentNullException.ThrowIfNull(action);
        _invokes ??= [];
        _invokes.RemoveAll(static e => e.Routine.IsDone);
        var routine = StartRoutine(InvokeLoop(action, delay, interval));
        _invokes.Add((name, routine));
    }

    private static IEnumerator InvokeLoop(Action action, float delay, float interval)
    {
        // Due times follow the schedule, not the frame a call happened to land on, so a repeating
        // call does not drift late; a failing call is logged and the schedule goes on.
        var due = Time.TimeSinceStart + Math.Max(0, delay);
        var wait = new WaitUntil(() => Time.TimeSinceStart + FrameClock.DueTolerance >= due);
        yield return wait;
        Guard(action);
        if (interval <= 0)
        {
            yield break;
        }
        while (true)
        {
            due += interval;
            yield return wait;
            Guard(action);
        }
    }

    private Action BindMethod(string methodName)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return method.CreateDelegate<Action>(this);
    }
}

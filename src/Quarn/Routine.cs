using System.Collections;

namespace Quarn;

/// <summary>A running routine: a stack of enumerators (nested routines run on top) and what it waits for.</summary>
public sealed class Routine : IAwaitable
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(IEnumerator root, Behaviour? owner)
    {
        _stack.Push(root);
        Owner = owner;
    }

    public bool IsDone { get; private set; }

    /// <summary>True when the routine was stopped rather than running to its end.</summary>
    public bool WasStopped { get; private set; }

    internal Behaviour? Owner { get; }

    internal RoutineWait Wait;
    internal double WakeTime;
    internal int YieldFrame;
    internal object? WaitTarget;

    internal IEnumerator Top => _stack.Peek();

    internal int Depth => _stack.Count;

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal void Pop() => _stack.Pop();

    internal void MarkStopped()
    {
        if (IsDone)
        {
            return;
        }
        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        WaitTarget = null;
        while (_stack.Count > 0)
        {
            (_stack.Pop() as IDisposable)?.Dispose();
        }
        Owner?.ForgetRoutine(this);
    }
}

internal enum RoutineWait
{
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    FixedStep,
    Until,
    While,
    Awaitable,
}

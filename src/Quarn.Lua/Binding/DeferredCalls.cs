using System.Collections.Concurrent;
using Quarn.Logging;

namespace Quarn.Lua.Binding;

/// <summary>
/// Lua callbacks that native code called from a thread other than the VM's (a timer, a worker,
/// a process-exit event). The VM may be touched only from its own thread, so the call waits here
/// for the VM's next <see cref="LuaEnv.Tick"/> (or its engine's next frame); once the VM is gone
/// it is dropped with a log line. A caller waiting for a result gets the default at once.
/// </summary>
internal sealed class DeferredCalls
{
    private readonly ConcurrentQueue<(LuaFunction Function, object?[] Args)> _calls = new();
    private readonly ObjectTranslator _translator;
    private int _resultNoted;
    private int _dropped;

    public DeferredCalls(ObjectTranslator translator) => _translator = translator;

    /// <summary>Queues a call made on another thread; safe from any thread.</summary>
    public void Add(LuaFunction function, object?[] args, Type returnType)
    {
        if (returnType != typeof(void) && Interlocked.Exchange(ref _resultNoted, 1) == 0)
        {
            Log.Warning("A Lua function was called for a result (" + returnType.Name + ") from another thread: "
                + "it runs on the VM's thread at its next step, and the caller got the default.");
        }
        if (_translator.IsDisposed)
        {
            Dropped(1);
            return;
        }
        _calls.Enqueue((function, args));
        // The engine's frame is the VM's step where the host does not tick it itself.
        _translator.HomeEngine?.Post(() =>
        {
            if (!_translator.IsDisposed && _translator.OnMainThread)
                Run();
        });
    }

    /// <summary>Runs the queued calls on the VM's thread; a failing one is logged, the rest still run.</summary>
    public void Run()
    {
        while (!_translator.IsDisposed && _calls.TryDequeue(out var call))
        {
            try
            {
                _translator.Calls.CallFunction(call.Function.Reference, call.Args, null, multiple: false);
            }
            catch (LuaException e)
            {
                Log.Error("A Lua callback called from another thread failed: " + e.Message);
            }
        }
    }

    /// <summary>The VM is going: what is still queued never runs.</summary>
    public void Drop()
    {
        var n = 0;
        while (_calls.TryDequeue(out _))
            n++;
        Dropped(n);
    }

    private void Dropped(int n)
    {
        if (n > 0 && Interlocked.Add(ref _dropped, n) == n)
            Log.Warning("Lua callbacks called from another thread were dropped: their VM is gone.");
    }
}

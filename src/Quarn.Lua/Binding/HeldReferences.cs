using System.Collections.Concurrent;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>
/// Lua values held by native code as registry references. A holder's reference is released
/// when the holder is disposed on the main thread; otherwise (disposed elsewhere, or collected)
/// it waits in a queue that the next <see cref="LuaEnv.Tick"/> drains, because the VM may be
/// touched only from its own thread.
/// </summary>
internal sealed unsafe class HeldReferences
{
    private readonly ConcurrentQueue<int> _releases = new();
    private readonly ObjectTranslator _translator;
    private bool _closed;

    public HeldReferences(ObjectTranslator translator) => _translator = translator;

    public LuaFunction RefFunction(IntPtr l, int idx)
    {
        var identity = (IntPtr)lua_topointer(l, idx);
        return new LuaFunction(_translator, Ref(l, idx), identity);
    }

    public LuaTable RefTable(IntPtr l, int idx) => new(_translator, Ref(l, idx));

    // References live in the main state's registry, also for values of a coroutine.
    private int Ref(IntPtr l, int idx)
    {
        var main = _translator.MainState;
        lua_pushvalue(l, idx);
        if (l != main)
            lua_xmove(l, main, 1);
        return luaL_ref(main, RegistryIndex);
    }

    /// <summary>Queues a release; safe from any thread, finalizers included.</summary>
    public void QueueRelease(int reference) => _releases.Enqueue(reference);

    public void Release(int reference)
    {
        if (_closed)
            return;
        if (_translator.OnMainThread)
            luaL_unref(_translator.MainState, RegistryIndex, reference);
        else
            _releases.Enqueue(reference);
    }

    /// <summary>Releases the queued references; returns how many there were.</summary>
    public int DrainReleases()
    {
        var n = 0;
        while (_releases.TryDequeue(out var r))
        {
            if (!_closed)
                luaL_unref(_translator.MainState, RegistryIndex, r);
            n++;
        }
        return n;
    }

    /// <summary>The VM is going: later releases have nothing left to release.</summary>
    public void Close()
    {
        _closed = true;
        _releases.Clear();
    }
}

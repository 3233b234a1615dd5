using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua;

/// <summary>Base of the native handles to Lua values.</summary>
public abstract class LuaReference : IDisposable
{
    private int _released;

    private protected LuaReference(ObjectTranslator translator, int reference)
    {
        Translator = translator;
        Reference = reference;
    }

    ~LuaReference() => Dispose(false);

    internal ObjectTranslator Translator { get; }
    internal int Reference { get; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    // A finalizer runs on its own thread: it only queues the release for the VM's thread.
    protected virtual void Dispose(bool disposing)
    {
        if (Interlocked.Exchange(ref _released, 1) != 0)
            return;
        if (disposing)
            Translator.References.Release(Reference);
        else
            Translator.References.QueueRelease(Reference);
    }

    internal void PushTo(IntPtr l) => lua_rawgeti(l, RegistryIndex, Reference);
}

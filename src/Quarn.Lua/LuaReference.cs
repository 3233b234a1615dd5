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

    ~LuaReference()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
            Translator.References.QueueRelease(Reference);
    }

    internal ObjectTranslator Translator { get; }
    internal int Reference { get; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
            Translator.References.Release(Reference);
        GC.SuppressFinalize(this);
    }

    internal void PushTo(IntPtr l) => lua_rawgeti(l, RegistryIndex, Reference);
}

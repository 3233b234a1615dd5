using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua;

/// <summary>
/// A reference to a Lua function held by native code. The reference is released when this
/// object is disposed or collected (collected references are released at the next
/// <see cref="LuaEnv.Tick"/>, on the main thread).
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(ObjectTranslator translator, int reference, IntPtr identity)
        : base(translator, reference)
    {
        Identity = identity;
    }

    /// <summary>The function's address in the VM: equal for references to the same function.</summary>
    internal IntPtr Identity { get; }

    /// <summary>Calls the function; a Lua error becomes a <see cref="LuaException"/> with the traceback.</summary>
    public object?[] Call(params object?[] args) => Translator.CallFunction(Reference, args, null, multiple: true).Results!;

    /// <summary>Calls the function and converts its first result to <typeparamref name="T"/>.</summary>
    public T? Call<T>(params object?[] args) => (T?)Translator.CallFunction(Reference, args, typeof(T), multiple: false).Single;

    // Target of the delegates made from this function.
    internal object? InvokeForDelegate(object?[] args, Type returnType) =>
        Translator.CallFunction(Reference, args, returnType == typeof(void) ? null : returnType, multiple: false).Single;
}

/// <summary>A Lua table held by native code.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(ObjectTranslator translator, int reference)
        : base(translator, reference)
    {
    }

    /// <summary>Reads a field without metamethods.</summary>
    public object? this[object key]
    {
        get => Translator.RawGet(Reference, key);
        set => Translator.RawSet(Reference, key, value);
    }
}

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
            Translator.QueueRelease(Reference);
    }

    internal ObjectTranslator Translator { get; }
    internal int Reference { get; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
            Translator.Release(Reference);
        GC.SuppressFinalize(this);
    }

    internal void PushTo(IntPtr l) => lua_rawgeti(l, RegistryIndex, Reference);
}

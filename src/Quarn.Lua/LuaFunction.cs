using Quarn.Lua.Binding;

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
    public object?[] Call(params object?[] args) => Translator.Calls.CallFunction(Reference, args, null, multiple: true).Results!;

    /// <summary>Calls the function and converts its first result to <typeparamref name="T"/>.</summary>
    public T? Call<T>(params object?[] args) => (T?)Translator.Calls.CallFunction(Reference, args, typeof(T), multiple: false).Single;

    /// <summary>
    /// This function as a delegate of <paramref name="delegateType"/>, as a script passing it to a
    /// native parameter of that type would get it: the same function and type give the same
    /// delegate while it lives, so a handler added with it can be removed with it.
    /// </summary>
    /// <exception cref="NotSupportedException"><paramref name="delegateType"/> is not a delegate type
    /// (or has ref or out parameters).</exception>
    public Delegate ToDelegate(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        return Translator.DelegateFor(this, delegateType);
    }

    // Target of the delegates made from this function. A native caller may hold such a delegate
    // past the VM (a late event) or call it from another thread (a timer, a transfer's
    // completion): the first is dropped, the second never touches the state there but is queued
    // for the VM's thread, and a caller waiting for a result gets the default.
    internal object? InvokeForDelegate(object?[] args, Type returnType)
    {
        var translator = Translator;
        if (translator.IsDisposed)
            return DefaultOf(returnType);
        if (!translator.OnMainThread)
        {
            translator.Deferred.Add(this, args, returnType);
            return DefaultOf(returnType);
        }
        return translator.Calls.CallFunction(Reference, args, returnType == typeof(void) ? null : returnType, multiple: false).Single;
    }

    private static object? DefaultOf(Type type) =>
        type.IsValueType && type != typeof(void) ? Activator.CreateInstance(type) : null;
}

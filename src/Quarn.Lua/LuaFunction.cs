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

    // Target of the delegates made from this function.
    internal object? InvokeForDelegate(object?[] args, Type returnType) =>
        Translator.Calls.CallFunction(Reference, args, returnType == typeof(void) ? null : returnType, multiple: false).Single;
}

using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Quarn.Lua.Binding;

/// <summary>
/// Emits, once per delegate type, a method that packs the delegate's arguments and calls a Lua
/// function; a delegate is that method closed over the function. Emitted directly: the first
/// delegate of a start (the frame driver's callbacks) must not wait for an expression compiler.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, DynamicMethod> s_methods = new();
    private static readonly MethodInfo s_invoke =
        typeof(LuaFunction).GetMethod(nameof(LuaFunction.InvokeForDelegate), BindingFlags.NonPublic | BindingFlags.Instance)!;

    public static Delegate Create(Type delegateType, LuaFunction function) =>
        s_methods.GetOrAdd(delegateType, Build).CreateDelegate(delegateType, function);

    private static DynamicMethod Build(Type delegateType)
    {
        // Delegate and MulticastDelegate themselves are abstract: no shape to bind a function to.
        var invoke = typeof(Delegate).IsAssignableFrom(delegateType) && !delegateType.IsAbstract ? delegateType.GetMethod("Invoke") : null;
        if (invoke is null)
            throw new NotSupportedException(delegateType + " is not a delegate type");
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException("delegates with ref or out parameters cannot wrap Lua functions: " + delegateType);
        Type[] signature = [typeof(LuaFunction), .. parameters.Select(p => p.ParameterType)];
        var method = new DynamicMethod("lua " + delegateType.Name, invoke.ReturnType, signature, typeof(DelegateFactory).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, parameters.Length);
        il.Emit(OpCodes.Newarr, typeof(object));
        for (var i = 0; i < parameters.Length; i++)
        {
            il.Emit(OpCodes.Dup);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Ldarg, (short)(i + 1));
            if (parameters[i].ParameterType.IsValueType)
                il.Emit(OpCodes.Box, parameters[i].ParameterType);
            il.Emit(OpCodes.Stelem_Ref);
        }
        il.Emit(OpCodes.Ldtoken, invoke.ReturnType);
        il.Emit(OpCodes.Call, typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!);
        il.Emit(OpCodes.Callvirt, s_invoke);
        if (invoke.ReturnType == typeof(void))
            il.Emit(OpCodes.Pop);
        else
            il.Emit(OpCodes.Unbox_Any, invoke.ReturnType);
        il.Emit(OpCodes.Ret);
        return method;
    }
}

using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quarn.Lua.Binding;

/// <summary>Compiles, once per delegate type, a factory binding that type to a Lua function.</summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    private static readonly MethodInfo s_invoke =
        typeof(LuaFunction).GetMethod(nameof(LuaFunction.InvokeForDelegate), BindingFlags.NonPublic | BindingFlags.Instance)!;

    public static Delegate Create(Type delegateType, LuaFunction function) =>
        s_factories.GetOrAdd(delegateType, Build)(function);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        // Delegate and MulticastDelegate themselves are abstract: no shape to bind a function to.
        var invoke = typeof(Delegate).IsAssignableFrom(delegateType) && !delegateType.IsAbstract ? delegateType.GetMethod("Invoke") : null;
        if (invoke is null)
            throw new NotSupportedException(delegateType + " is not a delegate type");
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException("delegates with ref or out parameters cannot wrap Lua functions: " + delegateType);
        var ps = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = Expression.Call(fn, s_invoke, args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        if (invoke.ReturnType != typeof(void))
            body = Expression.Convert(body, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection.Emit;
using Quarn.Lua;

/// <summary>
/// The event messenger for scripts: they register the listener type of each event name, turn
/// their functions into listeners of that type and broadcast with script values, converted to
/// the listeners' parameter types. Main thread only.
/// </summary>
public static class LuaMessenger
{
    private static readonly ConcurrentDictionary<Type, Invoker> s_invokers = new();

    /// <summary>Event name to the callback type of its listeners; filled by the scripts.</summary>
    public static Dictionary<string, Type> MessageNameTypeMap { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// <paramref name="func"/> as a listener of the registered type of <paramref name="eventType"/>:
    /// the same function gives the same listener, so it can be removed again. Null (logged) when the
    /// event is not registered.
    /// </summary>
    /// <exception cref="NotSupportedException">The registered type is not a delegate type.</exception>
    public static Delegate? CreateDelegate(string eventType, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (!MessageNameTypeMap.TryGetValue(eventType, out var type))
        {
            Logger.LogError("You should register eventType : {0} first!", eventType);
            return null;
        }
        return func.ToDelegate(type);
    }

    /// <summary>Appends <paramref name="handler"/> to the event's listeners after the messenger's check; nothing for null.</summary>
    /// <exception cref="ListenerException">The event's listeners are of another type.</exception>
    public static void AddListener(string eventType, Delegate? handler)
    {
        if (handler is not null)
            Messenger.AddHandler(eventType, handler);
    }

    /// <summary>Removes <paramref name="handler"/>; an event left without listeners is removed.</summary>
    public static void RemoveListener(string eventType, Delegate? handler)
    {
        if (handler is not null)
            Messenger.RemoveHandler(eventType, handler);
    }

    /// <summary>Calls the event's listeners without arguments (listeners of <see cref="Callback"/>).</summary>
    public static void Broadcast(string eventType) => Invoke(eventType, []);

    public static void Broadcast(string eventType, object? arg1) => Invoke(eventType, [arg1]);

    public static void Broadcast(string eventType, object? arg1, object? arg2) => Invoke(eventType, [arg1, arg2]);

    public static void Broadcast(string eventType, object? arg1, object? arg2, object? arg3) => Invoke(eventType, [arg1, arg2, arg3]);

    /// <summary>
    /// <paramref name="valueObj"/> as a <paramref name="type"/> argument: time spans and unique
    /// identifiers as themselves, other simple values (booleans, numbers, text, dates) converted
    /// with the invariant culture, objects unchanged.
    /// </summary>
    /// <exception cref="InvalidCastException">The value cannot become a <paramref name="type"/>.</exception>
    /// <exception cref="FormatException">Text that is not a <paramref name="type"/>.</exception>
    /// <exception cref="OverflowException">A number out of the range of <paramref name="type"/>.</exception>
    public static object? CastType(Type type, object? valueObj)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (valueObj is null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        if (valueObj is TimeSpan or Guid || valueObj is not IConvertible)
            return valueObj;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsInstanceOfType(valueObj))
            return valueObj;
        // Scripts hand enums over as numbers or names, which the standard conversion refuses.
        if (target.IsEnum)
            return valueObj is string name ? Enum.Parse(target, name) : Enum.ToObject(target, Convert.ToInt64(valueObj, CultureInfo.InvariantCulture));
        return Convert.ChangeType(valueObj, target, CultureInfo.InvariantCulture);
    }

    private static void Invoke(string eventType, object?[] args)
    {
        Messenger.OnBroadcasting(eventType);
        if (!Messenger.eventTable.TryGetValue(eventType, out var chain) || chain is null)
            return;
        var invoker = s_invokers.GetOrAdd(chain.GetType(), Invoker.For);
        if (invoker.Parameters.Length != args.Length)
            throw Messenger.Mismatch(eventType);
        for (var i = 0; i < args.Length; i++)
            args[i] = CastType(invoker.Parameters[i], args[i]);
        invoker.Call(chain, args);
    }

    // A compiled call of one delegate type with an argument array: no reflection per broadcast,
    // and a listener's exception reaches the caller as itself.
    private sealed record Invoker(Type[] Parameters, Action<Delegate, object?[]> Call)
    {
        public static Invoker For(Type delegateType)
        {
            var invoke = delegateType.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
            // Emitted, not compiled from an expression tree: a start's first broadcast waits for no compiler.
            var method = new DynamicMethod("broadcast " + delegateType.Name, typeof(void), [typeof(Delegate), typeof(object[])], typeof(LuaMessenger).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, delegateType);
            for (var i = 0; i < parameters.Length; i++)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_Ref);
                il.Emit(OpCodes.Unbox_Any, parameters[i]);
            }
            il.Emit(OpCodes.Callvirt, invoke);
            il.Emit(OpCodes.Ret);
            return new Invoker(parameters, method.CreateDelegate<Action<Delegate, object?[]>>());
        }
    }
}

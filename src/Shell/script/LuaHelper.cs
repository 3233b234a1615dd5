using System.Collections;
using System.Reflection;
using Quarn;

/// <summary>
/// What scripts cannot make themselves: components added only when missing, native arrays, lists
/// and maps of a given element type, and callbacks bound to native methods. Errors are exceptions,
/// which the binding hands to the calling script as Lua errors.
/// </summary>
public static class LuaHelper
{
    private const BindingFlags AnyMethod =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>The component of <paramref name="cmpType"/> on <paramref name="go"/>; added first when it has none.</summary>
    /// <exception cref="ArgumentException"><paramref name="cmpType"/> is missing and not a concrete component type.</exception>
    public static Component AddMissingComponent(GameObject go, Type cmpType)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(cmpType);
        return go.GetComponent(cmpType) ?? go.AddComponent(cmpType);
    }

    public static Array CreateArrayInstance(Type itemType, int itemCount)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        return Array.CreateInstance(itemType, itemCount);
    }

    /// <summary>A new <c>List&lt;itemType&gt;</c>.</summary>
    public static IList CreateListInstance(Type itemType) =>
        (IList)Activator.CreateInstance(MakeGenericListType(itemType))!;

    /// <summary>A new <c>Dictionary&lt;keyType, valueType&gt;</c>.</summary>
    public static IDictionary CreateDictionaryInstance(Type keyType, Type valueType) =>
        (IDictionary)Activator.CreateInstance(MakeGenericDictionaryType(keyType, valueType))!;

    public static Type MakeGenericListType(Type itemType)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        return typeof(List<>).MakeGenericType(itemType);
    }

    public static Type MakeGenericDictionaryType(Type keyType, Type valueType)
    {
        ArgumentNullException.ThrowIfNull(keyType);
        ArgumentNullException.ThrowIfNull(valueType);
        return typeof(Dictionary<,>).MakeGenericType(keyType, valueType);
    }

    /// <summary>
    /// <c>Action</c> for no types (null or empty), <c>Action&lt;T&gt;</c> for one,
    /// <c>Action&lt;T1, T2&gt;</c> for two, <c>Action&lt;T1, T2, T3, T4&gt;</c> for four.
    /// </summary>
    /// <exception cref="ArgumentException">Three, or more than four, types.</exception>
    public static Type MakeGenericActionType(Type[]? paramTypes = null) => (paramTypes?.Length ?? 0) switch
    {
        0 => typeof(Action),
        1 => typeof(Action<>).MakeGenericType(paramTypes!),
        2 => typeof(Action<,>).MakeGenericType(paramTypes!),
        4 => typeof(Action<,,,>).MakeGenericType(paramTypes!),
        var count => throw new ArgumentException(
            $"An Action takes 0, 1, 2 or 4 parameter types, not {count}.", nameof(paramTypes)),
    };

    /// <summary>The event messenger's <c>Callback</c> with zero to three parameters.</summary>
    /// <exception cref="ArgumentException">More than three types.</exception>
    public static Type MakeGenericCallbackType(Type[]? paramTypes = null) => (paramTypes?.Length ?? 0) switch
    {
        0 => typeof(Callback),
        1 => typeof(Callback<>).MakeGenericType(paramTypes!),
        2 => typeof(Callback<,>).MakeGenericType(paramTypes!),
        3 => typeof(Callback<,,>).MakeGenericType(paramTypes!),
        var count => throw new ArgumentException(
            $"A Callback takes 0 to 3 parameter types, not {count}.", nameof(paramTypes)),
    };

    /// <summary>
    /// An Action of <paramref name="paramTypes"/> bound to the static method of
    /// <paramref name="type"/> (public or not, declared there or inherited) that takes them.
    /// </summary>
    /// <exception cref="MissingMethodException">No such method.</exception>
    /// <exception cref="ArgumentException">The method is not static, or does not fit the Action.</exception>
    public static Delegate CreateActionDelegate(Type type, string methodName, Type[]? paramTypes = null) =>
        BindStatic(MakeGenericActionType(paramTypes), type, methodName, paramTypes);

    /// <summary>
    /// An Action of <paramref name="paramTypes"/> bound to the method of <paramref name="target"/>
    /// (public or not, declared on its type or inherited) that takes them; a static one binds without the object.
    /// </summary>
    /// <exception cref="MissingMethodException">No such method.</exception>
    /// <exception cref="ArgumentException">The method does not fit the Action.</exception>
    public static Delegate CreateActionDelegate(object target, string methodName, Type[]? paramTypes = null) =>
        BindTo(MakeGenericActionType(paramTypes), target, methodName, paramTypes);

    /// <summary>As <see cref="CreateActionDelegate(Type, string, Type[])"/>, with the event messenger's Callback family.</summary>
    public static Delegate CreateCallbackDelegate(Type type, string methodName, Type[]? paramTypes = null) =>
        BindStatic(MakeGenericCallbackType(paramTypes), type, methodName, paramTypes);

    /// <summary>As <see cref="CreateActionDelegate(object, string, Type[])"/>, with the event messenger's Callback family.</summary>
    public static Delegate CreateCallbackDelegate(object target, string methodName, Type[]? paramTypes = null) =>
        BindTo(MakeGenericCallbackType(paramTypes), target, methodName, paramTypes);

    private static Delegate BindStatic(Type delegateType, Type type, string methodName, Type[]? paramTypes)
    {
        ArgumentNullException.ThrowIfNull(type);
        var method = FindMethod(type, methodName, paramTypes);
        if (!method.IsStatic)
        {
            throw new ArgumentException(
                $"{type.FullName}.{methodName} is not static; pass an object to bind it to.", nameof(methodName));
        }
        return Bind(delegateType, null, method);
    }

    private static Delegate BindTo(Type delegateType, object target, string methodName, Type[]? paramTypes)
    {
        ArgumentNullException.ThrowIfNull(target);
        var method = FindMethod(target.GetType(), methodName, paramTypes);
        return Bind(delegateType, method.IsStatic ? null : target, method);
    }

    private static Delegate Bind(Type delegateType, object? target, MethodInfo method)
    {
        // Non-public methods are the scripts' own classes' helpers; the runtime's are its internals.
        if (!method.IsPublic && method.DeclaringType?.Assembly is { } assembly && IsRuntimeAssembly(assembly))
        {
            throw new ArgumentException(
                $"{method.DeclaringType.FullName}.{method.Name} is not public: only public methods of the runtime's types can be bound.", nameof(method));
        }
        try
        {
            return target is null ? method.CreateDelegate(delegateType) : method.CreateDelegate(delegateType, target);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException(
                $"{method.DeclaringType?.FullName}.{method.Name} cannot be bound as {delegateType.Name}: {e.Message}", e);
        }
    }

    private static bool IsRuntimeAssembly(Assembly assembly) =>
        assembly == typeof(object).Assembly
        || assembly.GetName().Name is "System" or "mscorlib" or "netstandard"
        || assembly.GetName().Name?.StartsWith("System.", StringComparison.Ordinal) == true;

    // Walks the base types itself: reflection finds a base type's private methods only where they are declared.
    // Without types the method takes none, the only shape the parameterless delegate can bind.
    private static MethodInfo FindMethod(Type type, string methodName, Type[]? paramTypes)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var types = paramTypes ?? Type.EmptyTypes;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetMethod(methodName, AnyMethod, binder: null, types, modifiers: null) is { } method)
            {
                return method;
            }
        }
        throw new MissingMethodException(
            $"{type.FullName} has no method {methodName}({string.Join(", ", types.Select(p => p.Name))}).");
    }
}

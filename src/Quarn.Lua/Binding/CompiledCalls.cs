using System.Linq.Expressions;
using System.Reflection;
using static System.Linq.Expressions.Expression;

namespace Quarn.Lua.Binding;

/// <summary>Reads the arguments from the stack, calls and pushes the result; returns how many values it pushed.</summary>
internal delegate int CompiledCall(ValueConverter converter, IntPtr l, int first, object? target);

/// <summary>Reads a field or property of <paramref name="target"/> (null for a static one) and pushes it.</summary>
internal delegate void CompiledRead(ValueConverter converter, IntPtr l, object? target);

/// <summary>
/// Builds typed delegates for members that scripts call often, so that a call reads its
/// arguments straight from the stack and pushes its result without an argument array or boxing.
/// Members these cannot express (ref and out parameters, params arrays, pointers, by-ref types,
/// instance members of structs, which the reflection path mutates in their box) stay on reflection.
/// </summary>
internal static class CompiledCalls
{
    private static readonly ParameterExpression s_converter = Parameter(typeof(ValueConverter), "converter");
    private static readonly ParameterExpression s_l = Parameter(typeof(IntPtr), "l");
    private static readonly ParameterExpression s_first = Parameter(typeof(int), "first");
    private static readonly ParameterExpression s_target = Parameter(typeof(object), "target");

    /// <summary>The call of <paramref name="overload"/> with exactly its fixed arguments, or null when it has to stay on reflection.</summary>
    public static CompiledCall? For(Overload overload)
    {
        var method = overload.Method;
        if (overload.HasParams || overload.Outputs.Length > 0 || !IsPlain(overload.ReturnType) || overload.ParameterTypes.Any(t => !IsPlain(t)))
            return null;
        if (!method.IsStatic && method is MethodInfo && method.DeclaringType!.IsValueType)
            return null;
        var args = new Expression[overload.ParameterTypes.Length];
        for (var i = 0; i < args.Length; i++)
            args[i] = Read(overload.ParameterTypes[i], i == 0 ? s_first : Add(s_first, Constant(i)));
        Expression call = method switch
        {
            ConstructorInfo ctor => New(ctor, args),
            MethodInfo { IsStatic: true } m => Call(m, args),
            MethodInfo m => Call(Convert(s_target, m.DeclaringType!), m, args),
            _ => throw new ArgumentException("not a method or constructor", nameof(overload)),
        };
        var body = overload.ReturnType == typeof(void) ? Block(call, Constant(0)) : Block(Push(call), Constant(1));
        return Lambda<CompiledCall>(body, s_converter, s_l, s_first, s_target).Compile();
    }

    /// <summary>The read of a field or property, or null when it has to stay on reflection.</summary>
    public static CompiledRead? For(MemberInfo member)
    {
        var (type, isStatic, owner) = member switch
        {
            FieldInfo f => (f.FieldType, f.IsStatic, f.DeclaringType!),
            PropertyInfo { GetMethod: { } get } p => (p.PropertyType, get.IsStatic, p.DeclaringType!),
            _ => (typeof(void), false, typeof(void)),
        };
        if (type == typeof(void) || !IsPlain(type))
            return null;
        var instance = isStatic ? null : Convert(s_target, owner);
        var read = member is FieldInfo field ? Field(instance, field) : Property(instance, (PropertyInfo)member);
        return Lambda<CompiledRead>(Push(read), s_converter, s_l, s_target).Compile();
    }

    private static bool IsPlain(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    private static MethodCallExpression Read(Type t, Expression idx)
    {
        if (t == typeof(double))
            return Call(typeof(StackValues), nameof(StackValues.ReadDouble), null, s_converter, s_l, idx);
        if (t == typeof(float))
            return Call(typeof(StackValues), nameof(StackValues.ReadSingle), null, s_converter, s_l, idx);
        if (t == typeof(int))
            return Call(typeof(StackValues), nameof(StackValues.ReadInt32), null, s_converter, s_l, idx);
        if (t == typeof(long))
            return Call(typeof(StackValues), nameof(StackValues.ReadInt64), null, s_converter, s_l, idx);
        if (t == typeof(bool))
            return Call(typeof(StackValues), nameof(StackValues.ReadBoolean), null, s_converter, s_l, idx);
        if (t == typeof(string))
            return Call(typeof(StackValues), nameof(StackValues.ReadString), null, s_converter, s_l, idx);
        if (t.IsEnum)
            return Call(typeof(StackValues), nameof(StackValues.ReadEnum), [t], s_converter, s_l, idx);
        // Objects take the target as context: an event's Add and Remove make their delegates by it.
        if (!t.IsValueType && t != typeof(object))
            return Call(typeof(StackValues), nameof(StackValues.ReadObject), [t], s_converter, s_l, idx, s_target);
        return Call(typeof(StackValues), nameof(StackValues.Read), [t], s_converter, s_l, idx, s_target);
    }

    private static MethodCallExpression Push(Expression value)
    {
        var t = value.Type;
        if (t == typeof(double) || t == typeof(float))
            return Call(typeof(StackValues), nameof(StackValues.PushDouble), null, s_l, Convert(value, typeof(double)));
        if (t.IsEnum)
            return Call(typeof(StackValues), nameof(StackValues.PushInteger), null, s_l, Convert(Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(char))
            return Call(typeof(StackValues), nameof(StackValues.PushInteger), null, s_l, Convert(value, typeof(long)));
        if (t == typeof(bool))
            return Call(typeof(StackValues), nameof(StackValues.PushBoolean), null, s_l, value);
        if (t == typeof(string))
            return Call(typeof(StackValues), nameof(StackValues.PushString), null, s_l, value);
        return Call(typeof(StackValues), nameof(StackValues.PushObject), null, s_converter, s_l, Convert(value, typeof(object)));
    }
}

using System.Reflection;
using System.Reflection.Emit;

namespace Quarn.Lua.Binding;

/// <summary>Reads the arguments from the stack, calls and pushes the result; returns how many values it pushed.</summary>
internal delegate int CompiledCall(ValueConverter converter, IntPtr l, int first, object? target);

/// <summary>Reads a field or property of <paramref name="target"/> (null for a static one) and pushes it.</summary>
internal delegate void CompiledRead(ValueConverter converter, IntPtr l, object? target);

/// <summary>
/// Emits typed delegates for members that scripts use often, so that a call reads its arguments
/// straight from the stack and pushes its result without an argument array or boxing. Emitted
/// directly rather than through expression trees: a member compiles in microseconds, and start-up
/// loads no expression compiler. Members these cannot express (ref and out parameters, params
/// arrays, pointers, by-ref types) stay on reflection. Instance members of structs work on the
/// boxed value itself, as reflection does.
/// </summary>
internal static class CompiledCalls
{
    // Argument positions of the emitted methods, after the unused first one: the delegates are
    // closed over null, which calls them without the thunk that shuffles a static's arguments.
    private const short CallTarget = 4, ReadTarget = 3;

    /// <summary>The call of <paramref name="overload"/> with exactly its fixed arguments, or null when it has to stay on reflection.</summary>
    public static CompiledCall? For(Overload overload)
    {
        if (overload.HasParams || overload.Outputs.Length > 0 || !IsPlain(overload.ReturnType) || overload.ParameterTypes.Any(t => !IsPlain(t)))
            return null;
        var method = new DynamicMethod("call " + overload.Method.Name, typeof(int),
            [typeof(object), typeof(ValueConverter), typeof(IntPtr), typeof(int), typeof(object)], typeof(CompiledCalls).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        Pusher? pusher = overload.ReturnType == typeof(void) ? null : BeginPush(il, overload.ReturnType);
        if (overload.Method is MethodInfo { IsStatic: false } instance)
            LoadTarget(il, CallTarget, instance.DeclaringType!);
        var ps = overload.ParameterTypes;
        for (var i = 0; i < ps.Length; i++)
            EmitRead(il, ps[i], i);
        switch (overload.Method)
        {
            case ConstructorInfo ctor:
                il.Emit(OpCodes.Newobj, ctor);
                break;
            case MethodInfo m:
                il.Emit(m.IsStatic || m.DeclaringType!.IsValueType ? OpCodes.Call : OpCodes.Callvirt, m);
                break;
        }
        if (pusher is not null)
            EndPush(il, overload.ReturnType, pusher.Value);
        il.Emit(pusher is null ? OpCodes.Ldc_I4_0 : OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Ret);
        return (CompiledCall)method.CreateDelegate(typeof(CompiledCall), null);
    }

    /// <summary>The read of a field or property, or null when it has to stay on reflection.</summary>
    public static CompiledRead? For(MemberInfo member)
    {
        var (type, isStatic) = member switch
        {
            FieldInfo f => (f.FieldType, f.IsStatic),
            PropertyInfo { GetMethod: { } get } p => (p.PropertyType, get.IsStatic),
            _ => (typeof(void), false),
        };
        if (type == typeof(void) || !IsPlain(type))
            return null;
        var method = new DynamicMethod("read " + member.Name, typeof(void),
            [typeof(object), typeof(ValueConverter), typeof(IntPtr), typeof(object)], typeof(CompiledCalls).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var pusher = BeginPush(il, type);
        if (!isStatic)
            LoadTarget(il, ReadTarget, member.DeclaringType!);
        switch (member)
        {
            case FieldInfo f:
                il.Emit(isStatic ? OpCodes.Ldsfld : OpCodes.Ldfld, f);
                break;
            case PropertyInfo p:
                il.Emit(isStatic || p.DeclaringType!.IsValueType ? OpCodes.Call : OpCodes.Callvirt, p.GetMethod!);
                break;
        }
        EndPush(il, type, pusher);
        il.Emit(OpCodes.Ret);
        return (CompiledRead)method.CreateDelegate(typeof(CompiledRead), null);
    }

    private static bool IsPlain(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    // A class as itself; a struct as the address of its box, so that a method changes the boxed value.
    private static void LoadTarget(ILGenerator il, short arg, Type owner)
    {
        il.Emit(OpCodes.Ldarg, arg);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
    }

    private static void EmitRead(ILGenerator il, Type t, int position)
    {
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldarg_3);
        if (position > 0)
        {
            il.Emit(OpCodes.Ldc_I4, position);
            il.Emit(OpCodes.Add);
        }
        var reader = ReaderFor(t);
        // Objects take the target as context: an event's Add and Remove make their delegates by it.
        if (reader.GetParameters().Length == 4)
            il.Emit(OpCodes.Ldarg, CallTarget);
        il.Emit(OpCodes.Call, reader);
    }

    private static MethodInfo ReaderFor(Type t)
    {
        if (t == typeof(double))
            return Typed(nameof(StackValues.ReadDouble));
        if (t == typeof(float))
            return Typed(nameof(StackValues.ReadSingle));
        if (t == typeof(int))
            return Typed(nameof(StackValues.ReadInt32));
        if (t == typeof(long))
            return Typed(nameof(StackValues.ReadInt64));
        if (t == typeof(bool))
            return Typed(nameof(StackValues.ReadBoolean));
        if (t == typeof(string))
            return Typed(nameof(StackValues.ReadString));
        if (t.IsEnum)
            return Typed(nameof(StackValues.ReadEnum)).MakeGenericMethod(t);
        if (!t.IsValueType && t != typeof(object))
            return Typed(nameof(StackValues.ReadObject)).MakeGenericMethod(t);
        return Typed(nameof(StackValues.Read)).MakeGenericMethod(t);
    }

    private enum Pusher
    {
        Double,
        SignedInteger,
        UnsignedInteger,
        Boolean,
        String,
        Object,
    }

    // The pushers take the state (and the converter) before the value: those go first.
    private static Pusher BeginPush(ILGenerator il, Type t)
    {
        var kind = PusherOf(t.IsEnum ? Enum.GetUnderlyingType(t) : t);
        if (kind == Pusher.Object)
            il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_2);
        return kind;
    }

    private static void EndPush(ILGenerator il, Type t, Pusher kind)
    {
        switch (kind)
        {
            case Pusher.Double:
                il.Emit(OpCodes.Conv_R8);
                il.Emit(OpCodes.Call, Typed(nameof(StackValues.PushDouble)));
                break;
            case Pusher.SignedInteger:
                il.Emit(OpCodes.Conv_I8);
                il.Emit(OpCodes.Call, Typed(nameof(StackValues.PushInteger)));
                break;
            case Pusher.UnsignedInteger:
                // A ulong above long's range comes back as its two's complement, as the converter does.
                il.Emit(OpCodes.Conv_U8);
                il.Emit(OpCodes.Call, Typed(nameof(StackValues.PushInteger)));
                break;
            case Pusher.Boolean:
                il.Emit(OpCodes.Call, Typed(nameof(StackValues.PushBoolean)));
                break;
            case Pusher.String:
                il.Emit(OpCodes.Call, Typed(nameof(StackValues.PushString)));
                break;
            default:
                if (t.IsValueType)
                    il.Emit(OpCodes.Box, t);
                il.Emit(OpCodes.Call, Typed(nameof(StackValues.PushObject)));
                break;
        }
    }

    private static Pusher PusherOf(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Double or TypeCode.Single => Pusher.Double,
        TypeCode.Int64 or TypeCode.Int32 or TypeCode.Int16 or TypeCode.SByte => Pusher.SignedInteger,
        TypeCode.UInt64 or TypeCode.UInt32 or TypeCode.UInt16 or TypeCode.Byte or TypeCode.Char => Pusher.UnsignedInteger,
        TypeCode.Boolean => Pusher.Boolean,
        TypeCode.String => Pusher.String,
        _ => Pusher.Object,
    };

    private static MethodInfo Typed(string name) => typeof(StackValues).GetMethod(name)!;
}

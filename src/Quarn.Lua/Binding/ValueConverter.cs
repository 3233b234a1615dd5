/*
 * Moves values across the Lua stack in both directions. Push dispatches on the runtime type and
 * gives what has no Lua counterpart to the object slots, where At later finds it again. Going the
 * other way, Score ranks a stack value against a native type without converting it, and GetAs does
 * the conversion. GetAs hands functions and tables to the reference holder or the delegate cache,
 * and uses TableToList for arrays and lists, which calls GetAs again for each element. Score and
 * GetAs branch on the same type tags, so a change to one usually needs a matching change in the
 * other.
 */
using System.Collections;
using System.Globalization;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>Lua values to native values and back, and how well a Lua value fits a native type
/// (the measure by which overloads are chosen).</summary>
internal sealed unsafe class ValueConverter
{
    private readonly ObjectSlots _objects;
    private readonly HeldReferences _references;
    private readonly DelegateCache _delegates;

    public ValueConverter(ObjectSlots objects, HeldReferences references, DelegateCache delegates)
    {
        _objects = objects;
        _references = references;
        _delegates = delegates;
    }

    /// <summary>Pushes a native value: numbers, texts and booleans as Lua values, enums as integers,
    /// byte arrays as strings, everything else as a userdata of its type.</summary>
    public ObjectSlots Objects => _objects;

    public void Push(IntPtr l, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(l);
                return;
            case string s:
                PushString(l, s);
                return;
            case bool b:
                lua_pushboolean(l, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(l, i);
                return;
            case long i:
                lua_pushinteger(l, i);
                return;
            case double d:
                lua_pushnumber(l, d);
                return;
            case float f:
                lua_pushnumber(l, f);
                return;
            case byte[] bytes:
                PushBytes(l, bytes);
                return;
            case LuaReference r:
                r.PushTo(l);
                return;
            // A boxed enum matches none of the integer cases above, and an int-based enum has type
            // code Int32, which the second switch lacks, so without this case it would be pushed
            // as userdata.
            case Enum e:
                lua_pushinteger(l, Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            case IntPtr p:
                lua_pushlightuserdata(l, p);
                return;
        }
        switch (Type.GetTypeCode(o.GetType()))
        {
            case TypeCode.Byte:
            case TypeCode.SByte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.Char:
                lua_pushinteger(l, Convert.ToInt64(o, CultureInfo.InvariantCulture));
                return;
            // Wraps instead of overflowing: values above long.MaxValue arrive negative, so
            // ulong.MaxValue is pushed as -1.
            case TypeCode.UInt64:
                lua_pushinteger(l, unchecked((long)(ulong)o));
                return;
            case TypeCode.Decimal:
                lua_pushnumber(l, (double)(decimal)o);
                return;
        }
        _objects.Push(l, o);
    }

    /// <summary>How well the Lua value at <paramref name="idx"/> fits <paramref name="t"/>: 0 not at all, higher is better.</summary>
    public int Score(IntPtr l, int idx, Type t)
    {
        var lt = lua_type(l, idx);
        // A non-nil value scores just 1 for object, so a specific overload such as string (4) is
        // preferred; nil fits object as well as it fits other reference types.
        if (t == typeof(object))
            return lt == TNil ? 2 : 1;
        // A ref or out parameter reports a by-ref type such as Int32&, so it is judged by the type
        // it points to.
        if (t.IsByRef)
            t = t.GetElementType()!;
        var nullable = Nullable.GetUnderlyingType(t);
        // A missing argument counts as nil: int? scores 2, int scores 0.
        if (lt == TNil || lt == TNone)
            return !t.IsValueType || nullable is not null ? 2 : 0;
        t = nullable ?? t;
        switch (lt)
        {
            case TBoolean:
                return t == typeof(bool) ? 3 : 0;
            case TNumber:
                // Tested before the type codes because an enum reports the code of its underlying
                // type: an int-based one would otherwise score 4, the same as int.
                if (t.IsEnum)
                    return 2;
                if (lua_isinteger(l, idx) != 0)
                {
                    // Ranks by type and not by range: 300 scores 3 for byte, and GetAs then throws
                    // an OverflowException.
                    return Type.GetTypeCode(t) switch
                    {
                        // Lua integers are 64-bit: the widest overload loses nothing.
                        TypeCode.Int64 => 5,
                        TypeCode.Int32 => 4,
                        TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => 3,
                        TypeCode.Double or TypeCode.Single or TypeCode.Decimal => 2,
                        _ => 0,
                    };
                }
                var d = ToNumber(l, idx);
                // Whole floats may still reach an integer overload, at the lowest score: 3.0 gives
                // 1 for int, 3.5 gives 0. NaN gives 0 too, as it never equals itself.
                return Type.GetTypeCode(t) switch
                {
                    TypeCode.Double => 5,
                    TypeCode.Single => 4,
                    TypeCode.Decimal => 3,
                    TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64
                        => d == Math.Floor(d) && !double.IsInfinity(d) ? 1 : 0,
                    _ => 0,
                };
            case TString:
                if (t == typeof(string))
                    return 4;
                if (t == typeof(byte[]))
                    return 3;
                if (t.IsEnum)
                    return 2;
                // The raw length counts bytes, so a character that takes two bytes in UTF-8, such
                // as "é", does not fit a char.
                if (t == typeof(char))
                    return lua_rawlen(l, idx) == 1 ? 2 : 0;
                return 0;
            case TFunction:
                if (t == typeof(LuaFunction))
                    return 4;
                return typeof(Delegate).IsAssignableFrom(t) ? 3 : 0;
            case TTable:
                if (t == typeof(LuaTable))
                    return 4;
                // The elements are not looked at here; a table holding unsuitable ones still
                // scores 2 and fails in GetAs.
                return t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) ? 2 : 0;
            case TLightUserData:
                return t == typeof(IntPtr) ? 3 : 0;
            case TUserData:
                var o = _objects.At(l, idx);
                if (o is null)
                    return 0;
                // The wrapper stands for the Type it carries, so it must not be matched as an
                // ordinary object.
                if (o is TypeRef)
                    return t == typeof(Type) ? 4 : 0;
                if (o.GetType() == t)
                    return 4;
                return t.IsInstanceOfType(o) ? 3 : 0;
        }
        return 0;
    }

    /// <summary>Converts the Lua value at <paramref name="idx"/> to <paramref name="t"/>; throws when it cannot.</summary>
    public object? GetAs(IntPtr l, int idx, Type t, object? context = null)
    {
        if (t.IsByRef)
            t = t.GetElementType()!;
        var lt = lua_type(l, idx);
        if (lt == TNil || lt == TNone)
        {
            if (t.IsValueType && Nullable.GetUnderlyingType(t) is null)
                throw new InvalidCastException("nil cannot be converted to " + t.Name);
            return null;
        }
        // A nullable boxes as its plain value, so converting to the underlying type serves int and
        // int? alike.
        var u = Nullable.GetUnderlyingType(t) ?? t;
        switch (lt)
        {
            case TBoolean:
                if (u == typeof(bool) || u == typeof(object))
                    return lua_toboolean(l, idx) != 0;
                break;
            case TNumber:
                // The cast to object keeps the two number kinds apart: without it the conditional
                // would widen the long to double, and 3 would come back as 3.0.
                if (u == typeof(object))
                    return lua_isinteger(l, idx) != 0 ? (object)ToInteger(l, idx) : ToNumber(l, idx);
                if (u.IsEnum)
                    return Enum.ToObject(u, ToInteger(l, idx));
                if (lua_isinteger(l, idx) != 0)
                {
                    var i = ToInteger(l, idx);
                    switch (Type.GetTypeCode(u))
                    {
                        // Checked, so 2147483648 throws an OverflowException instead of wrapping
                        // to a negative int.
                        case TypeCode.Int32: return checked((int)i);
                        case TypeCode.Int64: return i;
                        case TypeCode.Double: return (double)i;
                        case TypeCode.Single: return (float)i;
                    }
                    // The other targets go through Convert, which checks the range: 65 becomes 'A'
                    // for char, while 300 throws for byte.
                    return Convert.ChangeType(i, u, CultureInfo.InvariantCulture);
                }
                var d = ToNumber(l, idx);
                switch (Type.GetTypeCode(u))
                {
                    case TypeCode.Double: return d;
                    case TypeCode.Single: return (float)d;
                    // Just whole floats pass: 3.0 gives 3, while 3.5 and NaN miss the guard and
                    // end in the InvalidCastException below. 1e10 passes the guard but overflows
                    // the checked cast.
                    case TypeCode.Int32 when d == Math.Floor(d): return checked((int)d);
                    case TypeCode.Int64 when d == Math.Floor(d): return checked((long)d);
                }
                // The && applies to the whole list of type codes: decimal takes fractions, the
                // integer types need a whole number, because Convert would silently round 3.5 to
                // 4.
                if (Type.GetTypeCode(u) is TypeCode.Decimal or TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 && (u == typeof(decimal) || d == Math.Floor(d)))
                    return Convert.ChangeType(d, u, CultureInfo.InvariantCulture);
                break;
            case TString:
                if (u == typeof(string) || u == typeof(object))
                    return ToStringUtf8(l, idx);
                if (u == typeof(byte[]))
                    return ToSpan(l, idx).ToArray();
                // Names match case-sensitively, and an unknown one throws an ArgumentException,
                // not the InvalidCastException used below.
                if (u.IsEnum)
                    return Enum.Parse(u, ToStringUtf8(l, idx)!);
                if (u == typeof(char) && lua_rawlen(l, idx) == 1)
                    return (char)ToSpan(l, idx)[0];
                break;
            case TFunction:
                if (u == typeof(LuaFunction) || u == typeof(object))
                    return _references.RefFunction(l, idx);
                // Plain Delegate has no signature to bind to, so the handler type must come from
                // the event passed as context; without one the conversion fails.
                if (u == typeof(Delegate) && context is LuaEvent ev)
                    return _delegates.For(l, idx, ev.HandlerType);
                if (typeof(Delegate).IsAssignableFrom(u) && u != typeof(Delegate) && u != typeof(MulticastDelegate))
                    return _delegates.For(l, idx, u);
                break;
            case TTable:
                if (u == typeof(LuaTable) || u == typeof(object))
                    return _references.RefTable(l, idx);
                if (u.IsArray || (u.IsGenericType && u.GetGenericTypeDefinition() == typeof(List<>)))
                    return TableToList(l, idx, u);
                break;
            case TLightUserData:
                if (u == typeof(IntPtr) || u == typeof(object))
                    return (IntPtr)lua_touserdata(l, idx);
                break;
            case TUserData:
                var o = _objects.At(l, idx);
                if (o is TypeRef tr && (u == typeof(Type) || u == typeof(object)))
                    return tr.Type;
                if (o is not null and not TypeRef && u.IsInstanceOfType(o))
                    return o;
                break;
        }
        throw new InvalidCastException(TypeName(lt) + " cannot be converted to " + t.Name);
    }

    private object TableToList(IntPtr l, int idx, Type t)
    {
        var element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        // Raw length, so __len is not consulted. In a table with holes Lua may report any border,
        // and elements beyond it are not read.
        var n = (int)lua_rawlen(l, idx);
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), n)!;
        // Made absolute before anything is pushed: an index of -1 would otherwise name the element
        // just pushed instead of the table.
        idx = lua_absindex(l, idx);
        for (var i = 1; i <= n; i++)
        {
            lua_rawgeti(l, idx, i);
            try
            {
                // Nested tables recurse through here: for int[][] the element type is int[], so
                // each inner table becomes an array of its own. A nil inside the range becomes
                // null, or throws for a plain value type.
                list.Add(GetAs(l, -1, element));
            }
            finally
            {
                // Popped even when the conversion throws, so the caller finds the stack at its
                // former height.
                lua_pop(l, 1);
            }
        }
        if (!t.IsArray)
            return list;
        // The list holds exactly n items by now, so the copy fills the array.
        var array = Array.CreateInstance(element, n);
        list.CopyTo(array, 0);
        return array;
    }
}

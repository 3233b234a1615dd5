/*
 * Receives the calls Lua makes on native objects, types and names and hands them to the VM they
 * belong to. Apart from Refuse, an entry point recovers its ObjectTranslator or CallSite from the
 * closure's upvalue, reads its arguments from the Lua stack and returns how many values on top are
 * its results. Member access and calls go on to Members and operators to Overloads; the rest are
 * answered here. Exceptions are caught at this boundary and become false and a message, but Gc
 * swallows them and Eq answers a plain false.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>
/// The native callbacks behind the metatables and the <c>Native</c> table. Each returns
/// <c>true, results...</c> or <c>false, message</c> for its Lua wrapper; none lets an exception
/// or a Lua error leave it.
/// </summary>
internal static unsafe class Callbacks
{
    /// <summary>
    /// Lua takes only the top two values as results, so whatever was pushed before does not matter.
    /// If Resolve has pushed true and the lookup then throws, the stack holds name, true, false,
    /// message, and the wrapper sees false, message.
    /// </summary>
    public static int Fail(IntPtr l, string message)
    {
        lua_pushboolean(l, 0);
        PushString(l, message);
        return 2;
    }

    public static int Fail(IntPtr l, Exception e) => Fail(l, MessageOf(e));

    public static string MessageOf(Exception e)
    {
        // Reflection wraps what the called member threw, possibly more than once; the script
        // should see the innermost message. A wrapper without an inner exception keeps its own.
        while (e is TargetInvocationException { InnerException: { } inner })
            e = inner;
        return e.Message;
    }

    // Every metamethod of a type scripts may not look into: false, the message of its upvalue.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Refuse(IntPtr l)
    {
        lua_pushboolean(l, 0);
        lua_pushvalue(l, UpvalueIndex(1));
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Resolve(IntPtr l)
    {
        try
        {
            var name = ToStringUtf8(l, 1) ?? "";
            var tr = ObjectTranslator.FromUpvalue(l);
            lua_pushboolean(l, 1);
            var type = tr.Types.FindType(name);
            // A type the sandbox hides is not there for scripts, as if the catalogue did not hold it.
            if (type is not null && (tr.Sandbox is not { } sandbox || sandbox.Visible(type)))
            {
                tr.Objects.PushType(l, type);
                return 2;
            }
            // Unknown and hidden types both end here with three results: true, nil and whether the
            // name is a namespace. The lookup itself succeeded, so the status stays true.
            lua_pushnil(l);
            lua_pushboolean(l, tr.Types.IsNamespace(name) ? 1 : 0);
            return 3;
        }
        catch (Exception e)
        {
            return Fail(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Index(IntPtr l)
    {
        try
        {
            return ObjectTranslator.FromUpvalue(l).Members.Index(l);
        }
        catch (Exception e)
        {
            return Fail(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int NewIndex(IntPtr l)
    {
        try
        {
            return ObjectTranslator.FromUpvalue(l).Members.NewIndex(l);
        }
        catch (Exception e)
        {
            return Fail(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Call(IntPtr l)
    {
        try
        {
            return ObjectTranslator.FromUpvalue(l).Members.CallValue(l);
        }
        catch (Exception e)
        {
            return Fail(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Method(IntPtr l)
    {
        // Declared outside the try so that the catch can tell the two failures apart. While it is
        // null the upvalue could not be read and the plain form is all there is; afterwards the
        // failure has to take the result shape of the site.
        CallSite? site = null;
        try
        {
            site = CallSite.FromUpvalue(l);
            return site.Translator.Members.CallGroup(l, site);
        }
        catch (Exception e)
        {
            return site is null ? Fail(l, e) : OverloadInvoker.Fail(l, site.Results, MessageOf(e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Read(IntPtr l)
    {
        try
        {
            var tr = ObjectTranslator.FromUpvalue(l);
            // The second upvalue is the number CallSites.NumberOf gave the member. It is an index
            // into the reader list of this VM alone, so it means nothing in another one.
            return tr.Members.Read(l, tr.Sites.Reader((int)ToInteger(l, UpvalueIndex(2))));
        }
        catch (Exception e)
        {
            return OverloadInvoker.Fail(l, CallResults.One, MessageOf(e));
        }
    }

    // Operators of value types and classes: (method name, a[, b]) through op_* overloads.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Arith(IntPtr l)
    {
        try
        {
            var tr = ObjectTranslator.FromUpvalue(l);
            var name = ToStringUtf8(l, 1)!;
            // The name occupies slot 1, so the operands start at 2: a binary operator has a top of
            // 3 and argc 2, a unary one a top of 2 and argc 1.
            var argc = lua_gettop(l) - 1;
            foreach (var idx in new[] { 2, 3 })
            {
                // With one operand, slot 3 is skipped because 2 is greater than 1. A type
                // reference is skipped too, since it stands for the type and is no operand value.
                if (idx - 1 > argc || tr.Objects.At(l, idx) is not { } o || o is TypeRef)
                    continue;
                // The left operand is asked first, and the first type with a group of that name
                // decides. Both operands are passed from slot 2 on whichever of them supplied the
                // group; the target is null because operators are static.
                if (TypeMembers.Of(o.GetType()).Find(name, true) is MethodGroup group)
                    return tr.Overloads.Invoke(l, tr.Sites.For(group), null, 2, argc);
            }
            return Fail(l, "attempt to perform '" + name + "' on " + TypeName(lua_type(l, 2)) + " and " + TypeName(lua_type(l, 3)) + " values");
        }
        catch (Exception e)
        {
            return Fail(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Gc(IntPtr l)
    {
        try
        {
            ObjectTranslator.FromUpvalue(l).Objects.Free(l, 1);
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToStr(IntPtr l)
    {
        try
        {
            var o = ObjectTranslator.FromUpvalue(l).Objects.At(l, 1);
            lua_pushboolean(l, 1);
            // Covers a null object as well as a ToString that returns null.
            PushString(l, o?.ToString() ?? "null");
            return 2;
        }
        catch (Exception e)
        {
            return Fail(l, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Eq(IntPtr l)
    {
        try
        {
            var tr = ObjectTranslator.FromUpvalue(l);
            var a = tr.Objects.At(l, 1);
            var b = tr.Objects.At(l, 2);
            // The left object's Equals decides, and a null on the left is unequal to everything,
            // even another null. Only this boolean is returned, with no status before it, so a
            // throwing Equals looks like inequality to the caller.
            lua_pushboolean(l, a is not null && a.Equals(b) ? 1 : 0);
        }
        catch (Exception)
        {
            lua_pushboolean(l, 0);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Len(IntPtr l)
    {
        try
        {
            var o = ObjectTranslator.FromUpvalue(l).Objects.At(l, 1);
            // Strings count UTF-8 bytes, as Lua's own length operator does: "é" gives 2. Only the
            // non-generic ICollection is recognised, so a HashSet falls through to the error, as
            // does null; the catch below turns that into false and the message.
            long n = o switch
            {
                Array a => a.Length,
                System.Collections.ICollection c => c.Count,
                string s => Encoding.UTF8.GetByteCount(s),
                _ => throw new InvalidOperationException("attempt to get length of " + o?.GetType().Name),
            };
            lua_pushboolean(l, 1);
            lua_pushinteger(l, n);
            return 2;
        }
        catch (Exception e)
        {
            return Fail(l, e);
        }
    }
}

/*
 * Declares the Lua C API as source-generated imports and adds thin helpers over it: the C macros
 * for popping, inserting, removing and protected calls, and readers and writers for numbers, bytes
 * and UTF-8 text. It keeps no state of its own; each call works on the stack of the lua_State
 * passed in, where positive indices count from the bottom and negative ones from the top. Text
 * goes out through PushString and PushBytes to lua_pushlstring and comes back through
 * lua_tolstring. The constants mirror values compiled into the native library and must agree with
 * it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarn.Lua.Interop;

/// <summary>
/// Direct entry points of the Lua 5.4 library that KeraLua ships. The hot paths of the
/// binding and the modules call these instead of KeraLua's wrappers to avoid string and
/// array allocations. None of the calls used from callbacks may raise a Lua error.
/// <c>SuppressGCTransition</c> marks the entry points that neither allocate, run metamethods nor
/// call back into managed code: they are on every native call's path, and the transition would
/// cost more than the work.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// The registry's pseudo-index, -1001000: Lua's default stack limit of 1000000, negated, less
    /// 1000. A library built with another limit would need another value here.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// As a result count, keeps whatever number of results the function returns.
    /// </summary>
    public const int MultRet = -1;

    /// <summary>
    /// Reported for an index above the top of the stack, such as an argument that was not passed;
    /// nil is a value that is present.
    /// </summary>
    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    /// <summary>
    /// Status codes of load, call and resume. Yield means a coroutine is suspended and can be
    /// resumed; other nonzero values are errors.
    /// </summary>
    public const int Ok = 0;
    public const int Yield = 1;

    /// <summary>
    /// The integer key of the globals table within the registry.
    /// </summary>
    public const int RidxGlobals = 2;

    /// <summary>
    /// Upvalues count from 1 and lie just below the registry index: the first is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr l);
    /// <summary>
    /// Left without the attribute because shrinking the stack can run the __close metamethod of a
    /// to-be-closed variable. lua_pop and lua_remove come through here as well.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_settop(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr l, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(IntPtr l, int from, int to);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr l, int idx);
    /// <summary>
    /// Returns 0 when the stack cannot grow, so the result must be tested before pushing many
    /// values.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr l, int n);
    /// <summary>
    /// Both threads must belong to the same Lua state; the values are popped from one and pushed on
    /// the other.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr l, int idx);
    /// <summary>
    /// May allocate, since a number at the index is turned into a string in place. Doing that to a
    /// key during lua_next would upset the traversal.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr l, int idx, nuint* len);
    /// <summary>
    /// Bytes for a string, a border for a table without asking __len, and the block size for a full
    /// userdata.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_rawlen(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_topointer(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr l, int a, int b);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr l);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr l, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr l, long n);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(IntPtr l, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    /// <summary>
    /// The same native function as above, for callers that hold the callback as a plain address
    /// instead of a typed function pointer.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_pushcclosure")] public static partial void lua_pushcclosure_ptr(IntPtr l, IntPtr fn, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr l, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr l, IntPtr p);
    [LibraryImport(Lib)] public static partial int lua_pushthread(IntPtr l);

    /// <summary>
    /// Replaces the key on top of the stack with the value found, without metamethods.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(IntPtr l, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr l, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgetp(IntPtr l, int idx, IntPtr p);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr l, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_getmetatable(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial int lua_getglobal(IntPtr l, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [LibraryImport(Lib)] public static partial void lua_setglobal(IntPtr l, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr l, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawsetp(IntPtr l, int idx, IntPtr p);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr l, int idx);

    /// <summary>
    /// Pops the function and its arguments. Success leaves the results; failure leaves a single
    /// error object, whatever nresults asked for.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Start with nil as the key.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr l, int idx);
    [LibraryImport(Lib)] public static partial IntPtr lua_newthread(IntPtr l);
    /// <summary>
    /// nres receives how many values the coroutine yielded or returned; they lie on top of its own
    /// stack, and the caller must pop them before resuming again.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_resume(IntPtr l, IntPtr from, int narg, int* nres);
    [LibraryImport(Lib)] public static partial int lua_status(IntPtr l);
    [LibraryImport(Lib)] public static partial int lua_closethread(IntPtr l, IntPtr from);

    [LibraryImport(Lib)] public static partial void luaL_traceback(IntPtr l, IntPtr l1, [MarshalAs(UnmanagedType.LPUTF8Str)] string? msg, int level);
    /// <summary>
    /// Pops the value and stores it in table t under the returned integer, which keeps it from
    /// being collected until luaL_unref.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr l, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr l, int t, int r);
    /// <summary>
    /// Pushes the compiled chunk, or an error message when the status is not Ok. Mode "t" accepts
    /// source text, "b" binary chunks, and null both.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr l, byte* buff, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string? mode);

    /// <summary>
    /// Popping n values sets the top to -n - 1: for one value that is -2, the slot below the top.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr l, int idx) => lua_rotate(l, idx, 1);

    /// <summary>
    /// With a, b, c on the stack and index -3, the rotation gives b, c, a, and lowering the top
    /// then drops a.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr l, int idx)
    {
        lua_rotate(l, idx, -1);
        lua_settop(l, -2);
    }

    /// <summary>
    /// No continuation is passed, so a coroutine cannot yield across this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr l, int nargs, int nresults, int msgh) =>
        lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr l) => lua_createtable(l, 0, 0);

    /// <summary>
    /// Gives 0 when the value is not convertible, which looks the same as a real 0, so check
    /// lua_type first.
    /// </summary>
    public static double ToNumber(IntPtr l, int idx) => lua_tonumberx(l, idx, null);

    /// <summary>
    /// A float converts if it is whole: 3.0 gives 3, 3.5 gives 0.
    /// </summary>
    public static long ToInteger(IntPtr l, int idx) => lua_tointegerx(l, idx, null);

    /// <summary>The bytes of the string at <paramref name="idx"/>; valid while the value stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr l, int idx)
    {
        nuint len;
        var p = lua_tolstring(l, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// Copies the text, so it outlives the stack slot. Null for anything but a string or number.
    /// Bytes that are not valid UTF-8 become replacement characters, so binary data should be read
    /// with ToSpan.
    /// </summary>
    public static string? ToStringUtf8(IntPtr l, int idx)
    {
        nuint len;
        var p = lua_tolstring(l, idx, &len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // A non-null pointer even for an empty span.
            byte dummy = 0;
            // Lua makes its own copy, so the pin needs to last just for this call.
            lua_pushlstring(l, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    public static void PushString(IntPtr l, string s)
    {
        // A UTF-16 unit takes at most three UTF-8 bytes, so up to 255 of them need no more than
        // 765 bytes of stack; longer texts use a heap array.
        if (s.Length < 256)
        {
            Span<byte> buf = stackalloc byte[s.Length * 3];
            var n = System.Text.Encoding.UTF8.GetBytes(s, buf);
            PushBytes(l, buf[..n]);
            return;
        }
        PushBytes(l, System.Text.Encoding.UTF8.GetBytes(s));
    }

    /// <summary>Pushes an ASCII literal given as UTF-8 bytes ("..."u8).</summary>
    public static void PushLiteral(IntPtr l, ReadOnlySpan<byte> s) => PushBytes(l, s);

    /// <summary>
    /// Light and full userdata share one name, as in Lua's own messages; TNone falls to the last
    /// arm.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "no value",
    };
}

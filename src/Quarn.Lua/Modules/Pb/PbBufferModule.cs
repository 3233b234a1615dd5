/*
 * Builds the Lua function table that scripts use to collect wire bytes in a growing buffer and
 * read them back. PushBuffer registers the native entry points and the buffer metatable, then
 * makes the table itself callable. The entry points run their bodies inside ModuleFunction.Run and
 * share the PbBuffer object found at stack position 1. Bytes enter through Append or PbFormat.Pack
 * and leave through PbModule.Range as a string or hex text.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

/// <summary>"pb.buffer" and "pb.slice": writing and reading wire data piece by piece.</summary>
internal static unsafe partial class PbBufferModule
{
    public static void PushBuffer(IntPtr l, ObjectTranslator tr)
    {
        lua_pushnil(l); // no module data
        var module = new ModuleTable(l, tr, records: 8);
        module.Function("new", &BufferNew);
        module.Function("pack", &BufferPack);
        module.Function("result", &BufferResult);
        module.Function("tohex", &BufferToHex);
        module.Function("reset", &BufferReset);
        module.Function("len", &BufferLen);
        // Shares BufferReset, so a deleted buffer is emptied but stays usable.
        module.Function("delete", &BufferReset);
        ModuleObjects.RegisterMetatable(l, ModuleKeys.PbBufferMetatable, "pb.Buffer");
        SetCall(l, tr, &BufferCall);
        module.Finish();
    }

    // Scripts make objects by calling the module itself, buffer(...) as buffer.new(...).
    private static void SetCall(IntPtr l, ObjectTranslator tr, delegate* unmanaged[Cdecl]<IntPtr, int> call)
    {
        // Expects the module table on top of the stack: the new metatable lands above it, and the
        // last call pops the metatable and attaches it to the table at -2.
        lua_createtable(l, 0, 1);
        PushLiteral(l, "__call"u8);
        lua_pushnil(l); // no module data
        tr.PushClosure(l, call, 1);
        tr.WrapTop(l);
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
    }

    private static T Self<T>(IntPtr l, string what)
        where T : class =>
        ModuleData.TryGet<T>(l, 1) ?? throw new LuaScriptError("bad argument #1 (" + what + " expected, got " + TypeName(lua_type(l, 1)) + ")");

    private static ReadOnlySpan<byte> Format(IntPtr l, int idx, string function) => ModuleData.CheckString(l, idx, function, idx);

    // Appends every byte source from argument first on.
    private static void Append(IntPtr l, ByteBuffer bytes, int first)
    {
        // The top is read once, and a first index beyond it appends nothing, so new() without
        // arguments gives an empty buffer.
        var top = lua_gettop(l);
        for (var i = first; i <= top; i++)
            bytes.Append(PbModule.BytesArg(l, i));
    }

    private static int NewBuffer(IntPtr l, int first)
    {
        // The bytes are gathered before the object is pushed, because Append reads up to the stack
        // top and would otherwise take the new object for an argument.
        var b = new PbBuffer();
        Append(l, b.Bytes, first);
        ModuleObjects.Push(l, b, ModuleKeys.PbBufferMetatable);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferNew(IntPtr l) => ModuleFunction.Run(l, static l => NewBuffer(l, 1));

    /// <summary>
    /// Starts at 2 because Lua passes the called table itself as argument 1 of __call.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferCall(IntPtr l) => ModuleFunction.Run(l, static l => NewBuffer(l, 2));

    // buf:pack(fmt, ...) appends and returns buf; buffer.pack(fmt, ...) returns the bytes.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferPack(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        // The type of argument 1 picks the form: without a buffer there, the format is argument 1
        // and its values start at 2; with one, both move up by one.
        if (ModuleData.TryGet<PbBuffer>(l, 1) is not { } b)
        {
            var scratch = new ByteBuffer();
            PbFormat.Pack(l, scratch, Format(l, 1, "pack"), 2);
            PushBytes(l, scratch.Span);
            return 1;
        }
        // A format that fails half-way leaves the buffer as it was.
        var mark = b.Bytes.Length;
        try
        {
            PbFormat.Pack(l, b.Bytes, Format(l, 2, "pack"), 3);
        }
        catch (LuaScriptError)
        {
            // Format runs inside the try as well, so a bad format argument takes the same path;
            // the error is rethrown for the script to see.
            b.Bytes.Length = mark;
            throw;
        }
        // Returning the buffer itself lets calls be chained, as in buf:pack(...):pack(...).
        lua_pushvalue(l, 1);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferResult(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        PushBytes(l, PbModule.Range(l, PbModule.BytesArg(l, 1), 2));
        return 1;
    });

    /// <summary>
    /// Selects its bytes exactly as BufferResult does and differs only in the form pushed.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferToHex(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        PbModule.PushHex(l, PbModule.Range(l, PbModule.BytesArg(l, 1), 2));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferReset(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        // Clearing comes before appending, so the extra arguments become the whole new content:
        // reset("ab") leaves two bytes. Cutting the stack to 1 then makes the buffer the return
        // value.
        var b = Self<PbBuffer>(l, "pb.Buffer");
        b.Bytes.Clear();
        Append(l, b.Bytes, 2);
        lua_settop(l, 1);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferLen(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        lua_pushinteger(l, Self<PbBuffer>(l, "pb.Buffer").Bytes.Length);
        return 1;
    });
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

/// <summary>"pb.buffer" and "pb.slice": writing and reading wire data piece by piece.</summary>
internal static unsafe class PbBufferModule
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
        module.Function("delete", &BufferReset);
        SetMetatable(l, ModuleKeys.PbBufferMetatable, "pb.Buffer");
        module.Finish();
    }

    public static void PushSlice(IntPtr l, ObjectTranslator tr)
    {
        lua_pushnil(l); // no module data
        var module = new ModuleTable(l, tr, records: 10);
        module.Function("new", &SliceNew);
        module.Function("unpack", &SliceUnpack);
        module.Function("level", &SliceLevel);
        module.Function("enter", &SliceEnter);
        module.Function("leave", &SliceLeave);
        module.Function("result", &SliceResult);
        module.Function("tohex", &SliceToHex);
        module.Function("reset", &SliceReset);
        module.Function("len", &SliceLen);
        module.Function("delete", &SliceReset);
        SetMetatable(l, ModuleKeys.PbSliceMetatable, "pb.Slice");
        module.Finish();
    }

    // The methods table on top becomes __index of the objects' metatable.
    private static void SetMetatable(IntPtr l, nint key, string name)
    {
        lua_createtable(l, 0, 5);
        PushLiteral(l, "__index"u8);
        lua_pushvalue(l, -3);
        lua_rawset(l, -3);
        PushLiteral(l, "__len"u8);
        PushLiteral(l, "len"u8);
        lua_rawget(l, -4);
        lua_rawset(l, -3);
        PushLiteral(l, "__name"u8);
        PushString(l, name);
        lua_rawset(l, -3);
        PushLiteral(l, "__gc"u8);
        lua_pushcclosure(l, ModuleData.FreeFunction, 0);
        lua_rawset(l, -3);
        lua_rawsetp(l, RegistryIndex, key);
    }

    private static T Self<T>(IntPtr l, string what)
        where T : class =>
        ModuleData.TryGet<T>(l, 1) ?? throw new LuaScriptError("bad argument #1 (" + what + " expected, got " + TypeName(lua_type(l, 1)) + ")");

    private static void PushObject(IntPtr l, object o, nint mtKey)
    {
        ModuleData.PushBareHandle(l, o);
        lua_rawgetp(l, RegistryIndex, mtKey);
        lua_setmetatable(l, -2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferNew(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var b = new PbBuffer();
        var top = lua_gettop(l);
        for (var i = 1; i <= top; i++)
            b.Bytes.Append(PbModule.BytesArg(l, i));
        PushObject(l, b, ModuleKeys.PbBufferMetatable);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferPack(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var b = Self<PbBuffer>(l, "pb.Buffer");
        PbFormat.Pack(l, b.Bytes, ToSpan(l, 2), 3);
        lua_pushvalue(l, 1);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferResult(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        PushBytes(l, PbModule.Range(l, Self<PbBuffer>(l, "pb.Buffer").Bytes.Span, 2));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferToHex(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        PbModule.PushHex(l, PbModule.Range(l, Self<PbBuffer>(l, "pb.Buffer").Bytes.Span, 2));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferReset(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var b = Self<PbBuffer>(l, "pb.Buffer");
        b.Bytes.Clear();
        var top = lua_gettop(l);
        for (var i = 2; i <= top; i++)
            b.Bytes.Append(PbModule.BytesArg(l, i));
        lua_pushvalue(l, 1);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BufferLen(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        lua_pushinteger(l, Self<PbBuffer>(l, "pb.Buffer").Bytes.Length);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceNew(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var s = new PbSlice();
        s.Reset(lua_type(l, 1) <= TNil ? default : PbModule.Range(l, PbModule.BytesArg(l, 1), 2));
        PushObject(l, s, ModuleKeys.PbSliceMetatable);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceReset(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var s = Self<PbSlice>(l, "pb.Slice");
        s.Reset(lua_type(l, 2) <= TNil ? default : PbModule.Range(l, PbModule.BytesArg(l, 2), 3));
        lua_pushvalue(l, 1);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceUnpack(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var s = Self<PbSlice>(l, "pb.Slice");
        var r = new PbReader(s.Data, s.Pos, s.End);
        var n = PbFormat.Unpack(l, null, ref r, ToSpan(l, 2), 3);
        s.Pos = r.Pos;
        return n;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceLevel(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var s = Self<PbSlice>(l, "pb.Slice");
        lua_pushinteger(l, s.Levels.Count + 1);
        return 1;
    });

    // Enters the length-delimited value at the read position: reads stay inside it until leave.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceEnter(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var s = Self<PbSlice>(l, "pb.Slice");
        var r = new PbReader(s.Data, s.Pos, s.End);
        var (start, end) = r.Delimited();
        s.Levels.Push((r.Pos, s.End));
        s.Pos = start;
        s.End = end;
        lua_pushvalue(l, 1);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceLeave(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var s = Self<PbSlice>(l, "pb.Slice");
        if (s.Levels.TryPop(out var outer))
            (s.Pos, s.End) = outer;
        lua_pushvalue(l, 1);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceResult(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        PushBytes(l, PbModule.Range(l, Self<PbSlice>(l, "pb.Slice").Remaining, 2));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceToHex(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        PbModule.PushHex(l, PbModule.Range(l, Self<PbSlice>(l, "pb.Slice").Remaining, 2));
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceLen(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var s = Self<PbSlice>(l, "pb.Slice");
        lua_pushinteger(l, s.End - s.Pos);
        return 1;
    });
}

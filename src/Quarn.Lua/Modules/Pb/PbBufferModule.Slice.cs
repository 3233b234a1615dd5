using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.Pb;

internal static unsafe partial class PbBufferModule
{
    public static void PushSlice(IntPtr l, ObjectTranslator tr)
    {
        // Unpacked 64-bit values follow the int64 options of "pb".
        PbModule.PushData(l);
        var module = new ModuleTable(l, tr, records: 10);
        module.Function("new", &SliceNew);
        module.Function("unpack", &SliceUnpack);
        module.Function("level", &SliceLevel);
        module.Function("enter", &SliceEnter);
        module.Function("leave", &SliceLeave);
        module.Function("result", &BufferResult);
        module.Function("tohex", &BufferToHex);
        module.Function("reset", &SliceReset);
        module.Function("len", &SliceLen);
        module.Function("delete", &SliceReset);
        ModuleObjects.RegisterMetatable(l, ModuleKeys.PbSliceMetatable, "pb.Slice");
        SetCall(l, tr, &SliceCall);
        module.Finish();
    }

    // Data at argument first (none or nil for an empty slice), its range [i, j] after it.
    private static void ResetSlice(IntPtr l, PbSlice s, int first) =>
        s.Reset(lua_type(l, first) <= TNil ? default : PbModule.Range(l, PbModule.BytesArg(l, first), first + 1));

    private static int NewSlice(IntPtr l, int first)
    {
        var s = new PbSlice();
        ResetSlice(l, s, first);
        ModuleObjects.Push(l, s, ModuleKeys.PbSliceMetatable);
        return 1;
    }

    private static long OptInteger(IntPtr l, int idx, string function, long absent)
    {
        if (lua_type(l, idx) <= TNil)
            return absent;
        int ok;
        var v = lua_tointegerx(l, idx, &ok);
        return ok != 0 ? v : throw new LuaScriptError(ModuleData.ArgError(function, idx, "number expected, got " + TypeName(lua_type(l, idx))));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceNew(IntPtr l) => ModuleFunction.Run(l, static l => NewSlice(l, 1));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceCall(IntPtr l) => ModuleFunction.Run(l, static l => NewSlice(l, 2));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceReset(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        ResetSlice(l, Self<PbSlice>(l, "pb.Slice"), 2);
        lua_settop(l, 1);
        return 1;
    });

    // s:unpack(fmt, ...) reads on from the slice's position; slice.unpack(bytes, fmt, ...) reads
    // a string or buffer from its start.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceUnpack(IntPtr l) => ModuleFunction.Run<PbData>(l, static (l, data) =>
    {
        if (ModuleData.TryGet<PbSlice>(l, 1) is not { } s)
        {
            var whole = new PbReader(PbModule.BytesArg(l, 1));
            return PbFormat.Unpack(l, data, ref whole, Format(l, 2, "unpack"), 3);
        }
        var r = new PbReader(s.Data, s.Pos, s.End);
        var n = PbFormat.Unpack(l, data, ref r, Format(l, 2, "unpack"), 3, s.Start);
        s.Pos = r.Pos;
        return n;
    });

    // level() is the current level; level(n), negative counting back from the current one, gives
    // that level's position, start and end in the slice's bytes (1-based, end inclusive).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceLevel(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var s = Self<PbSlice>(l, "pb.Slice");
        if (lua_type(l, 2) <= TNil)
        {
            lua_pushinteger(l, s.Level);
            return 1;
        }
        var n = OptInteger(l, 2, "level", 0);
        if (n < 0)
            n += s.Level + 1;
        if (n < 1 || n > s.Level)
            return 0;
        var (start, pos, end) = n == s.Level ? (s.Start, s.Pos, s.End) : s.Outer[(int)n - 1];
        lua_pushinteger(l, pos + 1);
        lua_pushinteger(l, start + 1);
        lua_pushinteger(l, end);
        return 3;
    });

    // enter() goes into the length-delimited value at the position (the outer level resumes after
    // it); enter(i[, j]) into bytes i to j of what is left to read (the outer level stays put).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceEnter(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var s = Self<PbSlice>(l, "pb.Slice");
        if (lua_type(l, 2) <= TNil)
        {
            var r = new PbReader(s.Data, s.Pos, s.End);
            int start, end;
            try
            {
                (start, end) = r.Delimited();
            }
            catch (LuaScriptError)
            {
                throw new LuaScriptError(ModuleData.ArgError("enter", 1, "bytes wireformat expected at offset " + (s.Pos - s.Start + 1)));
            }
            s.Pos = r.Pos;
            s.Enter(start, end);
        }
        else
        {
            // Only checked here: RangeOf reads the two and passes over anything but numbers.
            OptInteger(l, 2, "enter", 1);
            OptInteger(l, 3, "enter", -1);
            var (offset, length) = PbModule.RangeOf(l, s.End - s.Pos, 2);
            s.Enter(s.Pos + offset, s.Pos + offset + length);
        }
        lua_settop(l, 1);
        return 1;
    });

    // leave([n]) goes back n levels (1; negative counts from the top), returning the slice and
    // the level it is at.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceLeave(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var s = Self<PbSlice>(l, "pb.Slice");
        var n = OptInteger(l, 2, "leave", 1);
        if (n < 0)
            n += s.Level;
        s.Leave((int)Math.Clamp(n, 0, s.Level));
        lua_settop(l, 1);
        lua_pushinteger(l, s.Level);
        return 2;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliceLen(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var s = Self<PbSlice>(l, "pb.Slice");
        lua_pushinteger(l, s.End - s.Pos);
        return 1;
    });
}

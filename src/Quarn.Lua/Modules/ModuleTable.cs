using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules;

/// <summary>
/// Builds a module table on top of the stack. The module's data (or nil, for modules without
/// any) must be on top when it starts; each function gets the translator and that data as its
/// upvalues, and <see cref="Finish"/> removes the data, leaving the table.
/// </summary>
internal readonly unsafe ref struct ModuleTable
{
    private readonly IntPtr _l;
    private readonly ObjectTranslator _tr;

    public ModuleTable(IntPtr l, ObjectTranslator tr, int records)
    {
        _l = l;
        _tr = tr;
        DataIndex = lua_gettop(l);
        lua_createtable(l, 0, records);
    }

    /// <summary>Where the module data sits below the table.</summary>
    public int DataIndex { get; }

    /// <summary>A wrapped native function: raising its errors, or with <paramref name="safe"/>
    /// returning <c>nil, message</c>.</summary>
    public void Function(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn, bool safe = false)
    {
        PushString(_l, name);
        lua_pushvalue(_l, DataIndex);
        _tr.PushClosure(_l, fn, 1);
        _tr.WrapTop(_l, safe);
        lua_rawset(_l, -3);
    }

    public void String(ReadOnlySpan<byte> name, string value)
    {
        PushBytes(_l, name);
        PushString(_l, value);
        lua_rawset(_l, -3);
    }

    public void LightUserdata(ReadOnlySpan<byte> name, nint value)
    {
        PushBytes(_l, name);
        lua_pushlightuserdata(_l, value);
        lua_rawset(_l, -3);
    }

    public void Finish() => lua_remove(_l, DataIndex);
}

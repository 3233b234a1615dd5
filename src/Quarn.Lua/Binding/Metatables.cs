using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>One metatable per native type and side (objects, or the type's static side), built
/// by the Lua half's <c>newmt</c> around this VM's callbacks and kept in the registry.</summary>
internal sealed unsafe class Metatables
{
    // newmt(get, set, call, gc, tostr, eq, len, name, arith, static, locked)
    private const int NewmtArgCount = 11;

    private readonly ObjectTranslator _translator;
    private readonly int _newmtRef;
    private readonly Dictionary<Type, int> _instance = [];
    private readonly Dictionary<Type, int> _static = [];

    public Metatables(ObjectTranslator translator, int newmtRef)
    {
        _translator = translator;
        _newmtRef = newmtRef;
    }

    public void Push(IntPtr l, Type type, bool isStatic)
    {
        var map = isStatic ? _static : _instance;
        if (map.TryGetValue(type, out var r))
        {
            lua_rawgeti(l, RegistryIndex, r);
            return;
        }
        var tr = _translator;
        var name = (isStatic ? "type " : "") + type.FullName;
        lua_rawgeti(l, RegistryIndex, _newmtRef);
        if (tr.Sandbox is { } sandbox && !sandbox.Visible(type))
        {
            // A type scripts may not look into: every way in refuses, the value itself stays usable.
            var refusal = "members of " + type.FullName + " are not open to scripts";
            for (var i = 0; i < 3; i++)
                PushRefusal(l, refusal);
            tr.PushClosure(l, &Callbacks.Gc);
            tr.PushClosure(l, &Callbacks.ToStr);
            tr.PushClosure(l, &Callbacks.Eq);
            PushRefusal(l, refusal);
            PushString(l, name);
            PushRefusal(l, refusal);
        }
        else
        {
            tr.PushClosure(l, &Callbacks.Index);
            tr.PushClosure(l, &Callbacks.NewIndex);
            tr.PushClosure(l, &Callbacks.Call);
            tr.PushClosure(l, &Callbacks.Gc);
            tr.PushClosure(l, &Callbacks.ToStr);
            tr.PushClosure(l, &Callbacks.Eq);
            tr.PushClosure(l, &Callbacks.Len);
            PushString(l, name);
            tr.PushClosure(l, &Callbacks.Arith);
        }
        lua_pushboolean(l, isStatic ? 1 : 0);
        lua_pushboolean(l, tr.Sandbox is null ? 0 : 1);
        if (lua_pcall(l, NewmtArgCount, 1, 0) != Ok)
            throw new InvalidOperationException("metatable: " + ToStringUtf8(l, -1));
        lua_pushvalue(l, -1);
        map[type] = luaL_ref(l, RegistryIndex);
    }

    private static void PushRefusal(IntPtr l, string message)
    {
        PushString(l, message);
        lua_pushcclosure(l, &Callbacks.Refuse, 1);
    }

    /// <summary>Keeps the new type proxy on top of the stack in its members table, where the
    /// static side's lookups find it (and which keeps it, the type's one proxy, alive).</summary>
    public void KeepProxy(IntPtr l)
    {
        lua_getmetatable(l, -1);
        PushLiteral(l, "__index"u8);
        lua_rawget(l, -2);
        lua_pushlightuserdata(l, _translator.Handle);
        lua_pushvalue(l, -4);
        lua_rawset(l, -3);
        lua_pop(l, 2);
    }
}

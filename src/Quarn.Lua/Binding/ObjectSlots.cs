using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>
/// Native objects held by Lua: each userdata names a slot of this table. An object of a
/// reference type keeps one userdata while Lua holds it (its identity: the same object is the
/// same Lua value); the userdata's finalizer frees the slot.
/// </summary>
internal sealed unsafe class ObjectSlots
{
    private const int ObjectMagic = 0x4A424F51; // "QOBJ"
    // The userdata holds the magic and the slot number.
    private const int UserdataSize = 2 * sizeof(int);

    private readonly List<object?> _slots = [];
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Metatables _metatables;
    private readonly ScriptSandbox? _sandbox;
    private readonly int _cacheRef;
    private bool _cleared;

    public ObjectSlots(IntPtr l, Metatables metatables, ScriptSandbox? sandbox)
    {
        _metatables = metatables;
        _sandbox = sandbox;
        // Weak-valued cache slot -> userdata, so a native object keeps one identity in Lua.
        lua_newtable(l);
        lua_newtable(l);
        PushLiteral(l, "__mode"u8);
        PushLiteral(l, "v"u8);
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
        _cacheRef = luaL_ref(l, RegistryIndex);
    }

    /// <summary>Native objects currently held by Lua userdata.</summary>
    public int LiveObjects => _slots.Count - _freeSlots.Count;

    public void Push(IntPtr l, object o)
    {
        var type = o.GetType();
        var identity = !type.IsValueType;
        if (identity && _ids.TryGetValue(o, out var existing))
        {
            lua_rawgeti(l, RegistryIndex, _cacheRef);
            if (lua_rawgeti(l, -1, existing) == TUserData)
            {
                lua_remove(l, -2);
                return;
            }
            lua_pop(l, 2);
        }
        // A type scripts may not see does not exist for them: no constructor, static member or
        // reflective call can be aimed at it. Checked on a value's first push, not per call.
        if (_sandbox is not null && o is Type named && !_sandbox.Visible(named))
        {
            lua_pushnil(l);
            return;
        }
        var slot = Allocate(o);
        if (identity)
            _ids[o] = slot;
        var ud = (int*)lua_newuserdatauv(l, UserdataSize, 0);
        ud[0] = ObjectMagic;
        ud[1] = slot;
        _metatables.Push(l, o is TypeRef tr ? tr.Type : type, o is TypeRef);
        lua_setmetatable(l, -2);
        if (o is TypeRef)
            _metatables.KeepProxy(l);
        if (identity)
        {
            lua_rawgeti(l, RegistryIndex, _cacheRef);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, slot);
            lua_pop(l, 1);
        }
    }

    public void PushType(IntPtr l, Type type) => Push(l, TypeRef.Of(type));

    /// <summary>The native object of the userdata at <paramref name="idx"/>, or null when it is not one.</summary>
    public object? At(IntPtr l, int idx)
    {
        // Only a full userdata has a length: a light one (a bare pointer) reads as 0.
        var ud = (int*)lua_touserdata(l, idx);
        if (ud == null || lua_rawlen(l, idx) != UserdataSize)
            return null;
        return ud[0] == ObjectMagic ? _slots[ud[1]] : null;
    }

    /// <summary>The finalizer of the userdata at <paramref name="idx"/>.</summary>
    public void Free(IntPtr l, int idx)
    {
        if (_cleared)
            return;
        var ud = (int*)lua_touserdata(l, idx);
        if (ud == null || ud[0] != ObjectMagic)
            return;
        var slot = ud[1];
        var o = _slots[slot];
        ud[0] = 0;
        if (o is not null && _ids.TryGetValue(o, out var current) && current == slot)
            _ids.Remove(o);
        _slots[slot] = null;
        _freeSlots.Push(slot);
    }

    /// <summary>Drops every object when the VM goes; finalizers that run later find nothing.</summary>
    public void Clear()
    {
        _cleared = true;
        _slots.Clear();
        _ids.Clear();
    }

    private int Allocate(object o)
    {
        if (_freeSlots.TryPop(out var slot))
        {
            _slots[slot] = o;
            return slot;
        }
        _slots.Add(o);
        return _slots.Count - 1;
    }
}

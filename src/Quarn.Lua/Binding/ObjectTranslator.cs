using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>
/// The per-VM half of the binding: the slots of native objects held by Lua userdata, one
/// metatable per type, Lua references held by native code and the calls between both sides.
/// </summary>
internal sealed unsafe partial class ObjectTranslator : IDisposable
{
    private const int ObjectMagic = 0x4A424F51; // "QOBJ"

    private readonly List<object?> _slots = [];
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _instanceMetatables = [];
    private readonly Dictionary<Type, int> _staticMetatables = [];
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _delegates = [];
    private readonly ConcurrentQueue<int> _releases = new();
    private readonly int _mainThreadId;
    private GCHandle _self;
    private int _cacheRef;
    private int _newmtRef;
    private int _wrapRef;
    private int _safeWrapRef;
    private int _handlerRef;
    private bool _disposed;

    public ObjectTranslator(IntPtr mainState)
    {
        MainState = mainState;
        _mainThreadId = Environment.CurrentManagedThreadId;
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        Init();
    }

    public IntPtr MainState { get; }
    public IntPtr Handle => GCHandle.ToIntPtr(_self);
    public bool IsDisposed => _disposed;

    public LuaEnv? Env { get; init; }

    /// <summary>Native objects currently held by Lua userdata.</summary>
    public int LiveObjects => _slots.Count - _freeSlots.Count;

    /// <summary>The registry reference of the message handler that appends a traceback.</summary>
    public int HandlerRef => _handlerRef;

    public static ObjectTranslator FromUpvalue(IntPtr l) =>
        (ObjectTranslator)GCHandle.FromIntPtr((IntPtr)lua_touserdata(l, UpvalueIndex(1))).Target!;

    private void Init()
    {
        var l = MainState;
        // Weak-valued cache slot -> userdata, so a native object keeps one identity in Lua.
        lua_newtable(l);
        lua_newtable(l);
        PushLiteral(l, "__mode"u8);
        PushLiteral(l, "v"u8);
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
        _cacheRef = luaL_ref(l, RegistryIndex);

        var code = Encoding.UTF8.GetBytes(Bootstrap.Code);
        fixed (byte* p = code)
        {
            if (luaL_loadbufferx(l, p, (nuint)code.Length, "=binding", "t") != Ok)
                throw new InvalidOperationException("binding bootstrap: " + ToStringUtf8(l, -1));
        }
        PushClosure(l, &Callbacks.Resolve);
        lua_pushlightuserdata(l, Handle); // namespace marker: any unique key
        if (lua_pcall(l, 2, 5, 0) != Ok)
            throw new InvalidOperationException("binding bootstrap: " + ToStringUtf8(l, -1));
        _handlerRef = luaL_ref(l, RegistryIndex);
        _newmtRef = luaL_ref(l, RegistryIndex);
        _safeWrapRef = luaL_ref(l, RegistryIndex);
        _wrapRef = luaL_ref(l, RegistryIndex);
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        lua_insert(l, -2);
        PushLiteral(l, "Native"u8);
        lua_insert(l, -2);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    /// <summary>Pushes a C closure whose first upvalue is this translator.</summary>
    public void PushClosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int extraUpvalues = 0)
    {
        // The extra upvalues are on the stack; the translator goes below them.
        lua_pushlightuserdata(l, Handle);
        if (extraUpvalues > 0)
            lua_insert(l, -extraUpvalues - 1);
        lua_pushcclosure(l, fn, extraUpvalues + 1);
    }

    /// <summary>Replaces the raw callback on top of the stack by its raising wrapper.</summary>
    public void WrapTop(IntPtr l, bool safe = false)
    {
        lua_rawgeti(l, RegistryIndex, safe ? _safeWrapRef : _wrapRef);
        lua_insert(l, -2);
        if (lua_pcall(l, 1, 1, 0) != Ok)
            throw new InvalidOperationException("wrap: " + ToStringUtf8(l, -1));
    }

    public void CheckThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _mainThreadId)
            throw new InvalidOperationException("The Lua VM is used from a thread other than the one that created it.");
    }

    // ---- native objects held by userdata ----

    public void PushObject(IntPtr l, object o)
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
        var slot = AllocSlot(o);
        if (identity)
            _ids[o] = slot;
        var ud = (int*)lua_newuserdatauv(l, 8, 0);
        ud[0] = ObjectMagic;
        ud[1] = slot;
        PushMetatable(l, o is TypeRef tr ? tr.Type : type, o is TypeRef);
        lua_setmetatable(l, -2);
        if (identity)
        {
            lua_rawgeti(l, RegistryIndex, _cacheRef);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, slot);
            lua_pop(l, 1);
        }
    }

    public void PushType(IntPtr l, Type type) => PushObject(l, TypeRef.Of(type));

    /// <summary>The native object of the userdata at <paramref name="idx"/>, or null when it is not one.</summary>
    public object? ObjectAt(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != TUserData || lua_rawlen(l, idx) != 8)
            return null;
        var ud = (int*)lua_touserdata(l, idx);
        return ud[0] == ObjectMagic ? _slots[ud[1]] : null;
    }

    private int AllocSlot(object o)
    {
        if (_freeSlots.TryPop(out var slot))
        {
            _slots[slot] = o;
            return slot;
        }
        _slots.Add(o);
        return _slots.Count - 1;
    }

    internal void FreeSlot(IntPtr l, int idx)
    {
        if (_disposed)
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

    private void PushMetatable(IntPtr l, Type type, bool isStatic)
    {
        var map = isStatic ? _staticMetatables : _instanceMetatables;
        if (map.TryGetValue(type, out var r))
        {
            lua_rawgeti(l, RegistryIndex, r);
            return;
        }
        lua_rawgeti(l, RegistryIndex, _newmtRef);
        PushClosure(l, &Callbacks.Index);
        PushClosure(l, &Callbacks.NewIndex);
        PushClosure(l, &Callbacks.Call);
        PushClosure(l, &Callbacks.Gc);
        PushClosure(l, &Callbacks.ToStr);
        PushClosure(l, &Callbacks.Eq);
        PushClosure(l, &Callbacks.Len);
        PushString(l, (isStatic ? "type " : "") + type.FullName);
        PushClosure(l, &Callbacks.Arith);
        if (lua_pcall(l, 9, 1, 0) != Ok)
            throw new InvalidOperationException("metatable: " + ToStringUtf8(l, -1));
        lua_pushvalue(l, -1);
        map[type] = luaL_ref(l, RegistryIndex);
    }

    // ---- Lua values held by native code ----

    public void QueueRelease(int reference) => _releases.Enqueue(reference);

    public void Release(int reference)
    {
        if (_disposed)
            return;
        if (Environment.CurrentManagedThreadId == _mainThreadId)
            luaL_unref(MainState, RegistryIndex, reference);
        else
            _releases.Enqueue(reference);
    }

    /// <summary>Releases the references whose native holders were collected.</summary>
    public int DrainReleases()
    {
        var n = 0;
        while (_releases.TryDequeue(out var r))
        {
            if (!_disposed)
                luaL_unref(MainState, RegistryIndex, r);
            n++;
        }
        return n;
    }

    public LuaFunction RefFunction(IntPtr l, int idx)
    {
        var identity = (IntPtr)lua_topointer(l, idx);
        lua_pushvalue(l, idx);
        if (l != MainState)
            lua_xmove(l, MainState, 1);
        return new LuaFunction(this, luaL_ref(MainState, RegistryIndex), identity);
    }

    public LuaTable RefTable(IntPtr l, int idx)
    {
        lua_pushvalue(l, idx);
        if (l != MainState)
            lua_xmove(l, MainState, 1);
        return new LuaTable(this, luaL_ref(MainState, RegistryIndex));
    }

    /// <summary>The delegate of <paramref name="delegateType"/> for the Lua function at <paramref name="idx"/>;
    /// the same function gives the same delegate while that delegate lives.</summary>
    public Delegate DelegateFor(IntPtr l, int idx, Type delegateType)
    {
        var key = ((IntPtr)lua_topointer(l, idx), delegateType);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var d))
            return d;
        d = DelegateFactory.Create(delegateType, RefFunction(l, idx));
        if (_delegates.Count > 256 && _delegates.Count % 256 == 0)
            PruneDelegates();
        _delegates[key] = new WeakReference<Delegate>(d);
        return d;
    }

    public Delegate? ExistingDelegate(IntPtr identity, Type delegateType) =>
        _delegates.TryGetValue((identity, delegateType), out var weak) && weak.TryGetTarget(out var d) ? d : null;

    private void PruneDelegates()
    {
        foreach (var (key, weak) in _delegates.ToArray())
        {
            if (!weak.TryGetTarget(out _))
                _delegates.Remove(key);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _releases.Clear();
        _slots.Clear();
        _ids.Clear();
        _delegates.Clear();
    }

    /// <summary>Frees the handle once the Lua state is closed (its finalizers may still run).</summary>
    public void FreeHandle()
    {
        if (_self.IsAllocated)
            _self.Free();
    }
}

/// <summary>The static side of a type as a script holds it (<c>Native.Ns.Type</c>).</summary>
internal sealed class TypeRef
{
    private static readonly ConcurrentDictionary<Type, TypeRef> s_refs = new();

    private TypeRef(Type type) => Type = type;

    public Type Type { get; }

    public static TypeRef Of(Type type) => s_refs.GetOrAdd(type, t => new TypeRef(t));

    public override string ToString() => Type.FullName ?? Type.Name;
}

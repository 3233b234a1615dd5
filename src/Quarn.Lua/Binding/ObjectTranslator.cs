using System.Runtime.InteropServices;
using System.Text;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>
/// The per-VM root of the binding: runs its Lua half, owns the handle by which native callbacks
/// find it, and wires the collaborators that do the work: object slots, metatables, held
/// references, delegates, conversions, member access, call sites, overload calls and calls into Lua.
/// </summary>
internal sealed unsafe class ObjectTranslator : IDisposable
{
    private readonly int _mainThreadId;
    private GCHandle _self;
    private int _wrapRef;
    private int _safeWrapRef;
    private bool _disposed;

    public ObjectTranslator(IntPtr mainState, TypeCatalogue types, bool sandboxed = false)
    {
        MainState = mainState;
        Types = types;
        Sandbox = sandboxed ? new ScriptSandbox(types) : null;
        _mainThreadId = Environment.CurrentManagedThreadId;
        HomeEngine = Engine.CurrentOfThread;
        _self = GCHandle.Alloc(this, GCHandleType.Normal);
        var newmtRef = RunBootstrap();
        Metatables = new Metatables(this, newmtRef);
        Objects = new ObjectSlots(mainState, Metatables, Sandbox);
        References = new HeldReferences(this);
        Delegates = new DelegateCache(References);
        Converter = new ValueConverter(Objects, References, Delegates);
        Sites = new CallSites(this);
        Overloads = new OverloadInvoker(Converter);
        Members = new MemberAccess(this, Objects, Converter, Overloads, ExtensionGroups.For(types), Sites);
        Calls = new LuaCalls(this, Converter);
        Deferred = new DeferredCalls(this);
    }

    public IntPtr MainState { get; }
    public IntPtr Handle => GCHandle.ToIntPtr(_self);
    public bool IsDisposed => _disposed;
    public bool OnMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The engine running on the VM's thread when it was made: where calls from other threads are posted.</summary>
    public Engine? HomeEngine { get; }

    public LuaEnv? Env { get; init; }

    /// <summary>The types scripts reach through <c>Native</c>.</summary>
    public TypeCatalogue Types { get; }

    /// <summary>What scripts may not see, in a sandboxed VM; null in a full-access one.</summary>
    public ScriptSandbox? Sandbox { get; }

    /// <summary>The registry reference of the message handler that appends a traceback.</summary>
    public int HandlerRef { get; private set; }

    public Metatables Metatables { get; }
    public ObjectSlots Objects { get; }
    public HeldReferences References { get; }
    public DelegateCache Delegates { get; }
    public ValueConverter Converter { get; }
    public OverloadInvoker Overloads { get; }
    public CallSites Sites { get; }
    public MemberAccess Members { get; }
    public LuaCalls Calls { get; }
    public DeferredCalls Deferred { get; }

    public static ObjectTranslator FromUpvalue(IntPtr l) =>
        (ObjectTranslator)GCHandle.FromIntPtr((IntPtr)lua_touserdata(l, UpvalueIndex(1))).Target!;

    // Runs the Lua half and sets Native; returns the reference of its metatable builder.
    private int RunBootstrap()
    {
        var l = MainState;
        var code = Encoding.UTF8.GetBytes(Bootstrap.Code);
        fixed (byte* p = code)
        {
            if (luaL_loadbufferx(l, p, (nuint)code.Length, "=binding", "t") != Ok)
                throw new InvalidOperationException("binding bootstrap: " + ToStringUtf8(l, -1));
        }
        PushClosure(l, &Callbacks.Resolve);
        lua_pushlightuserdata(l, Handle); // namespace marker: any unique key
        if (lua_pcall(l, 2, Bootstrap.ResultCount, 0) != Ok)
            throw new InvalidOperationException("binding bootstrap: " + ToStringUtf8(l, -1));
        HandlerRef = luaL_ref(l, RegistryIndex);
        var newmtRef = luaL_ref(l, RegistryIndex);
        _safeWrapRef = luaL_ref(l, RegistryIndex);
        _wrapRef = luaL_ref(l, RegistryIndex);
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        lua_insert(l, -2);
        PushLiteral(l, "Native"u8);
        lua_insert(l, -2);
        lua_rawset(l, -3);
        lua_pop(l, 1);
        return newmtRef;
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

    /// <summary>Replaces the raw callback on top of the stack by its raising wrapper, or with
    /// <paramref name="safe"/> by one that returns <c>nil, message</c> instead.</summary>
    public void WrapTop(IntPtr l, bool safe = false)
    {
        lua_rawgeti(l, RegistryIndex, safe ? _safeWrapRef : _wrapRef);
        lua_insert(l, -2);
        if (lua_pcall(l, 1, 1, 0) != Ok)
            throw new InvalidOperationException("wrap: " + ToStringUtf8(l, -1));
    }

    /// <summary>The cached delegate of <paramref name="delegateType"/> for a held function.</summary>
    public Delegate DelegateFor(LuaFunction function, Type delegateType)
    {
        CheckThread();
        var l = MainState;
        function.PushTo(l);
        try
        {
            return Delegates.For(l, -1, delegateType);
        }
        finally
        {
            lua_pop(l, 1);
        }
    }

    /// <summary>How deep native code has called into the VM right now (0: no script is running).</summary>
    public int RunningScripts { get; private set; }

    /// <summary>Around each call of script code from native code: the VM is not freed under it.</summary>
    public void EnterScript() => RunningScripts++;

    public void LeaveScript()
    {
        if (--RunningScripts == 0)
            Env?.ScriptsReturned();
    }

    public void CheckThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!OnMainThread)
            throw new InvalidOperationException("The Lua VM is used from a thread other than the one that created it.");
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        References.Close();
        Objects.Clear();
        Delegates.Clear();
    }

    /// <summary>Frees the handle once the Lua state is closed (its finalizers may still run).</summary>
    public void FreeHandle()
    {
        if (_self.IsAllocated)
            _self.Free();
        Sites.FreeHandles();
    }
}

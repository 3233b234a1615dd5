using System.Text;
using Quarn.Lua.Binding;
using Quarn.Lua.Modules;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua;

/// <summary>
/// A Lua 5.4 VM with the binding layer: the global <c>Native</c> table, module loaders, the
/// built-in modules "cjson", "cjson.safe", "rapidjson", "pb" (with "pb.buffer", "pb.slice",
/// "pb.conv", "pb.io"). Use it from the thread that created it.
/// </summary>
/// <remarks><c>Native</c> holds the types of the catalogue the VM is made with, nothing else.</remarks>
public sealed unsafe partial class LuaEnv : IDisposable
{
    private readonly KeraLua.Lua _lua;
    private readonly ObjectTranslator _translator;
    private readonly List<CustomLoader> _loaders = [];
    // Native functions registered by the host must outlive the state that can call them.
    private readonly List<KeraLua.LuaFunction> _pinned = [];
    private bool _disposed;

    // The load mode of every chunk the host loads: "t" (text only) unless binary chunks are allowed.
    private readonly string? _loadMode;

    /// <summary>A VM with every library that loads text chunks only.</summary>
    /// <param name="types">The types scripts reach through <c>Native</c>.</param>
    public LuaEnv(TypeCatalogue types)
        : this(types, new LuaEnvOptions())
    {
    }

    /// <param name="types">The types scripts reach through <c>Native</c>.</param>
    /// <param name="options">What the scripts may do.</param>
    public LuaEnv(TypeCatalogue types, LuaEnvOptions options)
    {
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        _loadMode = options.AllowBytecode ? null : "t";
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        _translator = new ObjectTranslator(_lua.Handle, types, options.Sandboxed) { Env = this };
        InstallSearcher();
        BuiltinModules.Register(this);
        ApplyOptions();
    }

    /// <summary>What the scripts may do.</summary>
    public LuaEnvOptions Options { get; }

    /// <summary>The types scripts reach through <c>Native</c>.</summary>
    public TypeCatalogue Types => _translator.Types;

    /// <summary>The KeraLua state, for hosts that need the raw API (scripts of a sandboxed VM cannot read it).</summary>
    /// <exception cref="ObjectDisposedException">The VM is disposed (its state is freed).</exception>
    public KeraLua.Lua State
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _lua;
        }
    }

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _disposed;

    internal ObjectTranslator Translator => _translator;

    internal IReadOnlyList<CustomLoader> Loaders => _loaders;

    /// <summary>Adds a module loader, asked before the file-system searchers, in the order added.</summary>
    public void AddLoader(CustomLoader loader)
    {
        CheckUsable();
        _loaders.Add(loader);
    }

    /// <summary>Registers a native module opener under <paramref name="name"/> in <c>package.preload</c>.</summary>
    public void AddBuildin(string name, KeraLua.LuaFunction opener)
    {
        CheckUsable();
        _pinned.Add(opener);
        var l = _lua.Handle;
        var top = lua_gettop(l);
        lua_getglobal(l, "package");
        PushLiteral(l, "preload"u8);
        lua_rawget(l, -2);
        PushString(l, name);
        _lua.PushCFunction(opener);
        lua_rawset(l, -3);
        lua_settop(l, top);
    }

    /// <summary>Runs a chunk; errors become <see cref="LuaException"/> with the Lua traceback.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoString(Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] DoString(byte[] chunk, string chunkName = "chunk")
    {
        CheckUsable();
        _translator.EnterScript();
        try
        {
            var l = _lua.Handle;
            var top = lua_gettop(l);
            try
            {
                lua_rawgeti(l, RegistryIndex, _translator.HandlerRef);
                fixed (byte* p = chunk)
                {
                    byte dummy = 0;
                    if (luaL_loadbufferx(l, p == null ? &dummy : p, (nuint)chunk.Length, chunkName, _loadMode) != Ok)
                        throw new LuaException(ToStringUtf8(l, -1) ?? "cannot load chunk", (string?)null);
                }
                if (lua_pcall(l, 0, MultRet, top + 1) != Ok)
                    throw LuaException.FromTraceback(ToStringUtf8(l, -1) ?? "(error object is not a string)");
                var n = lua_gettop(l) - top - 1;
                var results = new object?[n];
                for (var i = 0; i < n; i++)
                    results[i] = _translator.Converter.GetAs(l, top + 2 + i, typeof(object));
                return results;
            }
            finally
            {
                lua_settop(l, top);
            }
        }
        finally
        {
            _translator.LeaveScript();
        }
    }

    /// <summary>Compiles a chunk without running it; syntax errors become <see cref="LuaException"/>.</summary>
    public LuaFunction Load(byte[] chunk, string chunkName = "chunk")
    {
        CheckUsable();
        var l = _lua.Handle;
        var top = lua_gettop(l);
        try
        {
            fixed (byte* p = chunk)
            {
                byte dummy = 0;
                if (luaL_loadbufferx(l, p == null ? &dummy : p, (nuint)chunk.Length, chunkName, _loadMode) != Ok)
                    throw new LuaException(ToStringUtf8(l, -1) ?? "cannot load chunk", (string?)null);
            }
            return _translator.References.RefFunction(l, -1);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Whether the global <paramref name="name"/> holds a function.</summary>
    public bool IsFunction(string name)
    {
        CheckUsable();
        var l = _lua.Handle;
        var top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        PushString(l, name);
        var isFunction = lua_rawget(l, -2) == TFunction;
        lua_settop(l, top);
        return isFunction;
    }

    /// <summary>Reads a global converted to <typeparamref name="T"/> (a function to a delegate type, for
    /// instance); a missing global gives the default.</summary>
    public T? GetGlobal<T>(string name)
    {
        CheckUsable();
        var l = _lua.Handle;
        var top = lua_gettop(l);
        try
        {
            lua_rawgeti(l, RegistryIndex, RidxGlobals);
            PushString(l, name);
            if (lua_rawget(l, -2) == TNil)
                return default;
            return (T?)_translator.Converter.GetAs(l, -1, typeof(T));
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public void SetGlobal(string name, object? value)
    {
        CheckUsable();
        var l = _lua.Handle;
        var top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        PushString(l, name);
        _translator.Converter.Push(l, value);
        lua_rawset(l, -3);
        lua_settop(l, top);
    }

    /// <summary>The per-frame step: runs the Lua callbacks native code called from other threads
    /// since the last step, and releases the Lua references of collected native callbacks.</summary>
    public void Tick()
    {
        CheckUsable();
        _translator.Deferred.Run();
        _translator.References.DrainReleases();
    }

    /// <summary>
    /// Whether <paramref name="handler"/>, or a delegate in its invocation list, calls a function
    /// of this VM; still answers after the VM is disposed, so a host can drop what it left behind.
    /// </summary>
    public bool Owns(Delegate? handler)
    {
        if (handler is null)
            return false;
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            if (_translator.Delegates.Made(d))
                return true;
        }
        return false;
    }

    /// <summary>A full garbage collection of the VM.</summary>
    public void FullGc()
    {
        CheckUsable();
        _translator.References.DrainReleases();
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>Memory in use by the VM, in bytes; 0 once it is disposed.</summary>
    public long MemoryBytes => _disposed ? 0 : _lua.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + _lua.GarbageCollector(KeraLua.LuaGC.Countb, 0);

    /// <summary>
    /// Frees the VM. Called from inside one of its own calls (a script asking its host to
    /// restart), the VM goes once that outermost call has returned: its state cannot be freed
    /// under the running code.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_translator.RunningScripts > 0)
            return;
        Teardown();
    }

    /// <summary>The outermost call into the VM has returned: a dispose asked for meanwhile happens now.</summary>
    internal void ScriptsReturned()
    {
        if (_disposed && !_translator.IsDisposed)
            Teardown();
    }

    private void Teardown()
    {
        _translator.Deferred.Drop();
        _translator.Dispose();
        _lua.Dispose();
        _translator.FreeHandle();
        BuiltinModules.Release(this);
    }

    private void CheckUsable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _translator.CheckThread();
    }
}

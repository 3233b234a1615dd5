using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Binding;

/// <summary>
/// Lua functions as native callbacks. The same function converted to the same delegate type
/// gives the same delegate while that delegate lives, so that an event handler added from Lua
/// can be removed again with the same function.
/// </summary>
internal sealed unsafe class DelegateCache
{
    // Collected entries are swept once the table has grown by this many since the last sweep.
    private const int PruneInterval = 256;

    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _delegates = [];
    // Every delegate this VM made, kept after the VM is gone so a host can still find and drop them.
    private readonly ConditionalWeakTable<Delegate, object?> _made = [];
    private readonly HeldReferences _references;

    public DelegateCache(HeldReferences references) => _references = references;

    /// <summary>The delegate of <paramref name="delegateType"/> for the Lua function at <paramref name="idx"/>.</summary>
    [SuppressMessage("Reliability", "CA2000", Justification = "The delegate holds the function for its lifetime; the function's finalizer releases it.")]
    public Delegate For(IntPtr l, int idx, Type delegateType)
    {
        var key = ((IntPtr)lua_topointer(l, idx), delegateType);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var d))
            return d;
        d = DelegateFactory.Create(delegateType, _references.RefFunction(l, idx));
        if (_delegates.Count > PruneInterval && _delegates.Count % PruneInterval == 0)
            Prune();
        _delegates[key] = new WeakReference<Delegate>(d);
        _made.AddOrUpdate(d, null);
        return d;
    }

    /// <summary>Whether <paramref name="d"/> was made by this cache (a single delegate, not a chain).</summary>
    public bool Made(Delegate d) => _made.TryGetValue(d, out _);

    public void Clear() => _delegates.Clear();

    private void Prune()
    {
        foreach (var (key, weak) in _delegates.ToArray())
        {
            if (!weak.TryGetTarget(out _))
                _delegates.Remove(key);
        }
    }
}

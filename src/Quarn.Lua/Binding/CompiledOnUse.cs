namespace Quarn.Lua.Binding;

/// <summary>
/// A compiled delegate made once a member has been used a few times: members used once at start
/// never pay for compiling, the ones in a script's loops get it before the loop has warmed up.
/// Shared by every VM; exactly one use compiles.
/// </summary>
internal sealed class CompiledOnUse<T>(Func<T?> compile) where T : class
{
    private const int UsesBeforeCompiling = 3;

    private int _uses;
    private volatile T? _compiled;

    /// <summary>The compiled delegate, or null while the member stays on reflection.</summary>
    public T? Get()
    {
        var compiled = _compiled;
        if (compiled is not null || Interlocked.Increment(ref _uses) != UsesBeforeCompiling)
            return compiled;
        try
        {
            _compiled = compiled = compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // Some member shapes cannot be expressed; those keep the reflection path.
        }
        return compiled;
    }
}

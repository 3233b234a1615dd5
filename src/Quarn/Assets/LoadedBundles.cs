namespace Quarn.Assets;

/// <summary>
/// The bundles open in one engine, in opening order: what the engine's template asset
/// references are resolved from. A bundle is added when it opens for the engine (on any
/// thread) and removed when it is unloaded. An engine service, made on first use.
/// </summary>
public sealed class LoadedBundles
{
    private readonly List<AssetBundle> _bundles = [];

    private LoadedBundles()
    {
    }

    /// <summary>The table of <paramref name="engine"/>, made on first use.</summary>
    /// <exception cref="ObjectDisposedException">The engine is disposed and has no table.</exception>
    public static LoadedBundles For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static _ => new LoadedBundles());
    }

    /// <summary>The open bundles, in opening order.</summary>
    public AssetBundle[] ToArray()
    {
        lock (_bundles)
        {
            return [.. _bundles];
        }
    }

    internal void Add(AssetBundle bundle)
    {
        lock (_bundles)
        {
            _bundles.Add(bundle);
        }
    }

    internal void Remove(AssetBundle bundle)
    {
        lock (_bundles)
        {
            _bundles.Remove(bundle);
        }
    }
}

using Quarn.Templates;

namespace Quarn.Assets;

/// <summary>
/// Resolves the asset references of templates ({"asset": "&lt;package path&gt;"}) from the
/// bundles open in one engine (its <see cref="LoadedBundles"/>). The program installs it as
/// the engine's <see cref="IAssetResolver"/>.
/// </summary>
public sealed class BundleAssetResolver : IAssetResolver
{
    /// <summary>The folder that package paths are relative to inside bundles.</summary>
    public const string PackagePrefix = "Assets/AssetsPackage/";

    private readonly Engine _engine;

    /// <param name="engine">The engine whose open bundles are searched.</param>
    public BundleAssetResolver(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
    }

    /// <summary>Loads the asset from the first open bundle that holds it; null when none does.</summary>
    public QuarnObject? Resolve(string path, Type type)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        // Asked for, not made: an engine that opened no bundle has nothing to resolve from.
        if (_engine.Services.Get<LoadedBundles>() is not { } loaded)
        {
            return null;
        }
        var full = path.StartsWith("Assets/", StringComparison.Ordinal) ? path : PackagePrefix + path;
        foreach (var bundle in loaded.ToArray())
        {
            if (bundle.Contains(full) && bundle.LoadAsset(full, type) is { } asset)
            {
                return asset;
            }
        }
        return null;
    }
}

using System.Text.Json;

namespace Quarn.Assets;

/// <summary>
/// Every bundle of a build with its variant flag, direct dependencies and content hash. Stored
/// as the asset "AssetBundleManifest" of the manifest bundle; all-dependencies are computed here.
/// </summary>
public sealed class AssetBundleManifest : QuarnObject
{
    /// <summary>Name of the manifest asset inside the manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly List<AssetBundleInfo> _bundles;
    private readonly Dictionary<string, AssetBundleInfo> _byName;
    private readonly Dictionary<string, string[]> _allDependencies = new(StringComparer.Ordinal);

    private AssetBundleManifest(List<AssetBundleInfo> bundles)
        : base(AssetName)
    {
        _bundles = bundles;
        _byName = new Dictionary<string, AssetBundleInfo>(StringComparer.Ordinal);
        foreach (var b in bundles)
            _byName.Add(b.Name, b);
    }

    /// <exception cref="ArgumentException">A bundle name is empty or appears twice.</exception>
    public static AssetBundleManifest Create(IEnumerable<AssetBundleInfo> bundles)
    {
        var list = bundles.ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in list)
            if (string.IsNullOrEmpty(b.Name) || !seen.Add(b.Name))
                throw new ArgumentException($"bad or repeated bundle name '{b.Name}'", nameof(bundles));
        return new AssetBundleManifest(list);
    }

    /// <summary>Parses the stored form; null with the reason when it is not a manifest.</summary>
    public static AssetBundleManifest? FromBytes(ReadOnlySpan<byte> json, out string? error)
    {
        try
        {
            var data = JsonSerializer.Deserialize(json, ManifestJsonContext.Default.ManifestData);
            if (data?.Bundles is null)
            {
                error = "no bundle list";
                return null;
            }
            // Null entries would pass the parser and fail later, in every dependency walk.
            foreach (var b in data.Bundles)
            {
                if (b is null || b.Dependencies?.Exists(string.IsNullOrEmpty) == true)
                {
                    error = b is null ? "a bundle entry is null" : $"bundle '{b.Name}' has an empty dependency name";
                    return null;
                }
            }
            var list = data.Bundles.Select(b => new AssetBundleInfo(
                b.Name ?? "", Hash128.Parse(b.Hash), b.Dependencies ?? [], b.Variant)).ToList();
            error = null;
            return Create(list);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The stored form: UTF-8 JSON, bundles in the order given.</summary>
    public byte[] ToBytes()
    {
        var data = new ManifestData
        {
            Bundles = _bundles.Select(b => new ManifestData.Bundle
            {
                Name = b.Name,
                Variant = b.HasVariant,
                Hash = b.Hash.ToString(),
                Dependencies = [.. b.Dependencies],
            }).ToList(),
        };
        return JsonSerializer.SerializeToUtf8Bytes(data, ManifestJsonContext.Default.ManifestData);
    }

    public int Count => _bundles.Count;

    public string[] GetAllAssetBundles() => _bundles.Select(b => b.Name).ToArray();

    public string[] GetAllAssetBundlesWithVariant() => _bundles.Where(b => b.HasVariant).Select(b => b.Name).ToArray();

    /// <summary>Direct dependencies; empty for a name the manifest does not know.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out var b) ? [.. b.Dependencies] : [];

    /// <summary>
    /// Every bundle reachable through dependencies, depth first in declaration order, each once
    /// and never the bundle itself (cycles are tolerated).
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (_allDependencies.TryGetValue(assetBundleName, out var cached))
            return [.. cached];
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var stack = new Stack<(AssetBundleInfo Bundle, int Next)>();
        if (_byName.TryGetValue(assetBundleName, out var root))
            stack.Push((root, 0));
        while (stack.Count > 0)
        {
            var (bundle, next) = stack.Pop();
            if (next >= bundle.Dependencies.Count)
                continue;
            stack.Push((bundle, next + 1));
            var dep = bundle.Dependencies[next];
            if (!seen.Add(dep))
                continue;
            result.Add(dep);
            if (_byName.TryGetValue(dep, out var child))
                stack.Push((child, 0));
        }
        var all = result.ToArray();
        _allDependencies[assetBundleName] = all;
        return [.. all];
    }

    /// <summary>The bundle's hash; the all-zero hash for a name the manifest does not know.</summary>
    public Hash128 GetAssetBundleHash(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out var b) ? b.Hash : default;
}

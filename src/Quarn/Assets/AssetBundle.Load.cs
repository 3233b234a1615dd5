using Quarn.Logging;

namespace Quarn.Assets;

public sealed partial class AssetBundle
{
    private readonly Dictionary<(string Name, Type Type), WeakReference<QuarnObject>> _loaded = [];

    /// <summary>Loads an asset by full asset path as its natural type; null when absent.</summary>
    public QuarnObject? LoadAsset(string name) => LoadAsset(name, null);

    /// <summary>
    /// Loads an asset by full asset path as the given type (null or <see cref="QuarnObject"/>
    /// for its natural type). Null when the bundle is unloaded, the entry is absent, the type
    /// does not fit the entry or its bytes do not decode. A live asset loaded before is
    /// returned again.
    /// </summary>
    public QuarnObject? LoadAsset(string name, Type? type)
    {
        ArgumentNullException.ThrowIfNull(name);
        var entry = Find(name);
        if (entry is null || IsDestroyed)
            return null;
        var target = ResolveType(entry.Kind, type);
        return target is null ? null : Load(entry, target);
    }

    public T? LoadAsset<T>(string name) where T : QuarnObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The stored bytes of an entry, undecoded; null when absent or unloaded.</summary>
    public byte[]? ReadAssetBytes(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var entry = Find(name);
        return entry is null || IsDestroyed ? null : ReadEntry(entry);
    }

    /// <summary>Every asset of the bundle as its natural type, in table order.</summary>
    public QuarnObject[] LoadAllAssets() => LoadAllAssets(null);

    /// <summary>Every asset that loads as the given type, in table order.</summary>
    public QuarnObject[] LoadAllAssets(Type? type)
    {
        var result = new List<QuarnObject>();
        foreach (var name in _names)
        {
            var entry = _entries[name];
            var target = ResolveType(entry.Kind, type);
            if (target is not null && Load(entry, target) is { } asset)
                result.Add(asset);
        }
        return [.. result];
    }

    public T[] LoadAllAssets<T>() where T : QuarnObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// The asset and its sub-assets: for a texture loaded as <see cref="Sprite"/>, every sprite
    /// cut from it; otherwise the single asset.
    /// </summary>
    public QuarnObject[] LoadAssetWithSubAssets(string name, Type? type = null)
    {
        var entry = Find(name);
        if (entry is null || IsDestroyed)
            return [];
        if (entry.Kind == AssetKind.Texture && type == typeof(Sprite))
        {
            var texture = LoadAsset<Texture2D>(entry.Name);
            return texture is null ? [] : [.. SpriteMeta.Parse(entry.Meta).CreateSprites(texture, AssetKinds.NameOf(entry.Name))];
        }
        return LoadAsset(entry.Name, type) is { } asset ? [asset] : [];
    }

    private static Type? ResolveType(AssetKind kind, Type? requested)
    {
        var natural = AssetKinds.NaturalType(kind);
        if (requested is null || requested.IsAssignableFrom(natural))
            return natural;
        if (kind == AssetKind.Texture && requested == typeof(Sprite))
            return typeof(Sprite);
        return null;
    }

    private QuarnObject? Load(BundleEntry entry, Type type)
    {
        lock (_gate)
        {
            if (_loaded.TryGetValue((entry.Name, type), out var weak) && weak.TryGetTarget(out var live) && !live.IsDestroyed)
                return live;
        }
        QuarnObject? asset;
        if (type == typeof(Sprite))
        {
            asset = Load(entry, typeof(Texture2D)) is Texture2D texture
                ? SpriteMeta.Parse(entry.Meta).CreateSprites(texture, AssetKinds.NameOf(entry.Name))[0]
                : null;
        }
        else
        {
            var bytes = ReadEntry(entry);
            asset = bytes is null ? null : AssetDecoder.Decode(entry, bytes);
        }
        if (asset is null)
            return null;
        lock (_gate)
        {
            if (IsDestroyed)
                return asset;
            _loaded[(entry.Name, type)] = new WeakReference<QuarnObject>(asset);
        }
        return asset;
    }

    private byte[]? ReadEntry(BundleEntry entry)
    {
        if (entry.Length > Array.MaxLength)
        {
            Log.Error($"AssetBundle '{Name}': entry '{entry.Name}' is too large to load");
            return null;
        }
        var bytes = new byte[entry.Length];
        lock (_gate)
        {
            try
            {
                if (_source is not null && _source.ReadExactly(entry.Offset, bytes))
                    return bytes;
            }
            catch (IOException e)
            {
                Log.Error($"AssetBundle '{Name}': cannot read '{entry.Name}': {e.Message}");
                return null;
            }
        }
        Log.Error($"AssetBundle '{Name}': entry '{entry.Name}' is truncated");
        return null;
    }
}

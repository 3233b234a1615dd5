using Quarn.Logging;

namespace Quarn.Assets;

/// <summary>
/// An open bundle file. Opening reads the entry table only; an asset's bytes are read when it
/// is loaded. Loaded assets are held weakly, so a bundle never keeps them alive by itself.
/// </summary>
public sealed partial class AssetBundle : QuarnObject
{
    private static readonly List<AssetBundle> s_loaded = [];

    private readonly object _gate = new();
    private readonly Dictionary<string, BundleEntry> _entries;
    private readonly string[] _names;
    private Dictionary<string, BundleEntry>? _entriesIgnoreCase;
    private BundleSource? _source;

    private AssetBundle(string name, BundleSource source, List<BundleEntry> entries)
        : base(name)
    {
        _source = source;
        _entries = new Dictionary<string, BundleEntry>(entries.Count, StringComparer.Ordinal);
        foreach (var e in entries)
            _entries.Add(e.Name, e);
        _names = entries.ConvertAll(e => e.Name).ToArray();
        BundleAssetResolver.InstallIfUnset();
    }

    /// <summary>The file the bundle was opened from, or null for a bundle in memory.</summary>
    public string? FilePath { get; private init; }

    /// <summary>
    /// Opens a bundle file synchronously. A missing file or one that is not a bundle gives null
    /// and a logged reason; it never throws.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        BundleSource source;
        try
        {
            source = BundleSource.FromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"AssetBundle: cannot open '{path}': {e.Message}");
            return null;
        }
        return Open(source, Path.GetFileName(path), path);
    }

    /// <summary>Opens a bundle held in memory; the array must not change while the bundle is open.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        return Open(BundleSource.FromMemory(data), name, null);
    }

    /// <summary>Bundles opened and not yet unloaded, in opening order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_loaded)
            return [.. s_loaded];
    }

    /// <summary>Full asset paths of every entry, in table order.</summary>
    public string[] GetAllAssetNames() => (string[])_names.Clone();

    public bool Contains(string name) => Find(name) is not null;

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from
    /// it that is still alive is destroyed as well; otherwise those assets stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
            return;
        List<QuarnObject> loaded = [];
        if (unloadAllLoadedObjects)
        {
            lock (_gate)
            {
                foreach (var weak in _loaded.Values)
                    if (weak.TryGetTarget(out var obj))
                        loaded.Add(obj);
            }
        }
        DestroyImmediate(this);
        foreach (var obj in loaded)
            DestroyImmediate(obj);
    }

    protected override void OnDestroyed()
    {
        lock (_gate)
        {
            _source?.Dispose();
            _source = null;
            _loaded.Clear();
        }
        lock (s_loaded)
            s_loaded.Remove(this);
        base.OnDestroyed();
    }

    private static AssetBundle? Open(BundleSource source, string name, string? path)
    {
        List<BundleEntry>? entries;
        try
        {
            entries = BundleTable.Read(source, out var error);
            if (entries is null)
            {
                source.Dispose();
                Log.Error($"AssetBundle: '{path ?? name}' is not a bundle: {error}");
                return null;
            }
        }
        catch (IOException e)
        {
            source.Dispose();
            Log.Error($"AssetBundle: cannot read '{path ?? name}': {e.Message}");
            return null;
        }
        var bundle = new AssetBundle(name, source, entries) { FilePath = path };
        lock (s_loaded)
            s_loaded.Add(bundle);
        return bundle;
    }

    private BundleEntry? Find(string name)
    {
        if (_entries.TryGetValue(name, out var entry))
            return entry;
        // Engine bundles have always matched asset names regardless of letter case.
        _entriesIgnoreCase ??= BuildIgnoreCase();
        return _entriesIgnoreCase.GetValueOrDefault(name);
    }

    private Dictionary<string, BundleEntry> BuildIgnoreCase()
    {
        var map = new Dictionary<string, BundleEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in _entries.Values)
            map.TryAdd(e.Name, e);
        return map;
    }
}

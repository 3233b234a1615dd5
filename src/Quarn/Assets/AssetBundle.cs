using System.Diagnostics.CodeAnalysis;
using Quarn.Logging;

namespace Quarn.Assets;

/// <summary>
/// An open bundle file. Opening reads the entry table only; an asset's bytes are read when it
/// is loaded. Loaded assets are held weakly, so a bundle never keeps them alive by itself. A
/// bundle belongs to the engine it was opened for (<see cref="Owner"/>) and is listed in that
/// engine's <see cref="LoadedBundles"/> until it is unloaded.
/// </summary>
public sealed partial class AssetBundle : QuarnObject
{
    private readonly object _gate = new();
    private readonly Dictionary<string, BundleEntry> _entries;
    private readonly string[] _names;
    private Dictionary<string, BundleEntry>? _entriesIgnoreCase;
    private BundleSource? _source;

    private AssetBundle(string name, BundleSource source, List<BundleEntry> entries, Engine? owner)
        : base(name)
    {
        _source = source;
        _entries = new Dictionary<string, BundleEntry>(entries.Count, StringComparer.Ordinal);
        foreach (var e in entries)
            _entries.Add(e.Name, e);
        _names = entries.ConvertAll(e => e.Name).ToArray();
        Owner = owner;
    }

    /// <summary>The file the bundle was opened from, or null for a bundle in memory.</summary>
    public string? FilePath { get; private init; }

    /// <summary>The engine whose loaded bundles list this one; null when it was opened for none.</summary>
    public Engine? Owner { get; }

    /// <summary>
    /// Opens a bundle file synchronously for the engine of the calling thread, or for none on a
    /// thread without one (a worker names the owner instead). A missing file or one that is not
    /// a bundle gives null and a logged reason.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, Engine.CurrentOfThread);

    /// <summary>
    /// Opens a bundle file synchronously for <paramref name="owner"/>, from any thread. A missing
    /// file or one that is not a bundle gives null and a logged reason.
    /// </summary>
    /// <param name="owner">The engine whose loaded bundles will list it; null for none.</param>
    /// <exception cref="ObjectDisposedException">The owner is disposed.</exception>
    [SuppressMessage("Reliability", "CA2000", Justification = "Open owns the source: it closes it on failure, and the bundle owns it after.")]
    public static AssetBundle? LoadFromFile(string path, Engine? owner)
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
        return Open(source, Path.GetFileName(path), path, owner);
    }

    /// <summary>
    /// Opens a bundle held in memory for the engine of the calling thread, or for none on a
    /// thread without one; the array must not change while the bundle is open.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string name = "") => LoadFromMemory(data, name, Engine.CurrentOfThread);

    /// <summary>Opens a bundle held in memory for <paramref name="owner"/>, from any thread; the array must not change while the bundle is open.</summary>
    /// <param name="owner">The engine whose loaded bundles will list it; null for none.</param>
    /// <exception cref="ObjectDisposedException">The owner is disposed.</exception>
    public static AssetBundle? LoadFromMemory(byte[] data, string name, Engine? owner)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Open(BundleSource.FromMemory(data), name, null, owner);
    }

    /// <summary>The bundles of the calling thread's engine opened and not yet unloaded, in opening order; none on a thread without an engine.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() =>
        Engine.CurrentOfThread?.Services.Get<LoadedBundles>()?.ToArray() ?? [];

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
        Owner?.Services.Get<LoadedBundles>()?.Remove(this);
        base.OnDestroyed();
    }

    private static AssetBundle? Open(BundleSource source, string name, string? path, Engine? owner)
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
        catch
        {
            source.Dispose();
            throw;
        }
        var bundle = new AssetBundle(name, source, entries, owner) { FilePath = path };
        if (owner is null)
            return bundle;
        try
        {
            LoadedBundles.For(owner).Add(bundle);
        }
        catch (ObjectDisposedException)
        {
            DestroyImmediate(bundle);
            throw;
        }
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

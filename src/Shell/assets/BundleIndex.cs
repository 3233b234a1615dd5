using System.Text.Json;
using Quarn.Assets;

namespace AssetBundles;

/// <summary>
/// What is known of the bundles in the persistent bundle folder: for each, the length and last
/// write time it had when its content was found equal to a manifest hash, and that hash. A file
/// whose stat is still the recorded one is trusted without reading it. Not thread-safe; the
/// commit (on a worker) and the launch check (main thread) never run at the same time.
/// </summary>
internal sealed class BundleIndex
{
    public const string FileName = "bundle_index.json";

    private const int FormatVersion = 1;

    private readonly Dictionary<string, BundleIndexEntry> _entries = new(StringComparer.Ordinal);

    public static string PersistentPath => AssetBundleUtility.GetPersistentDataPath(FileName);

    /// <summary>Whether anything was recorded or removed since it was loaded or saved.</summary>
    public bool Changed { get; private set; }

    public IEnumerable<string> Names => _entries.Keys;

    public int Count => _entries.Count;

    /// <summary>
    /// The index stored at <paramref name="path"/>; empty when there is none. An unreadable one
    /// is logged and read as empty, which only means the bundles are hashed again.
    /// </summary>
    public static BundleIndex Load(string path)
    {
        var index = new BundleIndex();
        if (!File.Exists(path))
            return index;
        try
        {
            var data = JsonSerializer.Deserialize(File.ReadAllBytes(path), BundleIndexJsonContext.Default.BundleIndexData);
            if (data?.Version != FormatVersion || data.Bundles is null)
                throw new JsonException($"not an index of version {FormatVersion}");
            foreach (var (name, entry) in data.Bundles)
            {
                var hash = Hash128.Parse(entry?.Hash);
                if (entry is not null && hash.IsValid && entry.Length >= 0)
                    index._entries[name] = new BundleIndexEntry(new BundleFileStat(entry.Length, entry.Stamp), hash);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Logger.LogError("lqt;BundleIntegrity;the bundle index {0} is unreadable ({1}); the bundles it covered are hashed again", path, e.Message);
            index.Changed = true;
        }
        return index;
    }

    public bool TryGet(string name, out BundleIndexEntry entry) => _entries.TryGetValue(name, out entry);

    /// <summary>Recorded with exactly this stat and hash: the file has not changed since it was found equal to the hash.</summary>
    public bool IsTrusted(string name, BundleFileStat stat, Hash128 hash) =>
        _entries.TryGetValue(name, out var entry) && entry.Stat == stat && entry.Hash == hash;

    public void Record(string name, BundleFileStat stat, Hash128 hash)
    {
        var entry = new BundleIndexEntry(stat, hash);
        if (_entries.TryGetValue(name, out var old) && old == entry)
            return;
        _entries[name] = entry;
        Changed = true;
    }

    public void Remove(string name)
    {
        if (_entries.Remove(name))
            Changed = true;
    }

    /// <summary>Drops every entry <paramref name="drop"/> picks.</summary>
    public void RemoveWhere(Func<string, BundleIndexEntry, bool> drop)
    {
        foreach (var (name, entry) in _entries.ToList())
        {
            if (drop(name, entry))
                Remove(name);
        }
    }

    public byte[] ToBytes()
    {
        var data = new BundleIndexData { Version = FormatVersion, Bundles = new(StringComparer.Ordinal) };
        // Sorted, so an unchanged folder always gives the same file.
        foreach (var (name, entry) in _entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            data.Bundles[name] = new BundleIndexData.Entry { Length = entry.Stat.Length, Stamp = entry.Stat.Stamp, Hash = entry.Hash.ToString() };
        return JsonSerializer.SerializeToUtf8Bytes(data, BundleIndexJsonContext.Default.BundleIndexData);
    }

    /// <summary>Writes the index to <paramref name="path"/> through a file moved over it, so a failed write keeps the old one whole.</summary>
    /// <returns>Whether it was written; a failure is logged.</returns>
    public bool Save(string path)
    {
        var writing = path + ".writing";
        if (!GameUtility.SafeWriteAllBytes(writing, ToBytes()))
        {
            GameUtility.SafeDeleteFile(writing);
            return false;
        }
        try
        {
            File.Move(writing, path, overwrite: true);
            Changed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("lqt;BundleIntegrity;cannot replace the bundle index {0}: {1}", path, e.Message);
            GameUtility.SafeDeleteFile(writing);
            return false;
        }
    }
}

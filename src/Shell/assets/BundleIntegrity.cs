namespace AssetBundles;

/// <summary>
/// Bundles of the manifest in force that have no good copy: their data-folder copy was damaged
/// and the package's is another version, or neither folder has them. Found by the launch's
/// check of the data folder and when a data-folder copy fails to open; the update check
/// downloads them even when the versions are equal. A commit takes the names it puts in force
/// off the list.
/// </summary>
public static class BundleIntegrity
{
    private static readonly object s_gate = new();
    private static readonly HashSet<string> s_missing = new(StringComparer.Ordinal);

    /// <summary>The missing bundles, in name order; a copy, safe to keep.</summary>
    public static IReadOnlyCollection<string> MissingBundles
    {
        get
        {
            lock (s_gate)
                return s_missing.Order(StringComparer.Ordinal).ToArray();
        }
    }

    internal static void ReplaceMissing(IEnumerable<string> names)
    {
        lock (s_gate)
        {
            s_missing.Clear();
            s_missing.UnionWith(names);
        }
    }

    internal static void AddMissing(string name)
    {
        lock (s_gate)
            s_missing.Add(name);
    }

    /// <summary>The commit put these in force: they are no longer missing.</summary>
    internal static void PutInForce(IEnumerable<string> names)
    {
        lock (s_gate)
            s_missing.ExceptWith(names);
    }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void Reset() => ReplaceMissing([]);
}

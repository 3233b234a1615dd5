namespace AssetBundles;

/// <summary>Pooled weak references for the asset cache, so replacing an entry allocates nothing. Main thread only.</summary>
public static class WeakReferenceUtility
{
    private static readonly Queue<WeakReference> pool = new();

    /// <summary>Pooled references waiting for reuse.</summary>
    public static int PooledCount => pool.Count;

    public static WeakReference Get(object? target)
    {
        if (pool.Count == 0)
            return new WeakReference(target);
        var weak = pool.Dequeue();
        weak.Target = target;
        return weak;
    }

    public static void Recover(WeakReference? w)
    {
        if (w is null)
            return;
        w.Target = null;
        pool.Enqueue(w);
    }
}

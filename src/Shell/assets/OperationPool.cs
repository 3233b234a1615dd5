namespace AssetBundles;

/// <summary>
/// Recycled requesters or loaders of one kind, and the count of those ever made (each carries its
/// creation number). Handing an instance back twice keeps one copy. Main thread only.
/// </summary>
internal sealed class OperationPool<T>(Func<int, T> create)
    where T : ResourceAsyncOperation
{
    private readonly Queue<T> _free = new();
    private int _created;

    public int Count => _free.Count;

    public T Get()
    {
        if (_free.Count == 0)
            return create(++_created);
        var item = _free.Dequeue();
        item.InPool = false;
        return item;
    }

    public void Recycle(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.InPool)
            return;
        item.InPool = true;
        _free.Enqueue(item);
    }
}

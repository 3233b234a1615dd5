/*
 * Base class that numbers its instances from one process-wide counter, starting at 1, and tracks
 * whether each is destroyed. The flag is set before the OnDestroyed hook runs, so a repeated
 * destroy, even from inside the hook, returns at once.
 */
namespace Quarn;

// Temporary stand-in until the engine core lands; removed at the merge.
public abstract class QuarnObject
{
    private static int s_nextId;
    private bool _destroyed;

    protected QuarnObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public string Name { get; set; } = "";
    public int InstanceId { get; }
    public bool IsDestroyed => _destroyed;

    public static bool IsAlive(QuarnObject? obj) => obj is not null && !obj._destroyed;

    public static void DestroyImmediate(QuarnObject? obj)
    {
        if (obj is null || obj._destroyed)
            return;
        obj._destroyed = true;
        obj.OnDestroyed();
    }

    public static void Destroy(QuarnObject? obj) => DestroyImmediate(obj);

    protected virtual void OnDestroyed()
    {
    }
}

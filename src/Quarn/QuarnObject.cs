namespace Quarn;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Holders keep
/// plain references and ask <see cref="IsDestroyed"/> (or <see cref="IsAlive"/>) before use.
/// </summary>
public abstract class QuarnObject
{
    private static int s_nextId;

    private string _name;

    protected QuarnObject(string name)
    {
        _name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public int InstanceId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] QuarnObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (at once when no engine runs).</summary>
    public static void Destroy(QuarnObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(QuarnObject? obj, float delaySeconds)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        var engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            obj.DestroyNow();
            return;
        }
        engine.DeferDestroy(obj, delaySeconds);
    }

    public static void DestroyImmediate(QuarnObject? obj)
    {
        if (IsAlive(obj))
        {
            obj.DestroyNow();
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        OnDestroyed();
    }

    /// <summary>Runs once when the object is destroyed; subclasses release what they hold.</summary>
    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

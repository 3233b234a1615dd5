/*
 * Base for the parts of a GameObject, holding one reference to its owner that Attach sets.
 * Component lookups and Transform go through the GameObject property and so throw while there is
 * no owner, whereas Name and ToString tolerate its absence.
 */
namespace Quarn;

/// <summary>A part of a scene object. Created only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : QuarnObject
{
    private GameObject? _gameObject;

    /// <summary>
    /// The base gets an empty name because Name is overridden to use the owner's.
    /// </summary>
    protected Component()
        : base(string.Empty)
    {
    }

    public GameObject GameObject => _gameObject
        ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        // Renames the owning object, so its other components report the new name too; without an
        // owner the value is dropped.
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.Name = value;
            }
        }
    }

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Called by the owner when the component is destroyed; detaches it.</summary>
    protected override void OnDestroyed()
    {
        // The null check lets a component that was never attached be destroyed without throwing.
        _gameObject?.RemoveComponent(this);
    }

    /// <summary>The object's active-in-hierarchy flag changed (or the component was attached).</summary>
    internal virtual void OnHierarchyActiveChanged()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/*
 * Keeps an object's place in the hierarchy, its scene and its active state in step. Parent links
 * live in the transforms, and the scene is stored on the root, so Scene climbs to the root to read
 * it. The active state is cached: SetActive and SetParent end in RefreshActiveInHierarchy, which
 * pushes a change to the components and then down the children. OnDestroyed takes everything
 * apart: deactivation, children, components, then scene and parent.
 */
using Quarn.Scenes;

namespace Quarn;

/// <summary>
/// A scene object: a name, an active flag, a place in the hierarchy (its <see cref="Transform"/>)
/// and components. New objects are roots of the active scene.
/// </summary>
public sealed partial class GameObject : QuarnObject
{
    private readonly List<Component> _components = [];
    private Transform _transform;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    /// <summary>
    /// Cleared when the object gets a parent; a child's scene is its root's.
    /// </summary>
    private Scene? _scene;

    public GameObject(string name = "GameObject", params Type[] components)
        : base(name)
    {
        // The first transform type in the list becomes the initial transform, so it is created
        // once and skipped in the loop below.
        var transformType = Array.Find(components, static t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        _transform = (Transform)CreateComponent(transformType);
        _transform.Attach(this);
        _components.Add(_transform);
        // Joining the scene before the other components are added lets their creation hooks find
        // the object there. Without an engine the object has no scene.
        Engine.CurrentOrNull?.Scenes.Active.AddRoot(this);
        foreach (var type in components)
        {
            if (type != transformType)
            {
                AddComponent(type);
            }
        }
    }

    public Transform Transform => _transform;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>A free text label, for scripts that group objects.</summary>
    public string Tag { get; set; } = "Untagged";

    public GameObject? Parent => _transform.Parent?.GameObject;

    /// <summary>The scene the object's root belongs to; none once destroyed.</summary>
    public Scene? Scene
    {
        get
        {
            var root = this;
            while (root.Parent is { } parent)
            {
                root = parent;
            }
            return root._scene;
        }
    }

    public int ComponentCount => _components.Count;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Moves the object under <paramref name="parent"/> (none: a root of its scene).</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = false)
    {
        if (IsDestroyed || parent == Parent)
        {
            return;
        }
        // The walk starts at the new parent itself, so making an object its own parent is refused
        // too.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant.");
            }
        }
        var world = _transform.LocalToWorldMatrix;
        // World matrix and scene are read before the link changes, since both depend on the old
        // parent.
        var scene = Scene;
        if (parent is null)
        {
            _transform.SetParentRaw(null);
            (scene ?? Engine.CurrentOrNull?.Scenes.Active)?.AddRoot(this);
        }
        else
        {
            _scene?.RemoveRoot(this);
            _scene = null;
            _transform.SetParentRaw(parent._transform);
        }
        // Rebuilds the local values so that the object stays put: at world x 10, under an
        // unrotated, unscaled parent at x 4, it gets local x 6. If the matrix cannot be
        // decomposed, the local values stay as they were.
        if (worldPositionStays && System.Numerics.Matrix4x4.Decompose(
            world * _transform.WorldToLocalMatrixOfParent(), out var scale, out var rotation, out var position))
        {
            _transform.LocalScale = scale;
            _transform.LocalRotation = rotation;
            _transform.LocalPosition = position;
        }
        RefreshActiveInHierarchy();
    }

    internal Scene? RootScene
    {
        get => _scene;
        set => _scene = value;
    }

    /// <summary>
    /// An unchanged result ends the walk, since the children depend only on it and their own flags.
    /// Switching off a child of an inactive parent therefore stores the flag but notifies nobody.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Parent;
        var now = _activeSelf && (parent is null || parent.ActiveInHierarchy);
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        // Parents before children, so a child's OnEnable finds its parent's behaviours enabled.
        foreach (var component in _components.ToArray())
        {
            if (!component.IsDestroyed)
            {
                component.OnHierarchyActiveChanged();
            }
        }
        foreach (var child in _transform.Children.ToArray())
        {
            child.GameObject.RefreshActiveInHierarchy();
        }
    }

    protected override void OnDestroyed()
    {
        // Components hear of the deactivation while they still exist.
        if (_activeInHierarchy)
        {
            _activeSelf = false;
            RefreshActiveInHierarchy();
        }
        foreach (var child in _transform.Children.ToArray())
        {
            child.GameObject.DestroyNow();
        }
        // Runs backwards, so the transform in slot 0 goes last. One destruction may remove several
        // entries, hence the bounds check: if four shrink to two at index 3, index 2 is skipped
        // and index 1 is next.
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            if (i < _components.Count)
            {
                _components[i].DestroyNow();
            }
        }
        _scene?.RemoveRoot(this);
        _scene = null;
        _transform.SetParentRaw(null);
    }
}

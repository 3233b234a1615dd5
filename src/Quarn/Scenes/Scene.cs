/*
 * Keeps an ordered list of root objects in step with each object's RootScene, so adding a root
 * here takes it out of the scene that held it.
 */
namespace Quarn.Scenes;

/// <summary>A set of root objects loaded together.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    /// <summary>
    /// Returns a copy, so callers can destroy roots while looping over it.
    /// </summary>
    public GameObject[] GetRootGameObjects() => [.. _roots];

    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject root)
    {
        if (root.RootScene == this)
        {
            return;
        }
        // Must run before RootScene is reassigned, since that property is how the previous scene
        // is found.
        root.RootScene?.RemoveRoot(root);
        root.RootScene = this;
        _roots.Add(root);
    }

    internal void RemoveRoot(GameObject root)
    {
        if (_roots.Remove(root) && root.RootScene == this)
        {
            root.RootScene = null;
        }
    }

    internal int IndexOfRoot(GameObject root) => _roots.IndexOf(root);

    internal void MoveRoot(GameObject root, int index)
    {
        if (_roots.Remove(root))
        {
            // The index applies to the list after removal: moving A in [A, B, C] to 5 clamps to 2
            // and gives [B, C, A].
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), root);
        }
    }

    public override string ToString() => Name;
}

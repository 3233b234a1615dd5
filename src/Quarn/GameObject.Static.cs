using Quarn.Logging;
using Quarn.Templates;

namespace Quarn;

public sealed partial class GameObject
{
    /// <summary>
    /// Finds an object by path from a root ("UIRoot/LuanchLayer") across the loaded scenes,
    /// the survive-scene-changes scene included; a path without '/' names a root.
    /// </summary>
    public static GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var scene in Engine.Current.Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name != rootName || root.IsDestroyed)
                {
                    continue;
                }
                var found = slash < 0 ? root : root.Transform.Find(trimmed[(slash + 1)..])?.GameObject;
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public static GameObject? FindRoot(string name)
    {
        foreach (var scene in Engine.Current.Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name == name && !root.IsDestroyed)
                {
                    return root;
                }
            }
        }
        return null;
    }

    /// <summary>Finds any object with this name, roots first, then depth first.</summary>
    public static GameObject? FindAnywhere(string name)
    {
        var root = FindRoot(name);
        if (root is not null)
        {
            return root;
        }
        foreach (var scene in Engine.Current.Scenes.Loaded)
        {
            foreach (var r in scene.Roots)
            {
                var found = FindDescendant(r, name);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>A live component of type <typeparamref name="T"/> on any object of the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : Component => (T?)FindObjectOfType(typeof(T));

    public static Component? FindObjectOfType(Type type)
    {
        foreach (var scene in Engine.Current.Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindComponent(root, type);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Moves the object's root into the scene that survives scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var root = target;
        while (root.Parent is { } parent)
        {
            root = parent;
        }
        var engine = Engine.Current;
        root._scene?.RemoveRoot(root);
        engine.Scenes.Persistent.AddRoot(root);
    }

    /// <summary>A deep copy of <paramref name="original"/>, placed under <paramref name="parent"/> (or as a root).</summary>
    public static GameObject Instantiate(GameObject original, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return Template.FromObject(original).Instantiate(parent);
    }

    /// <summary>
    /// Delivers a message to the object named <paramref name="objectName"/>, the way the
    /// platform side reaches its listener. Returns false when no object or method answers.
    /// </summary>
    public static bool SendMessageTo(string objectName, string methodName, object? arg = null)
    {
        var target = FindAnywhere(objectName);
        if (target is null)
        {
            Log.Warning($"SendMessage: no object named \"{objectName}\" for {methodName}");
            return false;
        }
        return target.SendMessage(methodName, arg);
    }

    private static GameObject? FindDescendant(GameObject parent, string name)
    {
        foreach (var child in parent._transform.Children)
        {
            var o = child.GameObject;
            if (o.Name == name && !o.IsDestroyed)
            {
                return o;
            }
            var deeper = FindDescendant(o, name);
            if (deeper is not null)
            {
                return deeper;
            }
        }
        return null;
    }

    private static Component? FindComponent(GameObject o, Type type)
    {
        if (o.IsDestroyed)
        {
            return null;
        }
        var own = o.GetComponent(type);
        if (own is not null)
        {
            return own;
        }
        foreach (var child in o._transform.Children)
        {
            var found = FindComponent(child.GameObject, type);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}

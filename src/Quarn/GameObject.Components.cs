/*
 * Adds, finds and messages the components of one object, all through the shared _components list,
 * which also holds the transform. AddComponent builds an instance, attaches it, lists it and only
 * then runs a behaviour's hook, while transform types go through ReplaceTransform and take the old
 * transform's slot. The lookups test types in list order and skip destroyed components that are
 * still listed; the child and parent searches repeat them along the hierarchy. SendMessage picks
 * its target methods by reflection.
 */
using System.Reflection;
using Quarn.Logging;

namespace Quarn;

public sealed partial class GameObject
{
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Attaches a new component; a behaviour's creation hook runs at once (or at the end of the
    /// current creation batch). A transform type replaces the object's transform in place.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        // Must come before the general path, which would append a second transform instead of
        // swapping the present one.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }
        var component = CreateComponent(type);
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            // Runs last, so the hook can already find its component through GetComponent and can
            // add others. Null is passed when there is no current engine.
            behaviour.OnAttached(Engine.CurrentOrNull);
        }
        return component;
    }

    /// <summary>
    /// Returns the first match in list order, or null. T may be an interface, as the constraint is
    /// only that it is a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }
        return null;
    }

    public T GetOrAddComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>
    /// Looks at the object itself, then at each child's branch in turn. Without includeInactive, an
    /// inactive object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in _transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds the components of this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(results);
        foreach (var child in _transform.Children)
        {
            child.GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Starts at this object, so its own component wins over an ancestor's. Inactive objects are
    /// searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every component that has it
    /// (with no parameter, or one parameter that takes <paramref name="arg"/>). Returns whether
    /// any component had it; a failing call is logged.
    /// </summary>
    public bool SendMessage(string methodName, object? arg = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var handled = false;
        // Walks a copy, because a called method may add or remove components; one destroyed by an
        // earlier call is skipped below.
        foreach (var component in _components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            var method = FindMessageMethod(component.GetType(), methodName, arg);
            if (method is null)
            {
                continue;
            }
            handled = true;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : [arg]);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the method threw, so the inner exception is the useful
                // one. The loop then goes on to the next component, and the message still counts
                // as handled.
                Log.Exception(e.InnerException ?? e);
            }
        }
        return handled;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// A fitting one-parameter method returns at once and beats a parameterless one. With Foo() and
    /// Foo(string), the argument "x" or null picks Foo(string), while 5 falls back to Foo(). Null
    /// does not fit a value type, int? included, and numbers are not widened: an int does not fit a
    /// long parameter.
    /// </summary>
    private static MethodInfo? FindMessageMethod(Type type, string name, object? arg)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? parameterless = null;
        foreach (var method in type.GetMethods(Flags))
        {
            if (method.Name != name)
            {
                continue;
            }
            var parameters = method.GetParameters();
            if (parameters.Length == 1 && (arg is null ? !parameters[0].ParameterType.IsValueType : parameters[0].ParameterType.IsInstanceOfType(arg)))
            {
                return method;
            }
            if (parameters.Length == 0)
            {
                parameterless = method;
            }
        }
        return parameterless;
    }

    /// <summary>
    /// Compares exact types, so a request for the present type returns the current transform
    /// untouched. Otherwise the list slot and _transform both point to the replacement before the
    /// old transform is destroyed, so the object is not left without a transform in between.
    /// </summary>
    private Transform ReplaceTransform(Type type)
    {
        if (_transform.GetType() == type)
        {
            return _transform;
        }
        var replacement = (Transform)CreateComponent(type);
        replacement.Attach(this);
        replacement.TakeOver(_transform);
        var old = _transform;
        _components[_components.IndexOf(old)] = replacement;
        _transform = replacement;
        old.DestroyNow();
        return replacement;
    }

    /// <summary>
    /// Accepts a non-public parameterless constructor as well. Only a missing constructor becomes
    /// an ArgumentException; an exception thrown inside the constructor is not translated here.
    /// </summary>
    private static Component CreateComponent(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"{type.FullName} needs a parameterless constructor.", nameof(type));
        }
    }
}

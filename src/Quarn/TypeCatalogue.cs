using System.Reflection;

namespace Quarn;

/// <summary>
/// The assemblies whose types the application exposes by name: to templates, which name
/// component types in full, and to scripts, which reach types through the Lua binding's
/// <c>Native</c> table. Nothing outside the catalogue is found and nothing is searched for in
/// the process. It has three kinds of entries: assemblies exposed fully, single types, and the
/// system libraries (the .NET libraries the exposed assemblies reach), so a program can say
/// "these assemblies fully, these system types only". Safe to use from any thread; what is
/// added after a lookup is seen by the next one.
/// </summary>
public sealed class TypeCatalogue
{
    private readonly Lock _lock = new();
    private readonly List<Assembly> _assemblies = [];
    private readonly List<Type> _types = [];
    private bool _systemLibraries;
    // The assemblies and types added; and, built on the first miss there, those with the system libraries.
    private TypeCatalogueIndex? _own;
    private TypeCatalogueIndex? _all;

    /// <summary>The assemblies exposed fully, in the order added (the system libraries are not listed).</summary>
    public IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (_lock)
            {
                return [.. _assemblies];
            }
        }
    }

    /// <summary>Exposes every public type of <paramref name="assembly"/>.</summary>
    public TypeCatalogue Add(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_lock)
        {
            AddAssembly(assembly);
        }
        return this;
    }

    /// <summary>
    /// Exposes <paramref name="assembly"/> and every assembly it references, directly or through
    /// others, that can be loaded: everything a full-access tool reaches.
    /// </summary>
    public TypeCatalogue AddWithReferences(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var closure = ReferenceClosure([assembly]);
        lock (_lock)
        {
            foreach (var reached in closure)
            {
                AddAssembly(reached);
            }
        }
        return this;
    }

    /// <summary>Exposes one type and its public nested types (a type of an assembly not exposed fully).</summary>
    public TypeCatalogue Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (_lock)
        {
            if (!_types.Contains(type))
            {
                _types.Add(type);
                Changed();
            }
        }
        return this;
    }

    /// <summary>
    /// Exposes the public types of the system libraries (<c>System</c>, <c>System.*</c>,
    /// <c>mscorlib</c>, <c>netstandard</c>) that the exposed assemblies reference, directly or
    /// through each other. They are indexed on the first lookup that misses the rest.
    /// </summary>
    public TypeCatalogue AddSystemLibraries()
    {
        lock (_lock)
        {
            if (!_systemLibraries)
            {
                _systemLibraries = true;
                Changed();
            }
        }
        return this;
    }

    /// <summary>A public type by its full name, nested types joined with '.'; null when the catalogue has none.</summary>
    public Type? FindType(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Own().Types.TryGetValue(name, out var type))
        {
            return type;
        }
        return All() is { } all && all.Types.TryGetValue(name, out type) ? type : null;
    }

    /// <summary>
    /// Whether scripts may see <paramref name="type"/>: a type of the catalogue, a constructed
    /// generic type whose definition and arguments all are, or an array of such an element.
    /// </summary>
    public bool Contains(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsArray)
        {
            return type.GetElementType() is { } element && Contains(element);
        }
        if (type.IsByRef || type.IsPointer || type.IsGenericParameter)
        {
            return false;
        }
        if (type.IsConstructedGenericType)
        {
            if (!Indexed(type.GetGenericTypeDefinition()))
            {
                return false;
            }
            foreach (var argument in type.GenericTypeArguments)
            {
                if (!Contains(argument))
                {
                    return false;
                }
            }
            return true;
        }
        return Indexed(type);
    }

    /// <summary>A new catalogue with the same entries, which can grow without changing this one.</summary>
    public TypeCatalogue Copy()
    {
        var copy = new TypeCatalogue();
        lock (_lock)
        {
            copy._assemblies.AddRange(_assemblies);
            copy._types.AddRange(_types);
            copy._systemLibraries = _systemLibraries;
        }
        return copy;
    }

    private bool Indexed(Type type) => Own().Members.Contains(type) || (All() is { } all && all.Members.Contains(type));

    /// <summary>Whether <paramref name="name"/> is a namespace of an exposed type or the parent of one.</summary>
    public bool IsNamespace(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Own().Namespaces.Contains(name) || (All() is { } all && all.Namespaces.Contains(name));
    }

    /// <summary>
    /// The public non-generic extension methods named <paramref name="name"/> of the exposed types.
    /// The same list comes back until something is added.
    /// </summary>
    public IReadOnlyList<MethodInfo> ExtensionMethods(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var index = All() ?? Own();
        return index.Extensions.TryGetValue(name, out var methods) ? methods : [];
    }

    private void AddAssembly(Assembly assembly)
    {
        if (!_assemblies.Contains(assembly))
        {
            _assemblies.Add(assembly);
            Changed();
        }
    }

    private void Changed()
    {
        _own = null;
        _all = null;
    }

    private TypeCatalogueIndex Own()
    {
        lock (_lock)
        {
            return _own ??= TypeCatalogueIndex.Build(_assemblies, _types);
        }
    }

    // Null when the catalogue has no system libraries.
    private TypeCatalogueIndex? All()
    {
        lock (_lock)
        {
            if (!_systemLibraries)
            {
                return null;
            }
            if (_all is null)
            {
                var system = ReferenceClosure(_assemblies).Where(a => IsSystemLibrary(a) && !_assemblies.Contains(a));
                _all = TypeCatalogueIndex.Build([.. _assemblies, .. system], _types);
            }
            return _all;
        }
    }

    private static bool IsSystemLibrary(Assembly assembly) =>
        assembly.GetName().Name is { } name
        && (name is "System" or "mscorlib" or "netstandard" || name.StartsWith("System.", StringComparison.Ordinal));

    // The assemblies and what they reference, transitively, in the order reached; a reference
    // that does not load is left out (an optional dependency nothing here uses).
    private static List<Assembly> ReferenceClosure(IEnumerable<Assembly> roots)
    {
        var reached = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        foreach (var root in roots)
        {
            if (seen.Add(root.GetName().Name ?? string.Empty))
            {
                queue.Enqueue(root);
            }
        }
        while (queue.Count > 0)
        {
            var assembly = queue.Dequeue();
            reached.Add(assembly);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name is null || !seen.Add(reference.Name))
                {
                    continue;
                }
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                }
            }
        }
        return reached;
    }
}

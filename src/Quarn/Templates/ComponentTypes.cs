namespace Quarn.Templates;

/// <summary>
/// The component types the templates of one engine may name. A registered type answers to its
/// short name and its full name; any other component type of the engine's
/// <see cref="TypeCatalogue"/> service answers to its full name (what a copy of a live object
/// writes). The engine's own components are registered when the registry is made; the program
/// registers its own, tests theirs. Nothing else is searched for.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Engine _engine;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    private ComponentTypes(Engine engine)
    {
        _engine = engine;
        foreach (var type in EngineComponents.All)
        {
            Register(type);
        }
    }

    /// <summary>The registry of <paramref name="engine"/>, made on first use.</summary>
    public static ComponentTypes For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new ComponentTypes(e));
    }

    /// <summary>Lets templates name <paramref name="type"/> by its short and its full name.</summary>
    /// <returns>False when it was registered already.</returns>
    /// <exception cref="ArgumentException">The type is not a component that can be added.</exception>
    /// <exception cref="InvalidOperationException">The short name is another registered type's.</exception>
    public bool Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsAddable(type))
        {
            throw new ArgumentException($"{type.FullName} is not a component type a template can add.", nameof(type));
        }
        lock (_lock)
        {
            if (_byName.TryGetValue(type.Name, out var known))
            {
                return known == type
                    ? false
                    : throw new InvalidOperationException($"Templates already name {known.FullName} \"{type.Name}\"; {type.FullName} cannot take the name too.");
            }
            _byName[type.Name] = type;
            _byName[type.FullName!] = type;
            return true;
        }
    }

    /// <summary>Forgets a registered type; false when it was not registered.</summary>
    public bool Unregister(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (_lock)
        {
            if (!_byName.TryGetValue(type.Name, out var known) || known != type)
            {
                return false;
            }
            _byName.Remove(type.Name);
            _byName.Remove(type.FullName!);
            return true;
        }
    }

    /// <summary>The component type a template means by <paramref name="name"/>, or null when there is none.</summary>
    public Type? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_lock)
        {
            if (_byName.TryGetValue(name, out var registered))
            {
                return registered;
            }
        }
        var catalogue = _engine.Services.Get<TypeCatalogue>();
        if (catalogue is null)
        {
            return null;
        }
        foreach (var assembly in catalogue.Assemblies)
        {
            // Exact names only (nested types with '+', as copies write them); no short-name search.
            if (assembly.GetType(name, throwOnError: false) is { } type && IsAddable(type))
            {
                return type;
            }
        }
        return null;
    }

    private static bool IsAddable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters;
}

using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quarn;

/// <summary>The types of a <see cref="TypeCatalogue"/> by dotted full name, their namespaces and extension methods.</summary>
internal sealed class TypeCatalogueIndex
{
    private readonly HashSet<Type> _seen = [];
    private readonly Dictionary<string, List<MethodInfo>> _extensions = new(StringComparer.Ordinal);

    private TypeCatalogueIndex()
    {
    }

    public Dictionary<string, Type> Types { get; } = new(StringComparer.Ordinal);

    /// <summary>Every type indexed, by identity (a type whose name another took is still here).</summary>
    public IReadOnlySet<Type> Members => _seen;

    public HashSet<string> Namespaces { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, MethodInfo[]> Extensions { get; } = new(StringComparer.Ordinal);

    /// <summary>The public types of <paramref name="assemblies"/>, then <paramref name="types"/> with their public nested types; the first of a name wins.</summary>
    public static TypeCatalogueIndex Build(IEnumerable<Assembly> assemblies, IEnumerable<Type> types)
    {
        var index = new TypeCatalogueIndex();
        foreach (var assembly in assemblies)
        {
            foreach (var type in ExportedTypes(assembly))
            {
                index.Add(type);
            }
        }
        foreach (var type in types)
        {
            index.AddWithNested(type);
        }
        foreach (var (name, list) in index._extensions)
        {
            index.Extensions[name] = [.. list];
        }
        return index;
    }

    private static Type[] ExportedTypes(Assembly assembly)
    {
        if (assembly.IsDynamic)
        {
            return [];
        }
        try
        {
            return assembly.GetExportedTypes();
        }
        catch (Exception)
        {
            // An assembly whose own dependencies are missing exposes nothing rather than failing every lookup.
            return [];
        }
    }

    private void AddWithNested(Type type)
    {
        Add(type);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            AddWithNested(nested);
        }
    }

    private void Add(Type type)
    {
        if (type.FullName is not { } full || !_seen.Add(type))
        {
            return;
        }
        Types.TryAdd(full.Replace('+', '.'), type);
        if (type.IsSealed && type.IsAbstract && type.IsDefined(typeof(ExtensionAttribute), false))
        {
            AddExtensions(type);
        }
        for (var ns = type.Namespace; !string.IsNullOrEmpty(ns) && Namespaces.Add(ns);)
        {
            var dot = ns.LastIndexOf('.');
            ns = dot < 0 ? null : ns[..dot];
        }
    }

    private void AddExtensions(Type holder)
    {
        foreach (var method in holder.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (method.ContainsGenericParameters || !method.IsDefined(typeof(ExtensionAttribute), false))
            {
                continue;
            }
            if (!_extensions.TryGetValue(method.Name, out var list))
            {
                _extensions[method.Name] = list = [];
            }
            list.Add(method);
        }
    }
}

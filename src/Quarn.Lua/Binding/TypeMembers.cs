/*
 * Builds two name tables for a type by reflection, one for instance and one for static access,
 * plus method groups for its constructors and one-parameter indexers. Of returns the cached
 * instance for a type, creating it on first use. The constructor runs Fill and then adds nested
 * types and enum values; the order matters, because some steps overwrite an entry of the same name
 * and others only fill a gap. Find reads the finished tables, which do not change after
 * construction.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarn.Lua.Binding;

/// <summary>The public members of a type as scripts see them, built once per type.</summary>
internal sealed class TypeMembers
{
    private static readonly ConcurrentDictionary<Type, TypeMembers> s_cache = new();

    private readonly Dictionary<string, object> _instance = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _static = new(StringComparer.Ordinal);
    /// <summary>
    /// Views over the two dictionaries that take a span as key, so looking up a name needs no
    /// string. They depend on the ordinal comparer, which can match spans against strings.
    /// </summary>
    private readonly Dictionary<string, object>.AlternateLookup<ReadOnlySpan<char>> _instanceLookup;
    private readonly Dictionary<string, object>.AlternateLookup<ReadOnlySpan<char>> _staticLookup;

    private TypeMembers(Type type)
    {
        Type = type;
        const BindingFlags Inst = BindingFlags.Public | BindingFlags.Instance;
        // FlattenHierarchy brings in the public static members of base classes, which reflection
        // otherwise leaves out.
        const BindingFlags Stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        Fill(_instance, type, Inst, false);
        Fill(_static, type, Stat, true);
        if (type.IsInterface)
        {
            // Interface members of base interfaces are not returned by GetMembers.
            foreach (var i in type.GetInterfaces())
                Fill(_instance, i, Inst, false);
        }
        // TryAdd lets a static member keep its name against a nested type.
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
            _static.TryAdd(nested.Name, nested);
        if (type.IsEnum)
        {
            // Replaces the FieldInfo that Fill stored under the name with the number itself: a
            // member of value 3 becomes EnumValue(3).
            foreach (var name in Enum.GetNames(type))
                _static[name] = new EnumValue(Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture));
        }
        // A struct that declares no constructor yields none here, so Constructors stays null for
        // it.
        var ctors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance);
        if (ctors.Length > 0)
            Constructors = MethodGroup.Create(".ctor", type, ctors, true);
        // The groups get fixed names whatever the indexer is called: that of string, the property
        // Chars, is found as get_Item. Each accessor is checked separately because a public
        // property can have a non-public setter or getter.
        var indexers = type.GetProperties(Inst).Where(p => p.GetIndexParameters().Length == 1).ToArray();
        var getters = indexers.Where(p => p.GetMethod is { IsPublic: true }).Select(p => (MethodBase)p.GetMethod!).ToArray();
        var setters = indexers.Where(p => p.SetMethod is { IsPublic: true }).Select(p => (MethodBase)p.SetMethod!).ToArray();
        if (getters.Length > 0)
            IndexGetter = MethodGroup.Create("get_Item", type, getters, false);
        if (setters.Length > 0)
            IndexSetter = MethodGroup.Create("set_Item", type, setters, false);
        _instanceLookup = _instance.GetAlternateLookup<ReadOnlySpan<char>>();
        _staticLookup = _static.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public Type Type { get; }
    public MethodGroup? Constructors { get; }
    public MethodGroup? IndexGetter { get; }
    public MethodGroup? IndexSetter { get; }

    /// <summary>
    /// Two threads asking at once may both run the constructor, but both receive the one instance
    /// that was stored.
    /// </summary>
    public static TypeMembers Of(Type type) => s_cache.GetOrAdd(type, t => new TypeMembers(t));

    /// <summary>A <see cref="FieldInfo"/>, <see cref="PropertyInfo"/>, <see cref="EventInfo"/>,
    /// <see cref="MethodGroup"/>, nested <see cref="System.Type"/> or <see cref="EnumValue"/>
    /// the type declares or inherits; extension methods are the catalogue's (<see cref="ExtensionGroups"/>).</summary>
    public object? Find(ReadOnlySpan<char> name, bool isStatic) =>
        (isStatic ? _staticLookup : _instanceLookup).TryGetValue(name, out var m) ? m : null;

    /// <summary>
    /// Methods only take a free name, fields and events overwrite, and a property replaces anything
    /// but another property. An interface is filled before its base interfaces, so its own property
    /// or method group is not replaced by a base's of the same kind.
    /// </summary>
    private static void Fill(Dictionary<string, object> into, Type type, BindingFlags flags, bool isStatic)
    {
        var methods = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(flags))
        {
            // A method with open type parameters cannot be invoked until they are supplied, so it
            // is left out.
            if (m.ContainsGenericParameters)
                continue;
            if (!methods.TryGetValue(m.Name, out var list))
                methods[m.Name] = list = [];
            // A derived override hides the base method with the same signature.
            if (!list.Any(x => SameSignature(x, m)))
                list.Add(m);
        }
        foreach (var (name, list) in methods)
            into.TryAdd(name, MethodGroup.Create(name, type, list, isStatic));
        foreach (var f in type.GetFields(flags))
            into[f.Name] = f;
        foreach (var p in type.GetProperties(flags))
        {
            // Properties with index parameters are skipped here; the constructor gathers the
            // one-parameter ones into IndexGetter and IndexSetter.
            if (p.GetIndexParameters().Length == 0 && !(into.TryGetValue(p.Name, out var existing) && existing is PropertyInfo))
                into[p.Name] = p;
        }
        foreach (var e in type.GetEvents(flags))
            into[e.Name] = e;
    }

    /// <summary>
    /// Compares parameter types only, in order. Return types are ignored, so a method int Get() and
    /// a hidden object Get() count as the same and the one listed first stays.
    /// </summary>
    private static bool SameSignature(MethodBase a, MethodBase b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length)
            return false;
        for (var i = 0; i < pa.Length; i++)
        {
            if (pa[i].ParameterType != pb[i].ParameterType)
                return false;
        }
        return true;
    }
}

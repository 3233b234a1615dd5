/*
 * Maps names to types, and types to the members that templates use, with static caches shared by
 * the whole process. Resolve prefers a registered name and otherwise runs Search once and keeps
 * the answer, including a null for a name not found. Search goes from the most exact match to the
 * least: the runtime's own lookup, a full name in any loaded assembly, then the short name of a
 * component. Before it scans, it loads referenced assemblies so that their types can be found.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarn.Templates;

/// <summary>Finds component types by the names templates use, and the members templates read and write.</summary>
internal static class TemplateTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_registered = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value is a remembered miss; it lasts until Register is called for that name.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type?> s_resolved = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_members = new();

    /// <summary>
    /// A second registration of a name replaces the first. The new type is stored before the old
    /// search result is dropped, so Resolve finds it from then on.
    /// </summary>
    public static void Register(string name, Type type)
    {
        s_registered[name] = type;
        s_resolved.TryRemove(name, out _);
    }

    public static Type? Resolve(string name)
    {
        if (s_registered.TryGetValue(name, out var registered))
        {
            return registered;
        }
        return s_resolved.GetOrAdd(name, Search);
    }

    /// <summary>Public fields and settable properties below the engine's base classes, by name.</summary>
    public static MemberInfo[] Members(Type type) => s_members.GetOrAdd(type, Collect);

    public static Type MemberType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    public static object? GetValue(MemberInfo member, object target) =>
        member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);

    public static void SetValue(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(target, value);
        }
    }

    /// <summary>
    /// The first two lookups return whatever type has the name, component or not; only the
    /// short-name match demands a concrete Component. A caller that needs a component has to check
    /// the result.
    /// </summary>
    private static Type? Search(string name)
    {
        // Finds assembly-qualified names, and full names in this assembly or the core library.
        var direct = Type.GetType(name, throwOnError: false);
        if (direct is not null)
        {
            return direct;
        }
        // Has to precede the GetAssemblies call below, which lists only what is loaded by then.
        LoadReferencedAssemblies();
        Type? byShortName = null;
        var ambiguous = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }
            var exact = assembly.GetType(name, throwOnError: false);
            if (exact is not null)
            {
                return exact;
            }
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types of an assembly fail to load, the exception still carries the
                // others, with null in place of each failed one.
                types = [.. e.Types.Where(static t => t is not null).Cast<Type>()];
            }
            foreach (var type in types)
            {
                if (type.Name == name && typeof(Component).IsAssignableFrom(type) && !type.IsAbstract)
                {
                    // With A.Door in one assembly and B.Door in another, "Door" sets the flag at
                    // the second hit and resolves to null instead of depending on load order. The
                    // loop still runs on, since a later assembly may hold an exact match.
                    ambiguous |= byShortName is not null && byShortName != type;
                    byShortName = type;
                }
            }
        }
        return ambiguous ? null : byShortName;
    }

    /// <summary>
    /// 0 until the first search, then 1 for the life of the process; an int so that Interlocked can
    /// swap it.
    /// </summary>
    private static int s_referencesLoaded;

    // A scene may name a type of an assembly nothing has touched yet; load the entry's references.
    private static void LoadReferencedAssemblies()
    {
        if (Interlocked.Exchange(ref s_referencesLoaded, 1) == 1)
        {
            return;
        }
        // Seeded with the names already loaded, and extended with each name met, so no assembly is
        // requested twice and circular references end the walk.
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(static a => a.GetName().Name ?? string.Empty), StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(static a => !a.IsDynamic));
        while (queue.Count > 0)
        {
            foreach (var reference in queue.Dequeue().GetReferencedAssemblies())
            {
                // Platform assemblies are not loaded here, which also keeps the walk from
                // spreading through their own references.
                if (reference.Name is null || !seen.Add(reference.Name) || reference.Name.StartsWith("System", StringComparison.Ordinal)
                    || reference.Name.StartsWith("Microsoft", StringComparison.Ordinal))
                {
                    continue;
                }
                // A reference that cannot be found or loaded is passed over, so one missing
                // assembly does not stop the search for a type elsewhere.
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Applies the same selection as TemplateMembers.Collect, so the two must be changed together
    /// to keep giving the same list.
    /// </summary>
    private static MemberInfo[] Collect(Type type)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var members = new List<MemberInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(QuarnObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var member in t.GetMembers(Flags | BindingFlags.DeclaredOnly))
            {
                if (member.IsDefined(typeof(TemplateIgnoreAttribute)) || !seen.Add(member.Name))
                {
                    continue;
                }
                var wanted = member switch
                {
                    FieldInfo f => !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute)))
                        && !f.Name.Contains('<', StringComparison.Ordinal),
                    PropertyInfo p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0
                        && ((p.GetMethod!.IsPublic && p.SetMethod!.IsPublic) || p.IsDefined(typeof(TemplateFieldAttribute))),
                    _ => false,
                };
                if (wanted && !typeof(Delegate).IsAssignableFrom(MemberType(member)))
                {
                    members.Add(member);
                }
            }
        }
        return [.. members];
    }
}

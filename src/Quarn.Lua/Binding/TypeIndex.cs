/*
 * Answers lookups of types, namespaces and extension methods by name from three tables filled in
 * one pass over the assemblies loaded in the process. Every lookup takes the lock and first has
 * EnsureCurrent rebuild the tables if the number of loaded assemblies has changed. The first type
 * or namespace that is still not found also makes LoadReferences load the referenced assemblies,
 * after which the lookup is repeated. Extension lookups do not trigger that loading.
 */
using System.Reflection;

namespace Quarn.Lua.Binding;

/// <summary>
/// Public types of the loaded assemblies by dotted full name (nested types joined with '.'),
/// and the set of namespaces, for the lazily resolved <c>Native</c> table.
/// </summary>
internal static class TypeIndex
{
    private static readonly Lock s_lock = new();
    private static Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static HashSet<string> s_namespaces = new(StringComparer.Ordinal);
    /// <summary>
    /// Length of the assembly list the tables were built from, dynamic assemblies included. It
    /// starts at 0, so the first lookup builds the tables.
    /// </summary>
    private static int s_assemblyCount;
    private static Dictionary<string, List<MethodInfo>> s_extensions = new(StringComparer.Ordinal);
    /// <summary>
    /// Set before the loading starts and not reset, so the walk over the references runs at most
    /// once per process.
    /// </summary>
    private static bool s_referencesLoaded;

    public static Type? FindType(string name)
    {
        lock (s_lock)
        {
            EnsureCurrent();
            if (s_types.TryGetValue(name, out var t))
                return t;
            if (!s_referencesLoaded)
            {
                // Referenced assemblies load lazily; a script may ask for a type before any
                // code of its assembly ran.
                s_referencesLoaded = true;
                LoadReferences();
                // Newly loaded assemblies change the count, so this call rebuilds the tables;
                // without it the second lookup would search the old ones.
                EnsureCurrent();
                if (s_types.TryGetValue(name, out t))
                    return t;
            }
            return null;
        }
    }

    public static bool IsNamespace(string name)
    {
        lock (s_lock)
        {
            EnsureCurrent();
            if (!s_namespaces.Contains(name) && !s_referencesLoaded)
            {
                s_referencesLoaded = true;
                LoadReferences();
                EnsureCurrent();
            }
            return s_namespaces.Contains(name);
        }
    }

    /// <summary>Public non-generic extension methods named <paramref name="name"/> in the loaded assemblies.</summary>
    public static IReadOnlyList<MethodInfo> ExtensionMethods(string name)
    {
        lock (s_lock)
        {
            EnsureCurrent();
            // The list is handed out uncopied. A rebuild fills new lists instead of changing this
            // one, so it stays stable after the lock is released.
            return s_extensions.TryGetValue(name, out var list) ? list : [];
        }
    }

    /// <summary>
    /// Call with s_lock held, since it replaces the tables and the count together.
    /// </summary>
    private static void EnsureCurrent()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == s_assemblyCount)
            return;
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var namespaces = new HashSet<string>(StringComparer.Ordinal);
        var extensions = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic)
                continue;
            Type[] exported;
            try
            {
                exported = asm.GetExportedTypes();
            }
            catch (Exception)
            {
                // The assembly is left out whole but still counted, so it is tried again only when
                // the count next changes.
                continue;
            }
            foreach (var t in exported)
            {
                if (t.FullName is not { } full)
                    continue;
                // A.B.Outer+Inner is stored as A.B.Outer.Inner. If two assemblies export the same
                // name, the one earlier in the list keeps it.
                types.TryAdd(full.Replace('+', '.'), t);
                if (t.IsSealed && t.IsAbstract && t.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false))
                    AddExtensions(extensions, t);
                var ns = t.Namespace;
                // For A.B.C this adds A.B.C, A.B and A, so a parent without types of its own is
                // still a namespace. A name already present ends the walk, because its parents
                // went in with it.
                while (!string.IsNullOrEmpty(ns) && namespaces.Add(ns))
                {
                    var dot = ns.LastIndexOf('.');
                    ns = dot < 0 ? null : ns[..dot];
                }
            }
        }
        // Assigned only after the whole scan, so an exception on the way leaves the previous
        // tables in use. An assembly loaded during the scan is not in this count and causes a
        // rebuild at the next lookup.
        s_types = types;
        s_extensions = extensions;
        s_namespaces = namespaces;
        s_assemblyCount = assemblies.Length;
    }

    private static void AddExtensions(Dictionary<string, List<MethodInfo>> into, Type holder)
    {
        foreach (var m in holder.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.ContainsGenericParameters || !m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false))
                continue;
            if (!into.TryGetValue(m.Name, out var list))
                into[m.Name] = list = [];
            list.Add(m);
        }
    }

    private static void LoadReferences()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        foreach (var a in queue)
            seen.Add(a.GetName().Name ?? "");
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            foreach (var reference in asm.GetReferencedAssemblies())
            {
                // Marked by simple name before loading, so a reference that fails is tried once
                // and circular references end.
                if (!seen.Add(reference.Name ?? ""))
                    continue;
                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                }
                catch (Exception)
                {
                    // A missing optional reference is not the script's concern.
                }
            }
        }
    }
}

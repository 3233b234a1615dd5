/*
 * Uses reflection to choose which fields and properties of a component take part in templates, and
 * to read or write them. TemplateWriter saves the list that Members returns and TemplateReader
 * looks JSON keys up in it, so a change to the selection in Collect affects saving and loading
 * alike. The list is built on the first request for a type and then served from a static cache, so
 * callers share one array and must not alter it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarn.Templates;

/// <summary>The members of component types that templates read and write.</summary>
internal static class TemplateMembers
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_members = new();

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

    private static MemberInfo[] Collect(Type type)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var members = new List<MemberInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Runs from the most derived type upward, so a redeclared name is met in its derived form
        // first and the base one is dropped by the seen set.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(QuarnObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var member in t.GetMembers(Flags | BindingFlags.DeclaredOnly))
            {
                if (member.IsDefined(typeof(TemplateIgnoreAttribute)) || !seen.Add(member.Name))
                {
                    continue;
                }
                // Names with '<' are backing fields of auto-properties; the property stands for
                // them.
                var wanted = member switch
                {
                    FieldInfo f => !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute)))
                        && !f.Name.Contains('<', StringComparison.Ordinal),
                    PropertyInfo p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0
                        && ((p.GetMethod!.IsPublic && p.SetMethod!.IsPublic) || p.IsDefined(typeof(TemplateFieldAttribute))),
                    _ => false,
                };
                // Delegates hold handlers, not data, so they stay out even when public.
                if (wanted && !typeof(Delegate).IsAssignableFrom(MemberType(member)))
                {
                    members.Add(member);
                }
            }
        }
        return [.. members];
    }
}

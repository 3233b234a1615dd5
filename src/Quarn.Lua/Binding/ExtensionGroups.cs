using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quarn.Lua.Binding;

/// <summary>
/// Extension methods as instance members (<c>obj:Ext()</c>) for the types of one catalogue:
/// one method group per type and name, shared by the VMs of that catalogue.
/// </summary>
internal sealed class ExtensionGroups
{
    private static readonly ConditionalWeakTable<TypeCatalogue, ExtensionGroups> s_byCatalogue = [];

    private readonly TypeCatalogue _types;
    // The catalogue's method list each group was made from: a new list means something was added.
    private readonly Dictionary<(Type Type, string Name), (IReadOnlyList<MethodInfo> From, MethodGroup? Group)> _groups = [];

    private ExtensionGroups(TypeCatalogue types) => _types = types;

    public static ExtensionGroups For(TypeCatalogue types) => s_byCatalogue.GetValue(types, static t => new ExtensionGroups(t));

    /// <summary>The extension methods named <paramref name="name"/> that take a <paramref name="type"/> first; null when none.</summary>
    public MethodGroup? Find(Type type, string name)
    {
        var methods = _types.ExtensionMethods(name);
        lock (_groups)
        {
            if (_groups.TryGetValue((type, name), out var cached) && ReferenceEquals(cached.From, methods))
                return cached.Group;
            var candidates = methods.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(type)).ToArray();
            var group = candidates.Length == 0 ? null : MethodGroup.Create(name, type, candidates, isStatic: true);
            _groups[(type, name)] = (methods, group);
            return group;
        }
    }
}

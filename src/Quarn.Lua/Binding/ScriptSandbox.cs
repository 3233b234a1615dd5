using System.Reflection;
using Quarn.AppServices;

namespace Quarn.Lua.Binding;

/// <summary>
/// What a sandboxed VM keeps from its scripts, decided when a type's metatable or a member is
/// first built, never per call. Scripts see the catalogue's types; an object of another type gets
/// a metatable that refuses its members (it can still be held, compared, printed and passed back
/// to native calls, which is how opaque handles such as enumerators travel), and a
/// <see cref="Type"/> naming another type reaches them as nil, so no constructor, static member
/// or reflective call can be aimed at it. On the types they see, the members listed in
/// <see cref="Refuses"/> are refused too.
/// </summary>
internal sealed class ScriptSandbox
{
    // The host's handles on the sandbox itself, hidden though their assemblies are listed: with a
    // VM a script could make one under options and a catalogue of its choosing, and with the
    // catalogue widen what this sandbox checks against.
    private static readonly HashSet<Type> s_hostOnly = [typeof(LuaEnv), typeof(LuaEnvOptions), typeof(TypeCatalogue)];

    private readonly TypeCatalogue _types;
    private readonly Dictionary<Type, bool> _visible = [];
    private readonly Dictionary<MethodGroup, MethodGroup?> _groups = [];

    public ScriptSandbox(TypeCatalogue types) => _types = types;

    /// <summary>Whether scripts may look into <paramref name="type"/> (its objects and its static side).</summary>
    public bool Visible(Type type)
    {
        if (!_visible.TryGetValue(type, out var visible))
            _visible[type] = visible = !s_hostOnly.Contains(type) && _types.Contains(type);
        return visible;
    }

    /// <summary>
    /// <paramref name="member"/> as scripts may have it: itself, a method group without the
    /// refused overloads, or null when nothing of it is left.
    /// </summary>
    public object? Filter(object member)
    {
        switch (member)
        {
            case MethodGroup group:
                if (!_groups.TryGetValue(group, out var kept))
                {
                    var overloads = group.Overloads.Select(o => o.Method).Where(m => !Refuses(m)).ToList();
                    kept = overloads.Count == group.Overloads.Length ? group
                        : overloads.Count == 0 ? null
                        : MethodGroup.Create(group.Name, group.Owner, overloads, group.IsStatic);
                    _groups[group] = kept;
                }
                return kept;
            case MemberInfo info when Refuses(info):
                return null;
            default:
                return member;
        }
    }

    /// <summary>
    /// The members refused on types scripts see, each a way around the type list:
    /// the settings' writers (<see cref="AppSettings"/>: <c>script.trusted</c> is a setting), the VM's raw state (<see cref="LuaEnv.State"/>: the whole Lua C API, the registry and the
    /// binding's internals), and <see cref="Activator"/> beyond <c>CreateInstance(Type)</c> and
    /// <c>CreateInstance(Type, object[])</c> (the other overloads name types by assembly and
    /// name, or reach non-public constructors).
    /// </summary>
    public static bool Refuses(MemberInfo member)
    {
        if (member.DeclaringType == typeof(LuaEnv) && member.Name == nameof(LuaEnv.State))
            return true;
        // The settings decide whether the next VM is sandboxed, and hold the deployment's hosts and keys.
        if (member.DeclaringType == typeof(AppSettings)
            && member.Name is nameof(AppSettings.Set) or nameof(AppSettings.LoadFile) or nameof(AppSettings.Reset) or nameof(AppSettings.EnvironmentPrefix))
            return true;
        if (member.DeclaringType == typeof(Activator) && member is MethodBase method)
        {
            var parameters = method.GetParameters();
            return !(method.Name == nameof(Activator.CreateInstance)
                && parameters.Length is 1 or 2
                && parameters[0].ParameterType == typeof(Type)
                && (parameters.Length == 1 || parameters[1].ParameterType == typeof(object[])));
        }
        return false;
    }
}

using System.Reflection;

namespace Quarn.Lua.Binding;

/// <summary>The overloads of one name on one type (instance or static side), shared by all VMs.</summary>
internal sealed class MethodGroup
{
    private MethodGroup(string name, Type owner, IEnumerable<MethodBase> methods, bool isStatic)
    {
        Name = name;
        Owner = owner;
        IsStatic = isStatic;
        Overloads = methods.Select(m => new Overload(m)).ToArray();
    }

    public string Name { get; }
    public Type Owner { get; }
    public bool IsStatic { get; }
    public Overload[] Overloads { get; }

    /// <summary>The name in error messages: "Type.Method", or the type for constructors.</summary>
    public string DisplayName => Name == ".ctor" ? Owner.Name : Owner.Name + "." + Name;

    public static MethodGroup Create(string name, Type owner, IEnumerable<MethodBase> methods, bool isStatic) =>
        new(name, owner, methods, isStatic);
}

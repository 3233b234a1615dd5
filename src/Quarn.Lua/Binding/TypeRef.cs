using System.Collections.Concurrent;

namespace Quarn.Lua.Binding;

/// <summary>The static side of a type as a script holds it (<c>Native.Ns.Type</c>).</summary>
internal sealed class TypeRef
{
    private static readonly ConcurrentDictionary<Type, TypeRef> s_refs = new();

    private TypeRef(Type type) => Type = type;

    public Type Type { get; }

    public static TypeRef Of(Type type) => s_refs.GetOrAdd(type, t => new TypeRef(t));

    public override string ToString() => Type.FullName ?? Type.Name;
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Quarn.Lua.Binding;

/// <summary>The read of one field or property, shared by every VM: by reflection at first, compiled once in use.</summary>
internal sealed class MemberReader
{
    private static readonly ConcurrentDictionary<MemberInfo, MemberReader> s_readers = new();

    private readonly MemberInfo _member;
    private readonly CompiledOnUse<CompiledRead> _compiled;

    private MemberReader(MemberInfo member)
    {
        _member = member;
        IsStatic = member is FieldInfo { IsStatic: true } || member is PropertyInfo { GetMethod.IsStatic: true };
        _compiled = new CompiledOnUse<CompiledRead>(() => CompiledCalls.For(member));
    }

    public bool IsStatic { get; }

    /// <param name="member">A field, or a property with a public getter.</param>
    public static MemberReader Of(MemberInfo member) => s_readers.GetOrAdd(member, static m => new MemberReader(m));

    /// <summary>Pushes the value of the member of <paramref name="target"/> (ignored for a static member).</summary>
    public void Push(ValueConverter converter, IntPtr l, object? target)
    {
        if (IsStatic)
            target = null;
        if (_compiled.Get() is { } compiled)
            compiled(converter, l, target);
        else
            converter.Push(l, _member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)_member).GetValue(target));
    }
}

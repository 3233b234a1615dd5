using System.Reflection;

namespace Quarn.Lua.Binding;

/// <summary>
/// The call sites and member reads of one VM: a method's closure carries its site's handle and a
/// member's reader closure the reader's number as their upvalue, so a call finds what it needs
/// without a lookup or a lock.
/// </summary>
internal sealed class CallSites(ObjectTranslator translator)
{
    private readonly Dictionary<MethodGroup, CallSite> _sites = new(ReferenceEqualityComparer.Instance);
    private readonly List<MemberReader> _readers = [];
    private readonly Dictionary<MemberInfo, int> _readerNumbers = [];

    public MemberReader Reader(int number) => _readers[number];

    public CallSite For(MethodGroup group)
    {
        if (!_sites.TryGetValue(group, out var site))
            _sites[group] = site = new CallSite(translator, group);
        return site;
    }

    public void FreeHandles()
    {
        foreach (var site in _sites.Values)
            site.FreeHandle();
    }

    public int NumberOf(MemberInfo member)
    {
        if (!_readerNumbers.TryGetValue(member, out var number))
        {
            number = _readers.Count;
            _readers.Add(MemberReader.Of(member));
            _readerNumbers[member] = number;
        }
        return number;
    }
}

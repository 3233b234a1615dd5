namespace Quarn.Lua.Modules.Pb;

/// <summary>A set of loaded types: what <c>pb.state</c> switches between.</summary>
internal sealed class PbState
{
    public Dictionary<string, PbType> Types { get; } = new(StringComparer.Ordinal);

    // Registry references, per type name, of default tables and hooks.
    public Dictionary<string, int> Defaults { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> DecodeHooks { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> EncodeHooks { get; } = new(StringComparer.Ordinal);

    /// <summary>Extension fields per extended type, kept so that they join the type whenever it is
    /// loaded (again), also when the extending file came first.</summary>
    public Dictionary<string, List<PbField>> Extensions { get; } = new(StringComparer.Ordinal);

    public PbType? Find(string name)
    {
        if (name.Length > 0 && name[0] != '.')
            name = "." + name;
        return Types.GetValueOrDefault(name);
    }

    public static string FullName(string name) => name.Length > 0 && name[0] != '.' ? "." + name : name;
}

namespace Quarn.Lua.Modules.Pb;

/// <summary>A message or enum type of a loaded descriptor set.</summary>
internal sealed class PbType
{
    /// <summary>The field numbers of a map entry's key and value.</summary>
    public const int MapKeyNumber = 1;
    public const int MapValueNumber = 2;

    public PbType(string name, bool isEnum)
    {
        Name = name;
        IsEnum = isEnum;
        var dot = name.LastIndexOf('.');
        Basename = dot < 0 ? name : name[(dot + 1)..];
    }

    /// <summary>The full name with a leading dot (".pkg.Outer.Inner").</summary>
    public string Name { get; }
    public string Basename { get; }
    public bool IsEnum { get; }
    public bool IsMapEntry { get; set; }
    public bool IsProto3 { get; set; }

    public List<PbField> Fields { get; } = [];
    public Dictionary<int, PbField> ByNumber { get; } = [];
    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);
    public List<string> Oneofs { get; } = [];
    public PbField[] FieldsByNumber { get; set; } = [];
    public PbField[] DeclaredFields { get; set; } = [];

    public Dictionary<string, long> EnumValues { get; } = new(StringComparer.Ordinal);
    public Dictionary<long, string> EnumNames { get; } = [];
    /// <summary>The enum's values in declaration order, for <c>pb.fields</c>.</summary>
    public List<(string Name, long Number)> EnumList { get; } = [];
    public long FirstEnumValue { get; set; }

    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    /// <summary>Adds a field, or replaces the one of the same number (an extension loaded again).</summary>
    public void Add(PbField field)
    {
        if (ByNumber.TryGetValue(field.Number, out var old))
        {
            ByName.Remove(old.Name);
            field.Index = old.Index;
            Fields[old.Index] = field;
        }
        else
        {
            field.Index = Fields.Count;
            Fields.Add(field);
        }
        ByNumber[field.Number] = field;
        ByName[field.Name] = field;
    }

    public bool Remove(PbField field)
    {
        if (!Fields.Remove(field))
            return false;
        ByNumber.Remove(field.Number);
        ByName.Remove(field.Name);
        for (var i = 0; i < Fields.Count; i++)
            Fields[i].Index = i;
        Seal();
        return true;
    }

    /// <summary>Rebuilds the encoding orders after the fields changed.</summary>
    public void Seal()
    {
        FieldsByNumber = Fields.OrderBy(f => f.Number).ToArray();
        DeclaredFields = Fields.ToArray();
    }
}

using Google.Protobuf.Reflection;

namespace Quarn.Lua.Modules.Pb;

/// <summary>A message or enum type of a loaded descriptor set.</summary>
internal sealed class PbType
{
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
    public long FirstEnumValue { get; set; }

    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    public void Add(PbField field)
    {
        field.Index = Fields.Count;
        Fields.Add(field);
        ByNumber[field.Number] = field;
        ByName[field.Name] = field;
    }
}

/// <summary>A field of a message type.</summary>
internal sealed class PbField
{
    public required string Name
    {
        get => _name;
        init
        {
            _name = value;
            NameBytes = System.Text.Encoding.UTF8.GetBytes(value);
        }
    }

    private readonly string _name = "";

    /// <summary>The name as UTF-8, pushed as the table key on every decode.</summary>
    public byte[] NameBytes { get; private init; } = [];

    /// <summary>The position among the type's fields in declaration order.</summary>
    public int Index { get; set; }

    public required int Number { get; init; }
    public required FieldDescriptorProto.Types.Type Type { get; init; }
    public required FieldDescriptorProto.Types.Label Label { get; init; }
    /// <summary>The referenced message or enum type for message, group and enum fields.</summary>
    public string? TypeName { get; init; }
    public string? DefaultValue { get; init; }
    public int OneofIndex { get; init; } = -1;
    public string? OneofName { get; init; }
    public bool Packed { get; init; }
    /// <summary>Singular fields that are encoded only when set.</summary>
    public bool HasPresence { get; init; }

    public bool IsRepeated => Label == FieldDescriptorProto.Types.Label.Repeated;
    public bool IsMessage => Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Group;
    public bool IsEnum => Type == FieldDescriptorProto.Types.Type.Enum;

    /// <summary>The name of the field type as scripts see it: a scalar name or the referenced type.</summary>
    public string TypeText => IsMessage || IsEnum ? TypeName ?? "" : Type.ToString().ToLowerInvariant();

    public string LabelText => IsRepeated ? (Packed ? "packed" : "repeated") : Label == FieldDescriptorProto.Types.Label.Required ? "required" : "optional";

    /// <summary>The wire type of one value of this field.</summary>
    public int WireType => Type switch
    {
        FieldDescriptorProto.Types.Type.Double or FieldDescriptorProto.Types.Type.Fixed64 or FieldDescriptorProto.Types.Type.Sfixed64 => 1,
        FieldDescriptorProto.Types.Type.Float or FieldDescriptorProto.Types.Type.Fixed32 or FieldDescriptorProto.Types.Type.Sfixed32 => 5,
        FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes or FieldDescriptorProto.Types.Type.Message => 2,
        FieldDescriptorProto.Types.Type.Group => 3,
        _ => 0,
    };

    public bool IsPackable => !IsMessage && Type is not (FieldDescriptorProto.Types.Type.String or FieldDescriptorProto.Types.Type.Bytes);
}

/// <summary>A set of loaded types: what <c>pb.state</c> switches between.</summary>
internal sealed class PbState
{
    public Dictionary<string, PbType> Types { get; } = new(StringComparer.Ordinal);

    // Registry references, per type name, of default tables and hooks.
    public Dictionary<string, int> Defaults { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> DecodeHooks { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> EncodeHooks { get; } = new(StringComparer.Ordinal);

    public PbType? Find(string name)
    {
        if (name.Length > 0 && name[0] != '.')
            name = "." + name;
        return Types.GetValueOrDefault(name);
    }
}

namespace Quarn.Lua.Modules;

/// <summary>
/// The light-userdata values of the built-in modules, in one place so that none collide: the
/// registry keys their per-VM state lives under, and the sentinel values scripts see. None is a
/// real address; each only has to differ from the others.
/// </summary>
internal static class ModuleKeys
{
    /// <summary>The metatable that frees module data handles.</summary>
    public const nint ModuleDataMetatable = 0x51A0_0001;

    /// <summary><c>cjson.array_mt</c>.</summary>
    public const nint CjsonArrayMetatable = 0x51A0_0101;

    /// <summary><c>cjson.empty_array_mt</c>.</summary>
    public const nint CjsonEmptyArrayMetatable = 0x51A0_0102;

    /// <summary>The VM's one <see cref="Pb.PbData"/>.</summary>
    public const nint PbData = 0x51A0_0201;

    /// <summary>The metatable of "pb.buffer" objects.</summary>
    public const nint PbBufferMetatable = 0x51A0_0211;

    /// <summary>The metatable of "pb.slice" objects.</summary>
    public const nint PbSliceMetatable = 0x51A0_0212;

    /// <summary>The metatable of <c>pb.state()</c> objects.</summary>
    public const nint PbStateMetatable = 0x51A0_0213;

    /// <summary>The metatable of decoded JSON objects, <c>{ __jsontype = "object" }</c>.</summary>
    public const nint RapidJsonObjectMetatable = 0x51A0_0302;

    /// <summary>The metatable of decoded JSON arrays, <c>{ __jsontype = "array" }</c>.</summary>
    public const nint RapidJsonArrayMetatable = 0x51A0_0303;

    /// <summary>The metatable of <c>rapidjson.Document</c> objects.</summary>
    public const nint RapidJsonDocumentMetatable = 0x51A0_0304;

    /// <summary>The metatable of <c>rapidjson.SchemaDocument</c> objects.</summary>
    public const nint RapidJsonSchemaDocumentMetatable = 0x51A0_0305;

    /// <summary>The metatable of <c>rapidjson.SchemaValidator</c> objects.</summary>
    public const nint RapidJsonSchemaValidatorMetatable = 0x51A0_0306;

    /// <summary>The value of <c>cjson.empty_array</c>.</summary>
    public const nint CjsonEmptyArray = 0x51A0_0103;

    /// <summary>The value of <c>rapidjson.null</c>, distinct from cjson's NULL.</summary>
    public const nint RapidJsonNull = 0x51A0_0301;
}

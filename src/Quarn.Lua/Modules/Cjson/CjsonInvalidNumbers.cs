namespace Quarn.Lua.Modules.Cjson;

/// <summary>How cjson encodes NaN and the infinities (<c>encode_invalid_numbers</c>).</summary>
internal enum CjsonInvalidNumbers
{
    /// <summary>An error.</summary>
    Off,

    /// <summary>"NaN", "Infinity", "-Infinity".</summary>
    On,

    /// <summary>null.</summary>
    Null,
}

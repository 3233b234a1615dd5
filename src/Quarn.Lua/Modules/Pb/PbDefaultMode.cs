namespace Quarn.Lua.Modules.Pb;

/// <summary>What decoding does with fields the message did not carry (the default-value options).</summary>
internal enum PbDefaultMode
{
    /// <summary><see cref="Use"/> for proto3 types, <see cref="None"/> for proto2 ones.</summary>
    Auto,

    /// <summary>Absent fields stay absent.</summary>
    None,

    /// <summary>Default values are copied into the decoded table.</summary>
    Use,

    /// <summary>The type's default table becomes the decoded table's metatable.</summary>
    Metatable,
}

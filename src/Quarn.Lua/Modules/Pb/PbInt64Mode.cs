namespace Quarn.Lua.Modules.Pb;

/// <summary>How decoding hands 64-bit values outside the 32-bit ranges to Lua (the int64 options).</summary>
internal enum PbInt64Mode
{
    /// <summary>As integers.</summary>
    Number,

    /// <summary>As "#decimal" text.</summary>
    String,

    /// <summary>As "#0xHEX" text.</summary>
    HexString,
}

/*
 * Holds the switches and limits of one cjson instance, with two byte buffers that live as long as
 * it does. The settings are mutable fields that start at the defaults given here, while Safe is
 * fixed at construction and decides Name.
 */
namespace Quarn.Lua.Modules.Cjson;

/// <summary>The settings of one cjson instance (the module, "cjson.safe" and each <c>new()</c> have their own).</summary>
internal sealed class CjsonConfig
{
    public const int DefaultDepth = 1000;
    /// <summary>The most significant digits <c>encode_number_precision</c> accepts.</summary>
    public const int MaxNumberPrecision = 16;

    public bool Safe { get; init; }
    public string Name => Safe ? "cjson.safe" : "cjson";

    public bool EncodeSparseConvert;
    public int EncodeSparseRatio = 2;
    public int EncodeSparseSafe = 10;
    public int EncodeMaxDepth = DefaultDepth;
    public int DecodeMaxDepth = DefaultDepth;
    public int EncodeNumberPrecision = 14;
    public bool EncodeKeepBuffer = true;
    /// <summary>
    /// Without an initializer this starts as the enum's zero value.
    /// </summary>
    public CjsonInvalidNumbers EncodeInvalidNumbers;
    public bool DecodeInvalidNumbers = true;
    public bool EncodeEmptyTableAsObject = true;
    public bool DecodeArrayWithArrayMt;
    public bool DecodeAllowComment;
    public bool EncodeEscapeForwardSlash = true;
    public bool EncodeSkipUnsupportedValueTypes;
    public byte[] EncodeIndent = [];

    /// <summary>
    /// Starts at ByteBuffer's default of 256 bytes, Scratch at 64; both grow on demand.
    /// </summary>
    public ByteBuffer Buffer { get; } = new();
    public ByteBuffer Scratch { get; } = new(capacity: 64);
}

namespace Quarn.Lua.Modules.Cjson;

/// <summary>The settings of one cjson instance (the module, "cjson.safe" and each <c>new()</c> have their own).</summary>
internal sealed class CjsonConfig
{
    public const int DefaultDepth = 1000;

    public bool Safe { get; init; }
    public string Name => Safe ? "cjson.safe" : "cjson";

    public bool EncodeSparseConvert;
    public int EncodeSparseRatio = 2;
    public int EncodeSparseSafe = 10;
    public int EncodeMaxDepth = DefaultDepth;
    public int DecodeMaxDepth = DefaultDepth;
    public int EncodeNumberPrecision = 14;
    public bool EncodeKeepBuffer = true;
    // 0 off, 1 on ("NaN", "Infinity"), 2 as null
    public int EncodeInvalidNumbers;
    public bool DecodeInvalidNumbers = true;
    public bool EncodeEmptyTableAsObject = true;
    public bool DecodeArrayWithArrayMt;
    public bool EncodeEscapeForwardSlash = true;
    public bool EncodeSkipUnsupportedValueTypes;
    public byte[] EncodeIndent = [];

    public ByteBuffer Buffer { get; } = new();
    public ByteBuffer Scratch { get; } = new(64);
}

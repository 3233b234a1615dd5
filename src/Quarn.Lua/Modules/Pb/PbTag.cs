namespace Quarn.Lua.Modules.Pb;

/// <summary>A field's tag on the wire: its number above three bits of wire type.</summary>
internal static class PbTag
{
    private const int WireTypeBits = 3;
    private const ulong WireTypeMask = (1 << WireTypeBits) - 1;

    public static ulong Make(int number, PbWireType wireType) => ((ulong)number << WireTypeBits) | (uint)wireType;

    public static ulong Number(ulong tag) => tag >> WireTypeBits;

    public static PbWireType WireType(ulong tag) => (PbWireType)(tag & WireTypeMask);
}

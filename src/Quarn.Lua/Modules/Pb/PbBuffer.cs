namespace Quarn.Lua.Modules.Pb;

/// <summary>The object behind a "pb.buffer" userdata.</summary>
internal sealed class PbBuffer
{
    public ByteBuffer Bytes { get; } = new();
}

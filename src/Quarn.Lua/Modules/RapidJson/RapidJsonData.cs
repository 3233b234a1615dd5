namespace Quarn.Lua.Modules.RapidJson;

/// <summary>The per-VM buffers of the module, reused by every call.</summary>
internal sealed class RapidJsonData
{
    public ByteBuffer Buffer { get; } = new();

    public ByteBuffer Scratch { get; } = new(capacity: 64);
}

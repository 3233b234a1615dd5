namespace Quarn.Lua.Modules.Pb;

/// <summary>The object behind a "pb.slice" userdata: bytes, a read position and entered levels.</summary>
internal sealed class PbSlice
{
    public byte[] Data = [];
    public int Pos;
    public int End;
    public Stack<(int Pos, int End)> Levels { get; } = new();

    public ReadOnlySpan<byte> Remaining => Data.AsSpan(Pos, End - Pos);

    public void Reset(ReadOnlySpan<byte> data)
    {
        Data = data.ToArray();
        Pos = 0;
        End = Data.Length;
        Levels.Clear();
    }
}

namespace Quarn.Lua.Modules.Pb;

/// <summary>The object behind a "pb.slice" userdata: a copy of the bytes, the current view
/// (its start, read position and end) and the views entered from, outermost first.</summary>
internal sealed class PbSlice
{
    public byte[] Data = [];
    public int Start;
    public int Pos;
    public int End;

    public List<(int Start, int Pos, int End)> Outer { get; } = [];

    /// <summary>1 at the top; one more for each view entered.</summary>
    public int Level => Outer.Count + 1;

    public ReadOnlySpan<byte> Remaining => Data.AsSpan(Pos, End - Pos);

    public void Reset(ReadOnlySpan<byte> data)
    {
        Data = data.ToArray();
        Start = 0;
        Pos = 0;
        End = Data.Length;
        Outer.Clear();
    }

    public void Enter(int start, int end)
    {
        Outer.Add((Start, Pos, End));
        Start = start;
        Pos = start;
        End = end;
    }

    /// <summary>Goes back <paramref name="count"/> levels, at most to the top.</summary>
    public void Leave(int count)
    {
        count = Math.Min(count, Outer.Count);
        if (count <= 0)
            return;
        var target = Outer.Count - count;
        (Start, Pos, End) = Outer[target];
        Outer.RemoveRange(target, count);
    }
}

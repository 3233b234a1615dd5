namespace Quarn;

// Temporary stand-in until the engine core lands; removed at the merge.
public interface IAwaitable
{
    bool IsDone { get; }
}

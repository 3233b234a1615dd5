namespace Quarn;

/// <summary>A monotonic clock in seconds; the engine reads it once per frame.</summary>
public interface IClock
{
    double Now { get; }
}

namespace Quarn;

/// <summary>An operation a routine can wait on: it resumes the frame after <see cref="IsDone"/> turns true.</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

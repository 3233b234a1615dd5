namespace Quarn;

/// <summary>Resumes the first frame the condition holds (checked once per frame after Update).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

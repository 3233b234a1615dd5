namespace Quarn;

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
}

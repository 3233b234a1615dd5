/*
 * Signals that a named platform method is missing or that its arguments or requested result type
 * do not match.
 */
namespace Quarn.Platform;

/// <summary>A call the platform side cannot serve.</summary>
public sealed class PlatformCallException : Exception
{
    public PlatformCallException()
    {
    }

    public PlatformCallException(string message)
        : base(message)
    {
    }

    public PlatformCallException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

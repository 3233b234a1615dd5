using System.Diagnostics.CodeAnalysis;

namespace Quarn.Platform;

/// <summary>
/// The application layer a phone puts around the engine: named methods the program calls, and
/// result messages it sends back to named scene objects (see README.md in this folder).
/// </summary>
public interface IPlatformSide
{
    /// <summary>
    /// Calls <paramref name="method"/> with the arguments in order and returns its result, or null
    /// for <paramref name="resultType"/> <see cref="void"/>.
    /// </summary>
    /// <exception cref="PlatformCallException">No such method, a signature mismatch or a failure of the side.</exception>
    [SuppressMessage("Naming", "CA1716", Justification = "The bridge's own name for a call into the platform side; no Visual Basic code implements it.")]
    object? Call(string method, IReadOnlyList<object?> args, Type resultType);
}

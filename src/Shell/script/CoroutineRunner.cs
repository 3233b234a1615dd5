using System.Collections;
using Quarn;

/// <summary>Turns an engine wait into a callback for scripts.</summary>
public sealed class CoroutineRunner : Behaviour
{
    /// <summary>
    /// Starts a routine on this component that waits for <paramref name="toYield"/>, then calls
    /// <paramref name="callback"/>. An enumerator runs as a nested routine until it ends (an
    /// awaitable operation is waited on instead); anything else is the scheduler's wait, null
    /// one frame. The routine stops with the component and the callback then never runs, nor
    /// does it after a nested routine fails (that error is logged).
    /// </summary>
    /// <exception cref="InvalidOperationException">The component is destroyed or its object inactive.</exception>
    public void YieldAndCallback(object? toYield, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(WaitThenCall(toYield, callback));
    }

    // The scheduler already knows every wait and runs a yielded enumerator as a nested routine;
    // an operation that is both awaitable and an enumerator (a pooled loader) is waited on, so
    // stopping this routine never disposes what the script still holds.
    private static IEnumerator WaitThenCall(object? toYield, Action callback)
    {
        yield return toYield;
        callback();
    }
}

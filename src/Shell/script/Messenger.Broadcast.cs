public static partial class Messenger
{
    // Each form tests the chain's exact type and invokes it directly: no boxing, no DynamicInvoke.
    // A listener's exception ends the broadcast and reaches the caller.

    /// <summary>Invokes the event's listeners in the order they were added; an unknown event or an empty chain does nothing.</summary>
    /// <exception cref="BroadcastException">The event's listeners take parameters.</exception>
    public static void Broadcast(string eventType)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var chain) || chain == null)
            return;
        if (chain is not Callback callback)
            throw Mismatch(eventType);
        callback();
    }

    /// <inheritdoc cref="Broadcast(string)"/>
    /// <exception cref="BroadcastException">The event's listeners are not exactly <see cref="Callback{T}"/>.</exception>
    public static void Broadcast<T>(string eventType, T arg1)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var chain) || chain == null)
            return;
        if (chain is not Callback<T> callback)
            throw Mismatch(eventType);
        callback(arg1);
    }

    /// <inheritdoc cref="Broadcast(string)"/>
    /// <exception cref="BroadcastException">The event's listeners are not exactly <see cref="Callback{T1, T2}"/>.</exception>
    public static void Broadcast<T1, T2>(string eventType, T1 arg1, T2 arg2)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var chain) || chain == null)
            return;
        if (chain is not Callback<T1, T2> callback)
            throw Mismatch(eventType);
        callback(arg1, arg2);
    }

    /// <inheritdoc cref="Broadcast(string)"/>
    /// <exception cref="BroadcastException">The event's listeners are not exactly <see cref="Callback{T1, T2, T3}"/>.</exception>
    public static void Broadcast<T1, T2, T3>(string eventType, T1 arg1, T2 arg2, T3 arg3)
    {
        OnBroadcasting(eventType);
        if (!eventTable.TryGetValue(eventType, out var chain) || chain == null)
            return;
        if (chain is not Callback<T1, T2, T3> callback)
            throw Mismatch(eventType);
        callback(arg1, arg2, arg3);
    }

    internal static BroadcastException Mismatch(string eventType) =>
        new("Broadcasting message \"" + eventType + "\" but listeners have a different signature than the broadcaster.");
}

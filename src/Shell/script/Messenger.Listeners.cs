public static partial class Messenger
{
    /// <summary>Appends <paramref name="handler"/> to the event's chain.</summary>
    /// <exception cref="ListenerException">The event's listeners have another callback type.</exception>
    public static void AddListener(string eventType, Callback handler) => AddHandler(eventType, handler);

    /// <inheritdoc cref="AddListener(string, Callback)"/>
    public static void AddListener<T>(string eventType, Callback<T> handler) => AddHandler(eventType, handler);

    /// <inheritdoc cref="AddListener(string, Callback)"/>
    public static void AddListener<T1, T2>(string eventType, Callback<T1, T2> handler) => AddHandler(eventType, handler);

    /// <inheritdoc cref="AddListener(string, Callback)"/>
    public static void AddListener<T1, T2, T3>(string eventType, Callback<T1, T2, T3> handler) => AddHandler(eventType, handler);

    /// <summary>
    /// Removes the last occurrence of <paramref name="handler"/> from the event's chain, and the
    /// event once its chain is empty. An unknown event or a handler not in the chain changes nothing.
    /// </summary>
    public static void RemoveListener(string eventType, Callback handler) => RemoveHandler(eventType, handler);

    /// <inheritdoc cref="RemoveListener(string, Callback)"/>
    public static void RemoveListener<T>(string eventType, Callback<T> handler) => RemoveHandler(eventType, handler);

    /// <inheritdoc cref="RemoveListener(string, Callback)"/>
    public static void RemoveListener<T1, T2>(string eventType, Callback<T1, T2> handler) => RemoveHandler(eventType, handler);

    /// <inheritdoc cref="RemoveListener(string, Callback)"/>
    public static void RemoveListener<T1, T2, T3>(string eventType, Callback<T1, T2, T3> handler) => RemoveHandler(eventType, handler);

    /// <summary>
    /// Removes every listener, one invocation-list element at a time, for which <paramref name="match"/>
    /// holds; events whose chain becomes empty are removed. Keeps the order of the listeners that stay.
    /// </summary>
    internal static void RemoveListenersWhere(Func<Delegate, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        // The table must not change while it is walked, and match may be any code.
        var changed = new List<(string EventType, Delegate? Chain)>();
        foreach (var (eventType, chain) in eventTable)
        {
            var kept = DelegateChain.Without(chain, match);
            if (!ReferenceEquals(kept, chain))
                changed.Add((eventType, kept));
        }
        foreach (var (eventType, chain) in changed)
        {
            if (chain == null)
                eventTable.Remove(eventType);
            else
                eventTable[eventType] = chain;
        }
    }

    // The untyped forms, shared with the script side.
    internal static void AddHandler(string eventType, Delegate handler)
    {
        OnListenerAdding(eventType, handler);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    internal static void RemoveHandler(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        OnListenerRemoving(eventType, handler);
        if (!eventTable.TryGetValue(eventType, out var chain))
            return;
        // A handler of another callback type cannot be in the chain, and Delegate.Remove would throw.
        if (chain != null && chain.GetType() != handler.GetType())
            return;
        eventTable[eventType] = Delegate.Remove(chain, handler);
        OnListenerRemoved(eventType);
    }
}

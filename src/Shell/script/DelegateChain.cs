/// <summary>Invocation lists rebuilt without some of their delegates, order kept.</summary>
internal static class DelegateChain
{
    /// <summary>The chain without the delegates <paramref name="match"/> picks: the same instance
    /// when it picks none, null when it picks all.</summary>
    public static T? Without<T>(T? chain, Func<Delegate, bool> match)
        where T : Delegate
    {
        if (chain is null)
            return null;
        var listeners = chain.GetInvocationList();
        var kept = Array.FindAll(listeners, listener => !match(listener));
        return kept.Length == listeners.Length ? chain : (T?)Delegate.Combine(kept);
    }
}

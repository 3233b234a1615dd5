namespace Shell.Tests.Net;

/// <summary>Waits for something the network does; the limit only keeps a broken test from hanging.</summary>
internal static class Wait
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(20);

    internal static void Until(Func<bool> condition, Action? step = null, string what = "the condition")
    {
        var deadline = DateTime.UtcNow + s_limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Gave up waiting for " + what);
            step?.Invoke();
            Thread.Sleep(1);
        }
    }
}

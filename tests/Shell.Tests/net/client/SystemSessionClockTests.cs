using Session.Client;

namespace Shell.Tests.Net;

public class SystemSessionClockTests
{
    [Theory]
    [InlineData(1_500_000_000L, 1_000_000_000L, 1_500L)]
    [InlineData(15_000_000L, 10_000_000L, 1_500L)]
    // 200 days of uptime in nanosecond ticks: the milliseconds must not wrap.
    [InlineData(17_280_000_000_000_000L, 1_000_000_000L, 17_280_000_000L)]
    public void ToMilliseconds_LongUptime_DoesNotOverflow(long ticks, long frequency, long expected) =>
        Assert.Equal(expected, SystemSessionClock.ToMilliseconds(ticks, frequency));
}

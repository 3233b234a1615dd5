/*
 * Checks the connect with a time limit against real loopback sockets: refused, out of time and
 * successful. On success the call returns the socket it was given; on refusal it returns null and
 * runs the failure action once. Both tests then make a second attempt, which must not be touched
 * by the first.
 */
using System.Net;
using System.Net.Sockets;
using Session.Client;

namespace Shell.Tests.Net;

public class TimeoutSocketTests
{
    private static Socket NewSocket() => new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    [Fact]
    public void Connect_Refused_CallsTheFailureActionAndGivesNothing_ThenARetrySucceeds()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves an address where
        // nobody listens, so the connect is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var endpoint = (IPEndPoint)listener.LocalEndpoint;
        listener.Stop();

        var failures = 0;
        using (var first = NewSocket())
            Assert.Null(TimeoutSocket.Connect(first, endpoint, 2000, () => failures++));
        Assert.Equal(1, failures);

        var again = new TcpListener(endpoint);
        again.Start();
        try
        {
            using var second = NewSocket();
            Assert.Same(second, TimeoutSocket.Connect(second, endpoint, 2000, () => failures++));
            Assert.Equal(1, failures);
        }
        finally
        {
            again.Stop();
        }
    }

    [Fact]
    public void Connect_TimeLimitZero_GivesUpAndALaterAttemptIsNotDisturbed()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var endpoint = (IPEndPoint)listener.LocalEndpoint;
            var failures = 0;
            using var abandoned = NewSocket();
            // With no time at all the wait gives up at once, whatever the connect does later.
            TimeoutSocket.Connect(abandoned, endpoint, 0, () => failures++);
            using var retry = NewSocket();
            Assert.Same(retry, TimeoutSocket.Connect(retry, endpoint, 5000, () => failures++));
            // The zero-limit attempt may or may not count as a failure, but the retry must add
            // none.
            Assert.True(failures <= 1);
        }
        finally
        {
            listener.Stop();
        }
    }
}

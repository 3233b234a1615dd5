/*
 * Checks TimeoutSocket.Connect on loopback: success returns the very socket passed in, while a
 * refusal or timeout calls the failure action, closes the socket and returns null. Both tests then
 * retry on a new socket, since a closed one cannot connect again. Listeners use port 0, which lets
 * the system pick a free port.
 */
using System.Net;
using System.Net.Sockets;
using Session.Client;

namespace Shell.Tests.Net;

public class TimeoutSocketTests
{
    private static Socket NewSocket() => new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    // An orderly close or a reset: either way the connection is gone.
    private static bool PeerClosed(Socket accepted)
    {
        // Other socket errors, a receive timeout among them, pass the filter and fail the test.
        try
        {
            return accepted.Receive(new byte[1]) == 0;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    [Fact]
    public void Connect_Refused_CallsTheFailureActionAndGivesNothing_ThenARetrySucceeds()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var endpoint = (IPEndPoint)listener.LocalEndpoint;
        // Stopped before the connect, so the port is known but refuses connections.
        listener.Stop();

        var failures = 0;
        using (var first = NewSocket())
        {
            Assert.Null(TimeoutSocket.Connect(first, endpoint, 2000, () => failures++));
            Assert.True(first.SafeHandle.IsClosed);
        }
        Assert.Equal(1, failures);

        // Listens on the same endpoint, so the retry differs only in having someone to answer.
        using var again = new TcpListener(endpoint);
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
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var endpoint = (IPEndPoint)listener.LocalEndpoint;
            var failures = 0;
            using var abandoned = NewSocket();
            // With no time at all the wait gives up at once, whatever the connect does later.
            if (TimeoutSocket.Connect(abandoned, endpoint, 0, () => failures++) is null)
            {
                // The abandoned attempt must not stay connected to the server once its connect completes.
                Assert.True(abandoned.SafeHandle.IsClosed);
                // Taken before the retry starts, so this is the abandoned connection and not the
                // later one.
                using var accepted = listener.AcceptSocket();
                // If the abandoned socket stayed open, Receive would otherwise block forever.
                accepted.ReceiveTimeout = 20000;
                Assert.True(PeerClosed(accepted));
            }
            using var retry = NewSocket();
            Assert.Same(retry, TimeoutSocket.Connect(retry, endpoint, 5000, () => failures++));
            // 0 if the connect finished despite the zero limit, 1 if it was given up; a higher
            // count would mean a late or repeated failure call.
            Assert.True(failures <= 1);
        }
        finally
        {
            listener.Stop();
        }
    }
}

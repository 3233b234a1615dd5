using System.Net;
using System.Net.Sockets;

namespace Shell.Tools.Tests.GameServer;

/// <summary>Raw connections for the tests that flood, idle or lie about lengths.</summary>
internal static class SocketProbe
{
    public static Socket Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Connect(IPAddress.Loopback, port);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>True when the server closes (or resets) the connection within the time, discarding
    /// whatever it sends first; false when it is still open then.</summary>
    public static bool ClosedWithin(Socket socket, TimeSpan time)
    {
        var buffer = new byte[64 * 1024];
        var deadline = DateTime.UtcNow + time;
        try
        {
            while (true)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return false;
                socket.ReceiveTimeout = Math.Max(1, (int)left.TotalMilliseconds);
                if (socket.Receive(buffer) == 0)
                    return true;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            return false;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted)
        {
            return true;
        }
    }
}

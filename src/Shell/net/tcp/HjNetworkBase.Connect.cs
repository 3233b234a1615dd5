using System.Net.Sockets;

namespace Networks;

public abstract partial class HjNetworkBase
{
    /// <summary>Closes a previous connection, then starts an asynchronous connect.</summary>
    public void Connect()
    {
        Close();
        DoConnect();
    }

    private void DoConnect()
    {
        try
        {
            IPv6SupportMidleware.getIPType(mIp, mPort, out var host, out var family);
            if (!string.IsNullOrEmpty(host))
                mIp = host;
            var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            mClientSocket = socket;
            mStatus = SOCKSTAT.CONNECTING;
            socket.BeginConnect(mIp, mPort, ConnectCallback, socket);
        }
        catch (ObjectDisposedException e)
        {
            mStatus = SOCKSTAT.CLOSED;
            ReportSocketConnected(-3, e.Message);
        }
        catch (Exception e)
        {
            mStatus = SOCKSTAT.CLOSED;
            ReportSocketConnected(-4, e.Message);
        }
    }

    // Worker thread.
    private void ConnectCallback(IAsyncResult result)
    {
        var socket = (Socket)result.AsyncState!;
        try
        {
            socket.EndConnect(result);
        }
        catch (Exception e)
        {
            if (socket != mClientSocket)
                return;
            ReportSocketConnected(-4, e.Message);
            mStatus = SOCKSTAT.CLOSED;
            return;
        }
        // Taken so a Close from the main thread never meets threads that are half started.
        lock (mThreadLock)
        {
            // An attempt abandoned by a later Close or Connect is not reported.
            if (socket != mClientSocket)
                return;
            // Connected before the threads start, and reported before either can report a failure.
            mStatus = SOCKSTAT.CONNECTED;
            ReportSocketConnected(0, "Connect successfully");
            StartAllThread();
        }
    }

    /// <summary>Closes the socket, stops both threads and raises −5; does nothing without a socket.</summary>
    public void Close()
    {
        if (mClientSocket is null)
            return;
        try
        {
            lock (mThreadLock)
            {
                DoClose();
                StopAllThread();
            }
            ReportSocketClosed(-5, "Disconnected!");
        }
        catch (Exception e)
        {
            ReportSocketClosed(-4, e.Message);
        }
    }

    private void DoClose()
    {
        var socket = mClientSocket!;
        // Closed first, so the threads woken by the closing socket know it was asked for and stay quiet.
        mStatus = SOCKSTAT.CLOSED;
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Not connected yet, or already gone.
        }
        socket.Close();
        if (socket.Connected)
            throw new InvalidOperationException("Should close socket first!");
        mClientSocket = null;
    }
}

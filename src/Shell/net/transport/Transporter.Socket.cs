using System.Diagnostics.CodeAnalysis;
using System.Net.Sockets;

namespace Session.Client;

public sealed partial class Transporter
{
    private readonly object _sendLock = new();

    // A server closes the connection right after a kick; that close is the kick's, not a loss.
    private volatile bool _kicked;

    /// <summary>Starts one asynchronous send of the whole package, unless closed.</summary>
    [SuppressMessage("Reliability", "CA2000", Justification = "The send's completion disposes the arguments, or the catch below when the send never starts.")]
    public void send(byte[] buffer)
    {
        if (State == TransportState.closed || socket is null)
            return;
        var args = new SocketAsyncEventArgs();
        args.SetBuffer(buffer, 0, buffer.Length);
        args.Completed += (_, e) => endSend(e);
        try
        {
            // Issued under a lock so that the main thread's and the heartbeat's packages queue whole, in order.
            lock (_sendLock)
            {
                onSending = true;
                if (!socket.SendAsync(args))
                    endSend(args);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
        {
            // The receive path reports the broken connection.
            onSending = false;
            args.Dispose();
        }
    }

    private void endSend(SocketAsyncEventArgs args)
    {
        if (State != TransportState.closed)
            onSending = false;
        args.Dispose();
    }

    [SuppressMessage("Reliability", "CA2000", Justification = "The receive loop and the completion dispose the arguments when receiving ends.")]
    private void receive()
    {
        if (socket is null)
            return;
        var args = new SocketAsyncEventArgs();
        args.SetBuffer(stateObject.buffer, 0, StateObject.BufferSize);
        args.Completed += (_, e) =>
        {
            if (endReceive(e))
                receiveLoop(e);
            else
                e.Dispose();
        };
        receiveLoop(args);
    }

    // Completions that finish at once are handled here in a loop, not by recursion. The
    // receiving ends here too, and its arguments with it, unless a receive is still pending.
    private void receiveLoop(SocketAsyncEventArgs args)
    {
        var pending = false;
        try
        {
            pending = receiveUntilPending(args);
        }
        finally
        {
            if (!pending)
                args.Dispose();
        }
    }

    private bool receiveUntilPending(SocketAsyncEventArgs args)
    {
        while (State != TransportState.closed)
        {
            try
            {
                onReceiving = true;
                if (socket!.ReceiveAsync(args))
                    return true;
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
            {
                onReceiving = false;
                if (State == TransportState.closed)
                    return false;
                close();
                NetLog.Log("lqt;endReceive;异常断开");
                if (!_kicked)
                    onDisconnect?.Invoke();
                return false;
            }
            if (!endReceive(args))
                return false;
        }
        return false;
    }

    /// <summary>True when the next receive should start.</summary>
    private bool endReceive(SocketAsyncEventArgs args)
    {
        onReceiving = false;
        if (State == TransportState.closed)
            return false;
        var length = args.BytesTransferred;
        if (args.SocketError != SocketError.Success || length == 0)
        {
            NetLog.Log("lqt;endReceive;没有收到东西;{0:G},{1:G}", args.SocketError, length);
            if (!_kicked)
                onDisconnect?.Invoke();
            return false;
        }
        processBytes(stateObject.buffer, 0, length);
        return State != TransportState.closed;
    }
}

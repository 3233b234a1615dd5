using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;

namespace Session.Client;

/// <summary>A TCP connect that gives up after a time limit.</summary>
public static class TimeoutSocket
{
    /// <summary>The socket when it connected within timeoutMSec; otherwise the socket is closed, fFail runs and the result is null.</summary>
    public static Socket? Connect(Socket socketClient, EndPoint remoteEndPoint, int timeoutMSec, Action? fFail)
    {
        // Every attempt has its own signal and flag, so a late completion of an abandoned attempt touches only those.
        var attempt = new Attempt();
        try
        {
            socketClient.BeginConnect(remoteEndPoint, attempt.Completed, socketClient);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            attempt.Error = e;
            attempt.Signal.Set();
        }
        if (attempt.Signal.Wait(Math.Max(0, timeoutMSec)) && attempt.Succeeded)
            return socketClient;
        // Closed, so a connect that completes after the time-out leaves no connection open to the server.
        socketClient.Dispose();
        fFail?.Invoke();
        return null;
    }

    [SuppressMessage("Design", "CA1001", Justification = "A late completion of an abandoned attempt still sets the signal, so nothing may dispose it; without its WaitHandle it holds nothing to release.")]
    private sealed class Attempt
    {
        internal readonly ManualResetEventSlim Signal = new(false);
        internal volatile bool Succeeded;

        // Kept for debugging; a failed connect is reported through the failure action only.
        internal Exception? Error;

        internal void Completed(IAsyncResult result)
        {
            try
            {
                ((Socket)result.AsyncState!).EndConnect(result);
                Succeeded = true;
            }
            catch (Exception e)
            {
                Error = e;
            }
            finally
            {
                Signal.Set();
            }
        }
    }
}

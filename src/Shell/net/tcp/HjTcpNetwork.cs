using System.Diagnostics.CodeAnalysis;
using System.Net.Sockets;
using CustomDataStruct;

namespace Networks;

/// <summary>The raw TCP channel with a receive thread and a send thread.</summary>
public sealed class HjTcpNetwork : HjNetworkBase
{
    private Thread? mSendThread;
    private volatile bool mSendWork;
    private readonly HjSemaphore mSendSemaphore = new();
    private readonly MessageQueue mSendMsgQueue = new(10);
    [SuppressMessage("Usage", "CA2213", Justification = "The channel may connect again after Dispose; without its WaitHandle the event holds nothing to release.")]
    private readonly ManualResetEventSlim _socketReady = new(false);

    public HjTcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer)
        : base(maxBytesOnceSent, maxReceiveBuffer)
    {
    }

    private int _sendWakeUps;

    /// <summary>
    /// Queues the array for the send thread; it now belongs to the channel and is zeroed once sent.
    /// After the connection has ended (and before Close or Connect) the array is dropped, zeroed the same way.
    /// </summary>
    public void SendMessage(byte[] msgObj)
    {
        // Ended: the socket is still held but is never written again; a Close would discard the queue anyway.
        if (mStatus == SOCKSTAT.CLOSED && mClientSocket is not null)
        {
            Drop(msgObj);
            return;
        }
        mSendMsgQueue.Add(msgObj);
        mSendSemaphore.ProduceResrouce();
    }

    /// <summary>Passes of the send loop: each is one wake-up of the send thread.</summary>
    internal int SendWakeUps => Volatile.Read(ref _sendWakeUps);

    /// <summary>The signal the send thread sleeps on once its connection has ended.</summary>
    internal bool SocketReadyIsSet => _socketReady.IsSet;

    internal Thread? SendThreadForTests => mSendThread;

    public override void StartAllThread()
    {
        StartReceiveThread();
        mSendWork = true;
        _socketReady.Set();
        mSendThread = new Thread(SendThread) { IsBackground = true, Name = "HjTcpNetwork send" };
        mSendThread.Start(mClientSocket);
    }

    public override void StopAllThread()
    {
        StopReceiveThread();
        mSendMsgQueue.Dispose();
        mSendWork = false;
        _socketReady.Set();
        mSendSemaphore.ProduceResrouce();
        Join(mSendThread);
        mSendThread = null;
        _socketReady.Reset();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            mSendMsgQueue.Dispose();
        base.Dispose(disposing);
    }

    private void SendThread(object? state)
    {
        var socket = (Socket)state!;
        var sending = new List<byte[]>(10);
        try
        {
            while (mSendWork)
            {
                Interlocked.Increment(ref _sendWakeUps);
                if (!IsConnect())
                {
                    SleepUntilStopped();
                    continue;
                }
                mSendSemaphore.WaitResource(1);
                if (mSendMsgQueue.Empty())
                    continue;
                mSendMsgQueue.MoveTo(sending);
                try
                {
                    foreach (var bytes in sending)
                    {
                        // Ended by the receive side meanwhile: what is left is dropped, not written.
                        if (!mSendWork || !IsConnect())
                            break;
                        var sent = 0;
                        while (sent < bytes.Length)
                            sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
                    }
                }
                finally
                {
                    foreach (var bytes in sending)
                        Drop(bytes);
                    sending.Clear();
                }
            }
        }
        catch (ObjectDisposedException e)
        {
            if (EndConnection())
                ReportSocketClosed(-1, e.Message);
        }
        catch (Exception e)
        {
            if (EndConnection())
                ReportSocketClosed(-2, e.Message);
        }
        finally
        {
            EndConnection();
        }
    }

    // The connection ended while the thread lives on until Close. The signal is reset before the
    // check, so the Set of a StopAllThread after it is never lost, and until then the thread sleeps.
    private void SleepUntilStopped()
    {
        _socketReady.Reset();
        var queued = new List<byte[]>();
        mSendMsgQueue.MoveTo(queued);
        foreach (var bytes in queued)
            Drop(bytes);
        if (mSendWork && !IsConnect())
            _socketReady.Wait();
    }

    private static void Drop(byte[] bytes)
    {
        Array.Clear(bytes);
        StreamBufferPool.RecycleBuffer(bytes);
    }
}

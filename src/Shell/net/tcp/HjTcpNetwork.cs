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

    /// <summary>Queues the array for the send thread; it now belongs to the channel and is zeroed once sent.</summary>
    public void SendMessage(byte[] msgObj)
    {
        mSendMsgQueue.Add(msgObj);
        mSendSemaphore.ProduceResrouce();
    }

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
                while (mSendWork && !IsConnect())
                    _socketReady.Wait();
                mSendSemaphore.WaitResource(1);
                if (mSendMsgQueue.Empty())
                    continue;
                mSendMsgQueue.MoveTo(sending);
                try
                {
                    foreach (var bytes in sending)
                    {
                        if (!mSendWork)
                            break;
                        var sent = 0;
                        while (sent < bytes.Length)
                            sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
                    }
                }
                finally
                {
                    foreach (var bytes in sending)
                    {
                        Array.Clear(bytes);
                        StreamBufferPool.RecycleBuffer(bytes);
                    }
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
}

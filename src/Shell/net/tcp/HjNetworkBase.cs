using System.Diagnostics.CodeAnalysis;
using System.Net.Sockets;
using Session.Client;

namespace Networks;

/// <summary>
/// A raw TCP channel for the scripts: frames and connection events wait in locked queues until the
/// scripts' per-frame update calls <see cref="UpdateNetwork"/> on the main thread.
/// </summary>
public abstract partial class HjNetworkBase : IDisposable
{
    public Action<HjNetworkBase, int, string>? OnConnect;
    public Action<HjNetworkBase, int, string>? OnClosed;
    public Action<byte[]>? ReceivePkgHandle;

    // Held only to add or take events, never while a handler runs: a handler may call Close, which
    // waits for the receive thread, and that thread may be raising an event just then.
    protected readonly List<HjNetworkEvt> mNetworkEvtList = [];
    protected readonly object mNetworkEvtLock = new();

    // Orders starting the threads (connect completion) against stopping them (Close); the
    // threads themselves never take it, so Close may wait for them while holding it.
    protected readonly object mThreadLock = new();
    protected readonly int mMaxBytesOnceSent;
    protected readonly int mMaxReceiveBuffer;
    protected volatile Socket? mClientSocket;
    protected string mIp = "";
    protected int mPort;
    private int _status = (int)SOCKSTAT.CLOSED;
    protected Thread? mReceiveThread;
    protected volatile bool mReceiveWork;
    protected readonly List<byte[]> mTempMsgList = [];
    [SuppressMessage("Usage", "CA2213", Justification = "Close empties it after the receive thread ends; it keeps working for a later Connect.")]
    protected readonly MessageQueue mReceiveMsgQueue = new(10);

    /// <exception cref="ArgumentException">maxReceiveBuffer is not above 0.</exception>
    protected HjNetworkBase(int maxBytesOnceSent, int maxReceiveBuffer)
    {
        if (maxReceiveBuffer <= 0)
            throw CustomDataStruct.StreamBufferPool.SizeNotPositive();
        mMaxBytesOnceSent = maxBytesOnceSent;
        mMaxReceiveBuffer = maxReceiveBuffer;
    }

    public Socket? ClientSocket => mClientSocket;

    protected SOCKSTAT mStatus
    {
        get => (SOCKSTAT)Volatile.Read(ref _status);
        set => Volatile.Write(ref _status, (int)value);
    }

    public void SetHostPort(string ip, int port)
    {
        mIp = ip;
        mPort = port;
    }

    public bool IsConnect() => mStatus == SOCKSTAT.CONNECTED;

    public abstract void StartAllThread();

    public abstract void StopAllThread();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    // Closing is all a channel releases: it may connect again afterwards.
    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
            Close();
    }

    public void ReportSocketConnected(int result, string msg)
    {
        var handler = OnConnect;
        if (handler is not null)
            AddEvent(new HjNetworkEvt(this, result, msg, handler));
    }

    public void ReportSocketClosed(int result, string msg)
    {
        var handler = OnClosed;
        if (handler is not null)
            AddEvent(new HjNetworkEvt(this, result, msg, handler));
    }

    /// <summary>Ends a live connection once: true for the one thread that found it broken first.</summary>
    protected bool EndConnection() =>
        Interlocked.CompareExchange(ref _status, (int)SOCKSTAT.CLOSED, (int)SOCKSTAT.CONNECTED) == (int)SOCKSTAT.CONNECTED;

    private void AddEvent(HjNetworkEvt evt)
    {
        lock (mNetworkEvtLock)
            mNetworkEvtList.Add(evt);
    }

    /// <summary>Main thread: the received payloads, then the queued events, to the script handlers.</summary>
    public void UpdateNetwork()
    {
        if (!mReceiveMsgQueue.Empty())
        {
            mReceiveMsgQueue.MoveTo(mTempMsgList);
            try
            {
                var handler = ReceivePkgHandle;
                foreach (var payload in mTempMsgList)
                    handler?.Invoke(payload);
            }
            catch (Exception e)
            {
                NetLog.LogError("Got the fucking exception :" + e.Message);
            }
            finally
            {
                // Payload arrays are reused; a script that keeps one copies it first.
                foreach (var payload in mTempMsgList)
                {
                    Array.Clear(payload);
                    CustomDataStruct.StreamBufferPool.RecycleBuffer(payload);
                }
                mTempMsgList.Clear();
            }
        }

        // Events raised by a handler (a Connect inside OnClosed) are delivered in this same pass.
        var delivered = 0;
        try
        {
            while (true)
            {
                HjNetworkEvt evt;
                lock (mNetworkEvtLock)
                {
                    if (delivered >= mNetworkEvtList.Count)
                        break;
                    evt = mNetworkEvtList[delivered++];
                }
                evt.evtHandle(evt.sender, evt.result, evt.msg);
            }
        }
        catch (Exception e)
        {
            NetLog.LogError("Got the fucking exception :" + e.Message);
            lock (mNetworkEvtLock)
                delivered = mNetworkEvtList.Count;
        }
        finally
        {
            lock (mNetworkEvtLock)
                mNetworkEvtList.RemoveRange(0, Math.Min(delivered, mNetworkEvtList.Count));
        }
    }
}

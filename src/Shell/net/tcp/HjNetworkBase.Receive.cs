using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Net.Sockets;
using CustomDataStruct;
using Session.Client;

namespace Networks;

public abstract partial class HjNetworkBase
{
    protected void StartReceiveThread()
    {
        mReceiveWork = true;
        mReceiveThread = new Thread(ReceiveThread) { IsBackground = true, Name = "HjTcpNetwork receive" };
        mReceiveThread.Start(mClientSocket);
    }

    protected void StopReceiveThread()
    {
        // The queue is emptied after the thread has ended, so a frame cut at the last moment
        // cannot wait in it and be delivered after the close (or after a reconnect).
        mReceiveWork = false;
        Join(mReceiveThread);
        mReceiveThread = null;
        mReceiveMsgQueue.Dispose();
    }

    protected static void Join(Thread? thread)
    {
        if (thread is null || thread == Thread.CurrentThread)
            return;
        if (!thread.Join(TimeSpan.FromSeconds(10)))
            NetLog.LogError("The thread " + thread.Name + " did not end");
    }

    [SuppressMessage("Reliability", "CA2000", Justification = "The stream goes back to its pool in the finally below.")]
    private void ReceiveThread(object? state)
    {
        var socket = (Socket)state!;
        var streamBuffer = StreamBufferPool.GetStream(mMaxReceiveBuffer, false, true);
        var buffer = streamBuffer.GetBuffer();
        var bufferCurLen = 0;
        try
        {
            while (mReceiveWork && mClientSocket is not null)
            {
                var readLen = socket.Receive(buffer, bufferCurLen, buffer.Length - bufferCurLen, SocketFlags.None);
                if (readLen == 0)
                {
                    if (EndConnection())
                        ReportSocketClosed(-3, "receive from server 0 bytes,closed it");
                    break;
                }
                if (readLen < 0)
                {
                    if (EndConnection())
                        ReportSocketClosed(-4, "Unknow exception, readLen < 0" + readLen);
                    break;
                }
                bufferCurLen += readLen;
                DoReceive(streamBuffer, ref bufferCurLen, mReceiveMsgQueue);
                if (bufferCurLen == buffer.Length)
                {
                    if (EndConnection())
                        ReportSocketClosed(-4, "Receive from sever no enough buff size:" + bufferCurLen);
                    break;
                }
            }
        }
        catch (ObjectDisposedException e)
        {
            if (EndConnection())
                ReportSocketClosed(-3, e.Message);
        }
        catch (Exception e)
        {
            if (EndConnection())
                ReportSocketClosed(-4, e.Message);
        }
        finally
        {
            StreamBufferPool.RecycleStream(streamBuffer);
            EndConnection();
        }
    }

    /// <summary>
    /// Cuts whole frames (32-bit little-endian length, then the payload) out of the buffered bytes
    /// into pooled arrays on the queue, and moves the rest to the start of the buffer.
    /// </summary>
    internal static void DoReceive(StreamBuffer streamBuffer, ref int bufferCurLen, MessageQueue queue)
    {
        var buffer = streamBuffer.GetBuffer();
        var position = 0;
        try
        {
            while (bufferCurLen - position >= 4)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(position));
                if ((long)length + 4 > bufferCurLen - position)
                    break;
                // A length of 0 or below fails here and stays in the buffer until it fills up.
                var payload = StreamBufferPool.GetBuffer(length);
                Buffer.BlockCopy(buffer, position + 4, payload, 0, length);
                queue.Add(payload);
                position += length + 4;
            }
        }
        catch (Exception e)
        {
            NetLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Tcp receive package err : {0}\n {1}", e.Message, e.StackTrace));
        }
        // Frames already queued leave the buffer even when a later one failed, so none is delivered twice.
        if (position > 0)
        {
            Buffer.BlockCopy(buffer, position, buffer, 0, bufferCurLen - position);
            bufferCurLen -= position;
        }
    }
}

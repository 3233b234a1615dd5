using System.Net.Sockets;

namespace Session.Client;

/// <summary>
/// Cuts the received byte stream into whole packages on the socket's completion thread and hands
/// them, a few per fixed step, to the main thread; sends packages.
/// </summary>
public sealed partial class Transporter
{
    public const int HeadLength = 4;
    public const int PROCESS_NUM = 5;

    private readonly Socket? socket;
    private readonly Action<byte[]> messageProcesser;
    private readonly StateObject stateObject = new();
    // An int so that a close from another thread is never overwritten by the assembly's own switches.
    private int transportState = (int)TransportState.readHead;
    private readonly byte[] headBuffer = new byte[HeadLength];
    private byte[]? buffer;
    private int bufferOffset;
    private int pkgLength;
    private volatile bool onSending;
    private volatile bool onReceiving;
    private readonly object m_cLock = new();
    private readonly Queue<byte[]> m_seqReceiveMsg = new();
    private TranspotUpdate? m_cUpdater;

    /// <summary>Called once the connection is found broken; set by the protocol.</summary>
    public Action? onDisconnect;

    public Transporter(Socket socket, Action<byte[]> processer)
        : this(processer, socket)
    {
    }

    // Without a socket only the assembly and the hand-over work: for tests and fuzzing.
    internal Transporter(Action<byte[]> processer, Socket? socket = null)
    {
        this.socket = socket;
        messageProcesser = processer;
        NetLog.Log("lqt;Transporter;TCP正式开始");
    }

    public TransportState State => (TransportState)Volatile.Read(ref transportState);

    internal bool IsSending => onSending;

    internal bool IsReceiving => onReceiving;

    /// <summary>Packages assembled and not yet handed over.</summary>
    internal int QueuedCount
    {
        get
        {
            lock (m_cLock)
                return m_seqReceiveMsg.Count;
        }
    }

    public void start(TranspotUpdate Updater)
    {
        m_cUpdater = Updater;
        Updater.SetUpdate(Update);
        Updater._Start();
        receive();
    }

    /// <summary>Main thread, each fixed step: at most PROCESS_NUM packages, oldest first.</summary>
    public void Update()
    {
        for (var i = 0; i < PROCESS_NUM; i++)
        {
            byte[] package;
            lock (m_cLock)
            {
                if (!m_seqReceiveMsg.TryDequeue(out package!))
                    return;
            }
            // Outside the lock: processing runs script code, and a throw leaves the rest for later steps.
            messageProcesser(package);
        }
    }

    private bool Switch(TransportState from, TransportState to) =>
        Interlocked.CompareExchange(ref transportState, (int)to, (int)from) == (int)from;

    public void close()
    {
        Volatile.Write(ref transportState, (int)TransportState.closed);
        m_cUpdater = null;
    }
}

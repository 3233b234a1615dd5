using System.Text.Json.Nodes;

namespace Session.Client;

/// <summary>
/// The session's dispatcher: each fixed step it hands received packages and connection states to
/// the main thread, and after a lost connection runs the "disconnect" handlers once, then removes itself.
/// </summary>
public sealed partial class TranspotUpdate
{
    public enum STATE
    {
        NONE = 0,
        START = 1,
        RUNING = 2,
        CLOSE = 3,
        DESTORY = 4,
    }

    // Written by worker threads (a lost connection, a teardown), read by the fixed step.
    private volatile STATE m_eStat = STATE.NONE;
    private volatile Action? m_cUpdate;
    private volatile Action? m_cConectState;
    private List<Action<JsonObject?>>? m_cOnDisconnect;

    public STATE State => m_eStat;

    public void SetUpdate(Action? update) => m_cUpdate = update;

    public void SetConectState(Action? state) => m_cConectState = state;

    public void SetOndisconnect(List<Action<JsonObject?>>? list) => Volatile.Write(ref m_cOnDisconnect, list);

    public void Close()
    {
        NetLog.Log("lqt;TranspotUpdate;Close;断开");
        m_eStat = STATE.CLOSE;
    }

    public void _Start() => m_eStat = STATE.START;

    public void _Destory()
    {
        if (m_eStat != STATE.CLOSE)
            m_eStat = STATE.DESTORY;
    }

    /// <summary>One fixed step, main thread.</summary>
    internal void Step()
    {
        switch (m_eStat)
        {
            case STATE.START:
            case STATE.RUNING:
                m_cUpdate?.Invoke();
                m_cConectState?.Invoke();
                break;
            case STATE.CLOSE:
                m_cConectState?.Invoke();
                RunDisconnectHandlers();
                m_eStat = STATE.DESTORY;
                break;
            case STATE.DESTORY:
                m_eStat = STATE.NONE;
                RemoveSelf();
                break;
        }
    }

    private void RunDisconnectHandlers()
    {
        var list = Interlocked.Exchange(ref m_cOnDisconnect, null);
        if (list is null)
            return;
        foreach (var handler in list)
        {
            // Each handler runs once even when one before it fails.
            try
            {
                handler(null);
            }
            catch (Exception e)
            {
                NetLog.LogError("lqt;TranspotUpdate;disconnect handler failed: {0}", e);
            }
        }
    }
}

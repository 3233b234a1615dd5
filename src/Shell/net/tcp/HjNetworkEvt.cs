namespace Networks;

/// <summary>A connection event waiting for the main thread, with the handler that was set when it was raised.</summary>
public sealed class HjNetworkEvt
{
    public HjNetworkBase sender;
    public int result;
    public string msg;
    public Action<HjNetworkBase, int, string> evtHandle;

    public HjNetworkEvt(HjNetworkBase sender, int result, string msg, Action<HjNetworkBase, int, string> evtHandle)
    {
        this.sender = sender;
        this.result = result;
        this.msg = msg;
        this.evtHandle = evtHandle;
    }
}

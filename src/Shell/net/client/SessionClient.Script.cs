using System.Text.Json.Nodes;
using Session.Protobuf;

namespace Session.Client;

// The script-facing operations: JSON text in, JSON text out.
public sealed partial class SessionClient
{
    /// <summary>Starts the handshake; handshakeCallback gets the JSON text of the server's user object.</summary>
    /// <exception cref="FormatException">sUser is not a JSON object.</exception>
    public bool Connect(string? sUser, Action<string>? handshakeCallback)
    {
        var user = sUser is null ? null : JsonText.ParseObject(sUser);
        return connect(user, handshakeCallback is null ? null : data => handshakeCallback(data.ToJsonString()));
    }

    public void Request(string route, string sMsg, Action<string> action)
    {
        var msg = JsonText.ParseObject(sMsg);
        SendRequest(route, msg, sMsg, data => action(data.ToJsonString()));
    }

    public void Request(string route, Action<string> action) =>
        SendRequest(route, new JsonObject(), "{}", data => action(data.ToJsonString()));

    public void Notify(string route, string sMsg) => notify(route, JsonText.ParseObject(sMsg));

    /// <summary>Adds a handler of a push route or of "disconnect" (which gets null).</summary>
    public void On(string eventName, Action<string?> action) =>
        on(eventName, data => action(data?.ToJsonString()));

    public bool connect() => connect(null, null);

    public bool connect(JsonObject? user) => connect(user, null);

    public bool connect(JsonObject? user, Action<JsonObject>? handshakeCallback)
    {
        lock (_gate)
        {
            // Once per client: a second start would run two receive loops over one socket, and a
            // dispatcher made for a closed client would never remove itself.
            if (disposed || protocol is null || protocol.GetState() != ProtocolState.start)
                return true;
            var updater = TranspotUpdate.Init();
            updater.SetConectState(UpdateConnectState);
            m_cUpdater = updater;
            protocol.start(user, data =>
            {
                NetWorkChanged(NetWorkState.CONNECTED);
                handshakeCallback?.Invoke(data);
            }, updater);
        }
        return true;
    }

    public void request(string route, JsonObject msg, Action<JsonObject> action) =>
        SendRequest(route, msg, null, action);

    public void request(string route, Action<JsonObject> action) => SendRequest(route, emptyMsg, null, action);

    public void notify(string route, JsonObject msg)
    {
        lock (_gate)
        {
            if (!disposed && IsConnect())
                protocol!.send(route, msg);
        }
    }

    public void on(string eventName, Action<JsonObject?> action) => eventManager.AddOnEvent(eventName, action);

    // sText is the script's own text, the input of the digest; the JSON variants digest the writer's text.
    private void SendRequest(string route, JsonObject msg, string? sText, Action<JsonObject> action)
    {
        lock (_gate)
        {
            if (protocol is { bUseCrypto: true })
            {
                if (ReferenceEquals(msg, emptyMsg))
                    msg = new JsonObject();
                msg["__crypto__"] = SHA256WithRSAHelper.GetHexPaddedDigestInfoForString(sText ?? msg.ToJsonString());
            }
            if (disposed || !IsConnect())
            {
                // Never sent, so never answered: the id is used up all the same.
                if (!disposed)
                    eventManager.AddCallBack(reqId, action);
                reqId++;
                return;
            }
            protocol!.send(route, reqId, msg);
            eventManager.AddCallBack(reqId, action);
            reqId++;
        }
    }
}

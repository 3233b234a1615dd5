/*
 * Carries the client's side of the handshake for Protocol. A request wraps the user object with
 * version data, sends it as UTF-8 JSON and keeps the callback; once Protocol has accepted the
 * reply, it calls ack and then invokeCallback. Building the message also switches on the
 * protocol's crypto flags.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Session.Client;

/// <summary>Builds and sends the handshake request; acknowledges the reply.</summary>
public sealed class HandShakeService
{
    public const string Version = "0.3.0";
    public const string Type = "quarn-socket";

    private readonly Protocol protocol;
    private Action<JsonObject>? callback;

    public HandShakeService(Protocol protocol) => this.protocol = protocol;

    public void request(JsonObject? user, Action<JsonObject> callback)
    {
        var body = buildMsg(user ?? new JsonObject());
        protocol.send(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes(body.ToJsonString()));
        this.callback = callback;
    }

    public void invokeCallback(JsonObject data) => callback?.Invoke(data);

    public void ack() => protocol.send(PackageType.PKG_HANDSHAKE_ACK);

    internal JsonObject buildMsg(JsonObject user)
    {
        var sys = new JsonObject
        {
            ["version"] = Version,
            ["type"] = Type,
        };
        if (IsTrue(user["bEncrypt"]))
        {
            protocol.bUseCrypto = true;
            var (e, n) = protocol.ExportPublicKey();
            NetLog.Log("e:" + e + "---n:" + n);
            sys["rsa"] = new JsonObject
            {
                ["rsa_e"] = e,
                ["rsa_n"] = n,
            };
        }
        // Must be set before the reply is handled, because Protocol passes this flag to the
        // MessageProtocol it builds then.
        if (IsTrue(user["bUseCryptBase"]))
            protocol.bUseCrypBase = true;
        // A JSON node can have only one parent. The first request attaches the caller's object
        // itself; sending that object again finds a parent and attaches a clone.
        return new JsonObject
        {
            ["sys"] = sys,
            ["user"] = user.Parent is null ? user : user.DeepClone(),
        };
    }

    // Only the boolean true counts; a missing key, null, false or any other value means false.
    private static bool IsTrue(JsonNode? node) => node is JsonValue v && v.TryGetValue(out bool b) && b;
}

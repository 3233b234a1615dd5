using System.Text.Json.Nodes;

namespace Session.Client;

/// <summary>A decoded message: type, route, request id (0 for a push) and body.</summary>
public sealed class Message
{
    public MessageType type;
    public string route;
    public uint id;
    public JsonObject data;

    public Message(MessageType type, uint id, string route, JsonObject data)
    {
        this.type = type;
        this.id = id;
        this.route = route;
        this.data = data;
    }
}

/*
 * Holds the fixed route names, their numeric codes and the message schemas that both ends of a
 * connection must share. ServerMessageCodec looks routes up in these tables to encode and decode,
 * and its HandshakeSys sends the same tables to the client. Dict, ClientProtos and ServerProtos
 * build a new tree on each call, because a JsonNode can hang under just one parent.
 */
using System.Text.Json.Nodes;

namespace Shell.Tools.GameServer;

/// <summary>The routes the reference server answers, their codes and the two proto sets.</summary>
public static class GameServerRoutes
{
    public const string Echo = "connector.entryHandler.echo";
    /// <summary>
    /// EchoText has no entry in Dict while Echo has one, so the pair covers a route without a code
    /// and a route with one.
    /// </summary>
    public const string EchoText = "connector.entryHandler.echoText";
    public const string Login = "connector.entryHandler.login";
    public const string Notice = "connector.entryHandler.notice";
    public const string Kick = "connector.entryHandler.kick";
    public const string ChatSend = "chat.chatHandler.send";
    public const string Ping = "connector.entryHandler.ping";
    public const string OnChat = "onChat";
    public const string OnNotice = "onNotice";
    public const string OnPong = "onPong";

    /// <summary>
    /// The codes must differ from one another: the codec also builds a map from code to route,
    /// where a duplicate would replace the earlier route.
    /// </summary>
    public const ushort EchoCode = 1;
    public const ushort LoginCode = 2;
    public const ushort ChatSendCode = 3;
    public const ushort OnChatCode = 100;

    public static JsonObject Dict() => new()
    {
        [Echo] = EchoCode,
        [Login] = LoginCode,
        [ChatSend] = ChatSendCode,
        [OnChat] = OnChatCode,
    };

    /// <summary>What the client sends: the login body.</summary>
    public static JsonObject ClientProtos() => new()
    {
        [Login] = new JsonObject
        {
            ["name"] = Field("required", "string", 1),
            ["level"] = Field("optional", "uInt32", 2),
            ["__tags"] = new JsonObject { ["1"] = "name", ["2"] = "level" },
        },
    };

    /// <summary>What the server sends: the login answer (with a shared message type) and the chat push.</summary>
    public static JsonObject ServerProtos() => new()
    {
        [Login] = new JsonObject
        {
            ["code"] = Field("required", "uInt32", 1),
            ["user"] = Field("optional", "User", 2),
            ["__tags"] = new JsonObject { ["1"] = "code", ["2"] = "user" },
        },
        ["message User"] = new JsonObject
        {
            ["name"] = Field("required", "string", 1),
            ["level"] = Field("optional", "uInt32", 2),
            ["uid"] = Field("required", "uInt32", 3),
            ["__tags"] = new JsonObject { ["1"] = "name", ["2"] = "level", ["3"] = "uid" },
        },
        [OnChat] = new JsonObject
        {
            ["from"] = Field("required", "string", 1),
            ["text"] = Field("required", "string", 2),
            ["seq"] = Field("required", "uInt32", 3),
            ["__tags"] = new JsonObject { ["1"] = "from", ["2"] = "text", ["3"] = "seq" },
        },
    };

    /// <summary>
    /// The __tags object of a message gives the same numbers the other way round, from tag to name,
    /// so a changed tag has to be changed in both places.
    /// </summary>
    private static JsonObject Field(string option, string type, int tag) => new()
    {
        ["option"] = option,
        ["type"] = type,
        ["tag"] = tag,
    };
}

/*
 * Handles the data packages of a session once its handshake is done. HandleDataAsync decodes a
 * body, answers a ping notification with a push and passes requests to AnswerAsync, which picks
 * the answer by route and hands it to RespondAsync for encoding and sending, along with the faults
 * the options ask for. The boolean result travels back through these methods to the read loop,
 * where false ends the session.
 */
using System.Text.Json.Nodes;
using Session.Client;

namespace Shell.Tools.GameServer;

internal sealed partial class GameServerSession
{
    private async Task<bool> HandleDataAsync(byte[] body)
    {
        ServerMessageCodec.ClientMessage msg;
        try
        {
            msg = _server.Codec.Decode(body, _base64Bodies);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or System.Text.Json.JsonException)
        {
            _server.Log($"session {Id} sent a malformed message: {e.Message}");
            // The package was read whole, so the stream stands at the next header and the session
            // can go on.
            return true;
        }
        // Tested after decoding, so malformed messages are still logged in silent mode.
        if (Options.Silent)
            return true;
        if (msg.Type == MessageType.MSG_NOTIFY)
        {
            if (msg.Route == GameServerRoutes.Ping)
                await PushAsync(GameServerRoutes.OnPong, msg.Body).ConfigureAwait(false);
            return true;
        }
        return await AnswerAsync(msg).ConfigureAwait(false);
    }

    private async Task<bool> AnswerAsync(ServerMessageCodec.ClientMessage msg)
    {
        JsonObject answer;
        switch (msg.Route)
        {
            case GameServerRoutes.Echo:
            case GameServerRoutes.EchoText:
                answer = msg.Body;
                break;
            case GameServerRoutes.Login:
                // The name stays with the session as the sender of its later chat messages; until
                // a login it is empty.
                _name = msg.Body["name"]?.ToString() ?? "";
                // The level is cloned because its node already has a parent, the request body, and
                // adding it to a second one would throw.
                answer = new JsonObject
                {
                    ["code"] = 200,
                    ["user"] = new JsonObject
                    {
                        ["name"] = _name,
                        ["level"] = msg.Body["level"]?.DeepClone() ?? 1,
                        ["uid"] = Id,
                    },
                };
                break;
            case GameServerRoutes.ChatSend:
                var chat = new JsonObject
                {
                    ["from"] = _name,
                    ["text"] = msg.Body["text"]?.ToString() ?? "",
                    ["seq"] = _server.NextChatSeq(),
                };
                await _server.PushAllAsync(GameServerRoutes.OnChat, chat).ConfigureAwait(false);
                answer = new JsonObject { ["code"] = 200 };
                break;
            case GameServerRoutes.Notice:
                await PushAsync(GameServerRoutes.OnNotice, new JsonObject { ["text"] = msg.Body["text"]?.ToString() ?? "" }).ConfigureAwait(false);
                answer = new JsonObject { ["code"] = 200 };
                break;
            case GameServerRoutes.Kick:
                // A kicked client gets the kick package in place of a response, and false stops
                // the read loop.
                await KickAsync().ConfigureAwait(false);
                return false;
            default:
                answer = new JsonObject { ["code"] = 404, ["route"] = msg.Route };
                break;
        }
        return await RespondAsync(msg, answer).ConfigureAwait(false);
    }

    private async Task<bool> RespondAsync(ServerMessageCodec.ClientMessage msg, JsonObject answer)
    {
        // The id is one million above the requested one: request 7 first gets a response for
        // 1000007.
        if (Options.UnknownResponseId)
            await SendAsync(PackageProtocol.encode(PackageType.PKG_DATA, _server.Codec.EncodeResponse(msg.Id + 1_000_000, msg.Route, new JsonObject()))).ConfigureAwait(false);
        if (Options.SendGarbage)
            await SendAsync(PackageProtocol.encode(PackageType.PKG_DATA, Garbage())).ConfigureAwait(false);
        var package = PackageProtocol.encode(PackageType.PKG_DATA, _server.Codec.EncodeResponse(msg.Id, msg.Route, answer));
        if (Options.CloseMidPackage && !_closedMidPackage)
        {
            _closedMidPackage = true;
            // Integer division: of a package of 21 bytes, 10 are sent. The flag belongs to the
            // session, so a new connection meets the fault again.
            await SendAsync(package[..(package.Length / 2)]).ConfigureAwait(false);
            _server.Log($"session {Id} closed in the middle of a package");
            return false;
        }
        await SendAsync(package).ConfigureAwait(false);
        return true;
    }

    // A push whose route length runs past the message, then random bytes: undecodable on purpose.
    private byte[] Garbage()
    {
        var bytes = new byte[16];
        // Seeding with the session id gives one session the same bytes each time.
        new Random(Id).NextBytes(bytes);
        // The low bit stays clear, which marks a route sent as text; the next byte then claims 200
        // bytes where 14 follow.
        bytes[0] = (int)MessageType.MSG_PUSH << 1;
        bytes[1] = 200;
        return bytes;
    }
}

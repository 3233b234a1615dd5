using System.Text.Json.Nodes;

namespace Session.Protobuf;

/// <summary>Finds the description of a message type used inside a description.</summary>
internal static class ProtoLookup
{
    /// <summary>Nested messages deeper than this are refused, so that a hostile buffer cannot exhaust the stack.</summary>
    internal const int MaxDepth = 64;

    internal static JsonObject? MessageType(JsonObject protos, JsonObject description, string type) =>
        (description["__messages"] as JsonObject)?[type] as JsonObject ?? protos["message " + type] as JsonObject;

    internal static string? TextOf(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    internal static bool TryGetTag(JsonNode? node, out uint tag)
    {
        tag = 0;
        return node is JsonValue v && v.TryGetValue(out int t) && t > 0 && t <= 0x1FFFFFFF && (tag = (uint)t) > 0;
    }
}

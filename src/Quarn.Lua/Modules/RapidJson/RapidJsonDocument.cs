namespace Quarn.Lua.Modules.RapidJson;

/// <summary>A <c>rapidjson.Document</c>: a JSON tree kept natively, read and changed by pointer.</summary>
internal sealed class RapidJsonDocument(RapidJsonNode root)
{
    public RapidJsonNode Root { get; set; } = root;
}

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>A <c>rapidjson.SchemaDocument</c>: a schema compiled once, for any number of validators.</summary>
internal sealed class RapidJsonSchemaDocument(RapidJsonSchema root)
{
    public RapidJsonSchema Root { get; } = root;
}

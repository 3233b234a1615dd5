/*
 * Plain data that System.Text.Json maps to the manifest's lower-case property names through the
 * source-generated ManifestJsonContext. The strings and lists are null when the JSON leaves them
 * out, so readers must allow for that.
 */
using System.Text.Json.Serialization;

namespace Quarn.Assets;

/// <summary>JSON shape of the stored manifest.</summary>
internal sealed class ManifestData
{
    [JsonPropertyName("bundles")]
    public List<Bundle>? Bundles { get; set; }

    internal sealed class Bundle
    {
        [JsonPropertyName("name")]
        public string? Name { get; set; }

        [JsonPropertyName("variant")]
        public bool Variant { get; set; }

        [JsonPropertyName("hash")]
        public string? Hash { get; set; }

        [JsonPropertyName("dependencies")]
        public List<string>? Dependencies { get; set; }
    }
}

[JsonSerializable(typeof(ManifestData))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext;

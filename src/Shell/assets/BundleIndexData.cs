/*
 * Carries BundleIndex's entries to and from JSON: ToBytes fills it, Load validates it before use.
 */
using System.Text.Json.Serialization;

namespace AssetBundles;

/// <summary>JSON shape of the bundle index (README.md of this folder).</summary>
internal sealed class BundleIndexData
{
    /// <summary>
    /// Stays 0 when absent, so Load rejects the whole index.
    /// </summary>
    [JsonPropertyName("version")]
    public int Version { get; set; }

    [JsonPropertyName("bundles")]
    public Dictionary<string, Entry?>? Bundles { get; set; }

    internal sealed class Entry
    {
        [JsonPropertyName("length")]
        public long Length { get; set; }

        [JsonPropertyName("stamp")]
        public long Stamp { get; set; }

        /// <summary>
        /// Hash128 text; Load skips just this entry when it parses as invalid.
        /// </summary>
        [JsonPropertyName("hash")]
        public string? Hash { get; set; }
    }
}

[JsonSerializable(typeof(BundleIndexData))]
internal sealed partial class BundleIndexJsonContext : JsonSerializerContext;

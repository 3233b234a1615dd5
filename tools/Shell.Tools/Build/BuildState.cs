using System.Text.Json;
using System.Text.Json.Serialization;

namespace Shell.Tools.Build;

/// <summary>What the last build wrote, kept in the output folder so the next build can skip it.</summary>
internal sealed class BuildState
{
    public const int CurrentVersion = 1;

    [JsonPropertyName("version")]
    public int Version { get; set; } = CurrentVersion;

    [JsonPropertyName("bundles")]
    public Dictionary<string, BundleRecord> Bundles { get; set; } = new(StringComparer.Ordinal);

    [JsonPropertyName("templates")]
    public Dictionary<string, TemplateRecord> Templates { get; set; } = new(StringComparer.Ordinal);

    public static BuildState Load(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var state = JsonSerializer.Deserialize(File.ReadAllBytes(path), BuildStateJsonContext.Default.BuildState);
                if (state is { Version: CurrentVersion })
                    return state;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged state only costs a full rebuild.
        }
        return new BuildState();
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(this, BuildStateJsonContext.Default.BuildState));
        File.Move(tmp, path, true);
    }

    internal sealed class BundleRecord
    {
        [JsonPropertyName("fingerprint")]
        public string Fingerprint { get; set; } = "";

        [JsonPropertyName("hash")]
        public string Hash { get; set; } = "";

        [JsonPropertyName("size")]
        public long Size { get; set; }
    }

    internal sealed class TemplateRecord
    {
        [JsonPropertyName("fingerprint")]
        public string Fingerprint { get; set; } = "";

        [JsonPropertyName("refs")]
        public List<string> Refs { get; set; } = [];
    }
}

[JsonSerializable(typeof(BuildState))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class BuildStateJsonContext : JsonSerializerContext;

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

    /// <summary>Bundles written to the package folder only (the package's own mapping when update-only bundles exist).</summary>
    [JsonPropertyName("package")]
    public Dictionary<string, BundleRecord> Package { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Bundles written to the server folder only: the update-only bundles and the server's mapping beside them.</summary>
    [JsonPropertyName("server")]
    public Dictionary<string, BundleRecord> Server { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The static files copied into the server folder, by path below it.</summary>
    [JsonPropertyName("serverFiles")]
    public List<string> ServerFiles { get; set; } = [];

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

    public Dictionary<string, BundleRecord> RecordsFor(Target target) => target switch
    {
        Target.Package => Package,
        Target.Server => Server,
        _ => Bundles,
    };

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

/// <summary>Which output folders a bundle is written to.</summary>
internal enum Target
{
    Both,
    Package,
    Server,
}

[JsonSerializable(typeof(BuildState))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class BuildStateJsonContext : JsonSerializerContext;

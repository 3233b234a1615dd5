/*
 * Parses a template as JSON and returns the distinct asset paths it names, in ordinal order. Read
 * loads the file and owns the parsed document; Walk descends recursively and adds to the set Read
 * passes in. Failed reads and malformed JSON both surface as a BuildException naming the file.
 */
using System.Text.Json;

namespace Shell.Tools.Build;

/// <summary>Finds the {"asset": "&lt;package path&gt;"} references of a template.</summary>
internal static class TemplateReferences
{
    public static List<string> Read(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot read '{file}': {e.Message}", e);
        }
        try
        {
            // Editors on Windows save JSON with a byte order mark; the runtime reads past it too.
            var json = bytes.AsMemory();
            // The UTF-8 mark is three bytes, and JsonDocument rejects it as invalid JSON when
            // given raw bytes.
            if (json.Span.StartsWith("\uFEFF"u8))
                json = json[3..];
            // MaxDepth also bounds the recursion in Walk: deeper nesting fails here as a
            // JsonException.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 256 });
            var refs = new SortedSet<string>(StringComparer.Ordinal);
            Walk(doc.RootElement, refs);
            return [.. refs];
        }
        catch (JsonException e)
        {
            throw new BuildException($"'{file}' is not a valid template: {e.Message}", e);
        }
    }

    private static void Walk(JsonElement element, SortedSet<string> refs)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    // Paths with and without the package prefix end up as one entry. An "asset"
                    // whose value is an object or array is searched like any other property.
                    if (p.NameEquals("asset") && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } path)
                        refs.Add(path.StartsWith(Quarn.Assets.BundleAssetResolver.PackagePrefix, StringComparison.Ordinal) ? path[Quarn.Assets.BundleAssetResolver.PackagePrefix.Length..] : path);
                    else
                        Walk(p.Value, refs);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    Walk(item, refs);
                break;
        }
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarn.Templates;

/// <summary>
/// An object tree as data (JSON): names, active flags, components with their fields, children.
/// Instantiating builds the whole tree first, then runs the creation hooks, so behaviours wake
/// up with their references set. A template with "objects" at the top level holds several
/// roots (a scene file). Building names component types through the engine's
/// <see cref="ComponentTypes"/> and resolves asset references through its
/// <see cref="IAssetResolver"/> service.
/// </summary>
public sealed partial class Template : QuarnObject, IAssetReference
{
    private readonly JsonObject[] _roots;

    private Template(string name, JsonObject[] roots, string? sceneName)
        : base(name)
    {
        _roots = roots;
        SceneName = sceneName;
    }

    /// <summary>The "scene" name of a scene file, if it gives one.</summary>
    public string? SceneName { get; }

    public string AssetPath { get; set; } = string.Empty;

    public int RootCount => _roots.Length;

    /// <exception cref="InvalidDataException">The text is not a template.</exception>
    public static Template Parse(string json, string? name = null)
    {
        JsonNode? node;
        try
        {
            // Text decoded without looking for a byte order mark still starts with it.
            if (json.StartsWith('\uFEFF'))
            {
                json = json[1..];
            }
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name ?? "template"}: not valid JSON: {e.Message}", e);
        }
        if (node is not JsonObject top)
        {
            throw new InvalidDataException($"{name ?? "template"}: a template is a JSON object.");
        }
        if (top["objects"] is JsonArray objects)
        {
            var roots = objects.Select(o => o as JsonObject ?? throw new InvalidDataException($"{name}: every entry of \"objects\" is an object.")).ToArray();
            return new Template(name ?? "Scene", roots, TextOf(top, "scene", name));
        }
        return new Template(name ?? TextOf(top, "name", name) ?? "Template", [top], null);
    }

    /// <summary>Captures a live object tree (fields as they are now).</summary>
    private static string? TextOf(JsonObject top, string key, string? name) => top[key] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var text) => text,
        _ => throw new InvalidDataException($"{name ?? "template"}: \"{key}\" must be a string."),
    };

    public static Template FromObject(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var json = TemplateWriter.Write(root);
        return new Template(root.Name, [json], null);
    }

    public string ToJson(bool indented = true)
    {
        var options = new JsonSerializerOptions { WriteIndented = indented };
        if (_roots.Length == 1 && SceneName is null)
        {
            return _roots[0].ToJsonString(options);
        }
        var top = new JsonObject();
        if (SceneName is not null)
        {
            top["scene"] = SceneName;
        }
        top["objects"] = new JsonArray([.. _roots.Select(static r => (JsonNode)r.DeepClone())]);
        return top.ToJsonString(options);
    }

    /// <summary>Builds a copy of the (first) root under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public GameObject Instantiate(GameObject? parent = null)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (_roots.Length == 0)
        {
            throw new InvalidOperationException($"Template {Name} has no objects.");
        }
        return new TemplateReader(Name, [_roots[0]]).Build(parent)[0];
    }

    /// <summary>Builds every root.</summary>
    public GameObject[] InstantiateAll(GameObject? parent = null)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        return new TemplateReader(Name, _roots).Build(parent);
    }
}

/*
 * Turns template JSON into live objects in two passes inside one creation batch. Build first
 * creates the game objects and components of every root through BuildObject and AddComponent,
 * queueing each component with its JSON. Only then does ApplyFields fill in the members, because a
 * reference may point at an object that comes later in the tree or in another root. Faults in
 * single components or fields are logged and skipped, so the rest of the tree still gets built.
 * The lists are never cleared, so an instance serves one Build call.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarn.Logging;

namespace Quarn.Templates;

/// <summary>Builds objects from template JSON: objects and components first, then fields, then hooks.</summary>
internal sealed class TemplateReader(string templateName, JsonObject[] roots)
{
    /// <summary>
    /// Components that were really added, in creation order, each with the JSON entry its fields
    /// come from.
    /// </summary>
    private readonly List<(Component Component, JsonObject Data)> _pending = [];
    /// <summary>
    /// Reference paths are resolved against this list, so its order must match the order of the
    /// template's roots.
    /// </summary>
    private readonly List<GameObject> _builtRoots = [];
    private readonly Dictionary<GameObject, List<GameObject>> _children = [];
    /// <summary>
    /// Set at the start of Build, before anything can resolve a type name.
    /// </summary>
    private ComponentTypes _types = null!;
    private IAssetResolver? _assets;

    public GameObject[] Build(GameObject? parent)
    {
        var engine = Engine.Current;
        _types = ComponentTypes.For(engine);
        _assets = engine.Services.Get<IAssetResolver>();
        // Both passes stay inside the batch so that the creation hooks find the fields already
        // set.
        using (engine.BeginCreationBatch())
        {
            foreach (var root in roots)
            {
                var built = BuildObject(root, parent);
                _builtRoots.Add(built);
            }
            foreach (var (component, data) in _pending)
            {
                ApplyFields(component, data);
            }
        }
        return [.. _builtRoots];
    }

    private GameObject BuildObject(JsonObject data, GameObject? parent)
    {
        var name = Read<string>(data, "name", "an object") ?? "GameObject";
        var gameObject = new GameObject(name);
        // Attached before its components and children are made, so those are added to an object
        // that already has its place in the hierarchy.
        if (parent is not null)
        {
            gameObject.SetParent(parent);
            (_children.TryGetValue(parent, out var list) ? list : _children[parent] = []).Add(gameObject);
        }
        if (Read<string>(data, "tag", name) is { } tag)
        {
            gameObject.Tag = tag;
        }
        if (data["components"] is JsonArray components)
        {
            foreach (var entry in components.OfType<JsonObject>())
            {
                AddComponent(gameObject, entry);
            }
        }
        if (data["children"] is JsonArray children)
        {
            foreach (var child in children.OfType<JsonObject>())
            {
                BuildObject(child, gameObject);
            }
        }
        // Last, so children were attached under an active parent and hear one change.
        if (Read<bool?>(data, "active", name) == false)
        {
            gameObject.SetActive(false);
        }
        return gameObject;
    }

    private void AddComponent(GameObject gameObject, JsonObject entry)
    {
        var typeName = Read<string>(entry, "type", gameObject.Name);
        var type = typeName is null ? null : _types.Resolve(typeName);
        // An abstract type cannot be instantiated, and a type that is no Component cannot be
        // attached, so both are treated like an unknown name.
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error($"Template {templateName}: unknown component type \"{typeName}\" on \"{gameObject.Name}\"; skipped.");
            return;
        }
        try
        {
            var component = gameObject.AddComponent(type);
            // Queued only after AddComponent succeeded; a component that could not be added gets
            // no field pass.
            _pending.Add((component, entry));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TargetInvocationException)
        {
            Log.Error($"Template {templateName}: cannot add {typeName} to \"{gameObject.Name}\": {e.Message}");
        }
    }

    /// <summary>A plain value of the object's data; a value of the wrong kind is reported and read as missing.</summary>
    private T? Read<T>(JsonObject data, string key, string owner)
    {
        // A missing key and a JSON null both give default without a log entry. For "active" that
        // is why T is bool?: missing reads as null, which is not false, so the object stays
        // active.
        var node = data[key];
        if (node is null)
        {
            return default;
        }
        if (node is JsonValue value && value.TryGetValue<T>(out var result))
        {
            return result;
        }
        Log.Error($"Template {templateName}: \"{key}\" of \"{owner}\" has a value of the wrong kind; ignored.");
        return default;
    }

    /// <summary>
    /// Walks the keys of the JSON, not the members, so a member the template does not mention keeps
    /// the value the component gave it.
    /// </summary>
    private void ApplyFields(Component component, JsonObject data)
    {
        var members = TemplateMembers.Members(component.GetType());
        foreach (var (key, node) in data)
        {
            if (key == "type")
            {
                continue;
            }
            // The match is exact and case-sensitive.
            var member = Array.Find(members, m => m.Name == key);
            if (member is null)
            {
                Log.Warning($"Template {templateName}: {component.GetType().Name} on \"{component.Name}\" has no field \"{key}\".");
                continue;
            }
            // The try is per field: a bad value costs that one field, and the loop goes on with
            // the next key.
            try
            {
                var value = ReadValue(node, TemplateMembers.MemberType(member), component.GameObject);
                TemplateMembers.SetValue(member, component, value);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or InvalidCastException or FormatException or ArgumentException or NotSupportedException or TargetInvocationException)
            {
                // Reflection wraps an exception thrown by a property setter, so the inner message
                // is the one that tells what went wrong.
                Log.Error($"Template {templateName}: field {component.GetType().Name}.{key} on \"{component.Name}\": {(e.InnerException ?? e).Message}");
            }
        }
    }

    /// <summary>
    /// Engine objects, and arrays or lists of them, are read as references to existing objects or
    /// assets; only other types go to the JSON serializer. The reference cases must come first, or
    /// the serializer would try to build new engine objects from reference JSON.
    /// </summary>
    private object? ReadValue(JsonNode? node, Type type, GameObject context)
    {
        // Reflection stores null into a value-type member as that type's default, so an int field
        // given null becomes 0.
        if (node is null)
        {
            return null;
        }
        if (typeof(QuarnObject).IsAssignableFrom(type))
        {
            return ReadReference(node, type);
        }
        if (type.IsArray && typeof(QuarnObject).IsAssignableFrom(type.GetElementType()))
        {
            var element = type.GetElementType()!;
            // An entry that cannot be resolved stays in the array as null, so the others keep
            // their positions. A node that is not a JSON array fails the cast, which ApplyFields
            // reports.
            var items = ((JsonArray)node).Select(n => ReadReference(n, element)).ToArray();
            // The member needs an array of its exact element type; the object array from the query
            // could not be assigned to it.
            var array = Array.CreateInstance(element, items.Length);
            Array.Copy(items, array, items.Length);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)
            && typeof(QuarnObject).IsAssignableFrom(type.GetGenericArguments()[0]))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (JsonArray)node)
            {
                list.Add(ReadReference(item, element));
            }
            return list;
        }
        return node.Deserialize(type, EngineJson.Options);
    }

    private object? ReadReference(JsonNode? node, Type type)
    {
        if (node is not JsonObject reference)
        {
            return null;
        }
        // "asset" is tested before "ref", so it wins when a reference has both.
        if (reference["asset"] is JsonValue assetPath)
        {
            var path = assetPath.GetValue<string>();
            var asset = _assets?.Resolve(path, type);
            if (asset is null)
            {
                Log.Warning($"Template {templateName}: asset \"{path}\" ({type.Name}) not found.");
            }
            // The resolver's result is checked against the member's type here, since assigning a
            // wrong type would throw.
            return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
        }
        if (reference["ref"] is JsonValue refPath)
        {
            var target = FindByPath(refPath.GetValue<string>());
            if (target is null)
            {
                Log.Warning($"Template {templateName}: reference \"{refPath}\" names no object.");
                return null;
            }
            if (type == typeof(GameObject) || type == typeof(QuarnObject))
            {
                return target;
            }
            // The member's type may be a base class, so "component" can name the concrete one to
            // look for. Without it, or when the name does not resolve, the member's own type is
            // used.
            var componentType = reference["component"] is JsonValue c ? _types.Resolve(c.GetValue<string>()) ?? type : type;
            return target.GetComponent(componentType);
        }
        return null;
    }

    /// <summary>"Root/Child" by names, or "#0/2" by indices (root index, then child indices).</summary>
    private GameObject? FindByPath(string path)
    {
        if (path.StartsWith('#'))
        {
            // "#0/2" splits into "0" and "2": the first built root, then its third child. A bare
            // "#" leaves no parts and gives null, as does a number that does not parse or is out
            // of range.
            var parts = path[1..].Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || !int.TryParse(parts[0], out var rootIndex) || rootIndex < 0 || rootIndex >= _builtRoots.Count)
            {
                return null;
            }
            var current = _builtRoots[rootIndex].Transform;
            foreach (var part in parts.Skip(1))
            {
                if (!int.TryParse(part, out var index) || index < 0 || index >= current.ChildCount)
                {
                    return null;
                }
                current = current.GetChild(index);
            }
            return current.GameObject;
        }
        // "Root/Child/Leaf" splits into the root name "Root" and the rest "Child/Leaf", which
        // Transform.Find follows. The first root with that name decides; a later root of the same
        // name is not tried when the rest is not found.
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _builtRoots)
        {
            if (root.Name == rootName)
            {
                return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.GameObject;
            }
        }
        return null;
    }
}

/*
 * Walks a live object tree and records it as the JSON that TemplateReader takes in. WriteObject
 * recurses through the children and hands each component to WriteComponent, which saves the
 * members listed by TemplateMembers. The root is passed down through every call because references
 * are written as paths relative to it. What cannot be expressed that way, such as an object
 * outside the tree, becomes null.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarn.Templates;

/// <summary>Captures a live object tree as template JSON.</summary>
internal static class TemplateWriter
{
    public static JsonObject Write(GameObject root) => WriteObject(root, root);

    private static JsonObject WriteObject(GameObject o, GameObject root)
    {
        // The name is always written, while "active" and "tag" appear only when they differ from
        // the default that the reader leaves in place.
        var data = new JsonObject { ["name"] = o.Name };
        if (!o.ActiveSelf)
        {
            data["active"] = false;
        }
        if (o.Tag != "Untagged")
        {
            data["tag"] = o.Tag;
        }
        var components = new JsonArray();
        foreach (var component in o.Components)
        {
            if (!component.IsDestroyed)
            {
                components.Add(WriteComponent(component, root));
            }
        }
        data["components"] = components;
        if (o.Transform.ChildCount > 0)
        {
            var children = new JsonArray();
            // Children go out in sibling order, which the index paths of references depend on.
            for (var i = 0; i < o.Transform.ChildCount; i++)
            {
                children.Add(WriteObject(o.Transform.GetChild(i).GameObject, root));
            }
            data["children"] = children;
        }
        return data;
    }

    private static JsonObject WriteComponent(Component component, GameObject root)
    {
        var type = component.GetType();
        var data = new JsonObject { ["type"] = type.FullName };
        foreach (var member in TemplateMembers.Members(type))
        {
            var value = TemplateMembers.GetValue(member, component);
            data[member.Name] = WriteValue(value, TemplateMembers.MemberType(member), root);
        }
        return data;
    }

    private static JsonNode? WriteValue(object? value, Type type, GameObject root)
    {
        // Case order matters: engine objects and collections of them must be caught before the
        // default case, which would serialize their contents instead of a reference.
        switch (value)
        {
            case null:
                return null;
            case QuarnObject reference:
                return WriteReference(reference, root);
            case IList list when list.GetType().IsArray ? typeof(QuarnObject).IsAssignableFrom(list.GetType().GetElementType())
                : list.GetType().IsGenericType && typeof(QuarnObject).IsAssignableFrom(list.GetType().GetGenericArguments()[0]):
                var array = new JsonArray();
                foreach (var item in list)
                {
                    // A null keeps the slot, so the remaining items hold their positions.
                    array.Add(item is QuarnObject q ? WriteReference(q, root) : null);
                }
                return array;
            default:
                // Serialized as the member's declared type, the same type the reader deserializes
                // to.
                return JsonSerializer.SerializeToNode(value, type, EngineJson.Options);
        }
    }

    private static JsonObject? WriteReference(QuarnObject reference, GameObject root)
    {
        if (reference.IsDestroyed)
        {
            return null;
        }
        // A component is located through its game object; its own type is added below as
        // "component".
        var target = reference as GameObject ?? (reference as Component)?.GameObject;
        if (target is not null)
        {
            var path = IndexPath(target, root);
            if (path is null)
            {
                return null; // outside the tree: a copy cannot point back at the original's world
            }
            var node = new JsonObject { ["ref"] = path };
            if (reference is Component c)
            {
                node["component"] = c.GetType().FullName;
            }
            return node;
        }
        if (reference is IAssetReference { AssetPath.Length: > 0 } asset)
        {
            return new JsonObject { ["asset"] = asset.AssetPath };
        }
        return null;
    }

    // Index paths stay exact when siblings share a name.
    private static string? IndexPath(GameObject target, GameObject root)
    {
        // Collected from the target upward, then reversed. For a target that is child 2 of the
        // root's child 1, the list grows 2, 1, 0 and gives "#0/1/2"; the root itself gives "#0".
        // The leading 0 is fixed because a capture has one root, whatever that root's own sibling
        // index is.
        var indices = new List<int>();
        for (var o = target; o != root; o = o.Parent)
        {
            // The climb passed the topmost object without meeting the root, so the target lies
            // outside the captured tree.
            if (o is null)
            {
                return null;
            }
            indices.Add(o.Transform.GetSiblingIndex());
        }
        indices.Add(0);
        indices.Reverse();
        return "#" + string.Join('/', indices);
    }
}

using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Session.Protobuf;

/// <summary>
/// A message description read once into plain lookups, so encoding and decoding do not walk JSON
/// nodes (nor make their texts) for every field. Descriptions are not changed after the handshake.
/// </summary>
internal sealed class CompiledMessage
{
    private static readonly ConditionalWeakTable<JsonObject, CompiledMessage> s_cache = [];
    private static readonly object s_compileLock = new();

    private readonly JsonObject _protos;
    private readonly JsonObject _description;
    private readonly Dictionary<string, CompiledField> _byName = [];
    private readonly Dictionary<uint, CompiledField> _byTag = [];
    private readonly List<CompiledField> _withOption = [];

    private CompiledMessage(JsonObject protos, JsonObject description)
    {
        _protos = protos;
        _description = description;
        foreach (var (name, node) in description)
        {
            if (node is not JsonObject field)
                continue;
            var compiled = new CompiledField(this, name, field);
            _byName[name] = compiled;
            if (compiled.Option != FieldOption.None)
                _withOption.Add(compiled);
        }
        if (description["__tags"] is JsonObject tags)
        {
            foreach (var (key, node) in tags)
            {
                if (uint.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var tag)
                    && tag.ToString(CultureInfo.InvariantCulture) == key
                    && ProtoLookup.TextOf(node) is { } name
                    && _byName.TryGetValue(name, out var field))
                {
                    _byTag[tag] = field;
                }
            }
        }
    }

    /// <summary>The fields that have an option, in the description's order.</summary>
    internal List<CompiledField> WithOption => _withOption;

    internal static CompiledMessage Of(JsonObject protos, JsonObject description)
    {
        if (s_cache.TryGetValue(description, out var compiled))
            return compiled;
        // JSON nodes fill themselves in lazily on first read, which is not safe across threads.
        lock (s_compileLock)
            return s_cache.GetValue(description, d => new CompiledMessage(protos, d));
    }

    internal bool TryGetField(string name, out CompiledField field) => _byName.TryGetValue(name, out field!);

    internal bool TryGetTag(uint tag, out CompiledField field) => _byTag.TryGetValue(tag, out field!);

    /// <summary>The description of a message type used here, or null when no lookup finds it.</summary>
    internal CompiledMessage? Resolve(string type)
    {
        JsonObject? nested;
        lock (s_compileLock)
            nested = ProtoLookup.MessageType(_protos, _description, type);
        return nested is null ? null : Of(_protos, nested);
    }
}

/*
 * Turns a parsed JSON schema tree into linked RapidJsonSchema objects that a validator can walk
 * without reading the keywords again. Compile starts at the root, and Schema calls itself for
 * subschemas through Objects, Arrays and SchemaList, while a dictionary keyed by node identity
 * keeps one compiled object per node. A $ref is only noted during that walk; afterwards Resolve
 * looks it up in the tree and links it, compiling targets the walk did not reach. The result keeps
 * lists and nodes of the source tree, so that tree must stay unchanged afterwards.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>One compiled schema of a draft-04 schema document. Each keyword is read once, when
/// the document is made; absent keywords are null (or their neutral value).</summary>
internal sealed class RapidJsonSchema(string path)
{
    /// <summary>Where this schema is in its document, as a URI fragment ("#/properties/a").</summary>
    public string Path { get; } = path;

    /// <summary>The schema a <c>$ref</c> names; draft-04 ignores the other keywords beside it.</summary>
    public RapidJsonSchema? Ref { get; set; }

    /// <summary>Allowed types, or 0 for any.</summary>
    public RapidJsonTypes Types { get; set; }

    public List<RapidJsonNode>? Enum { get; set; }

    /// <summary>
    /// A schema that says "const": null holds a node of kind Null here; a C# null means that the
    /// keyword is absent.
    /// </summary>
    public RapidJsonNode? Const { get; set; }

    /// <summary>
    /// Names stay as the bytes of the document, because the validator compares them byte for byte
    /// with the member names.
    /// </summary>
    public List<(byte[] Name, RapidJsonSchema Schema)>? Properties { get; set; }

    public List<byte[]>? Required { get; set; }

    /// <summary>
    /// False refuses members that neither Properties nor PatternProperties cover. When the keyword
    /// is a schema this stays true, and AdditionalProperties holds the schema those members must
    /// meet.
    /// </summary>
    public bool AdditionalPropertiesAllowed { get; set; } = true;

    public RapidJsonSchema? AdditionalProperties { get; set; }

    public List<(Regex Pattern, string Source, RapidJsonSchema Schema)>? PatternProperties { get; set; }

    /// <summary>
    /// In each entry just one of Names and Schema is set: Names lists members that must be present
    /// beside Name, Schema must accept the whole object.
    /// </summary>
    public List<(byte[] Name, List<byte[]>? Names, RapidJsonSchema? Schema)>? Dependencies { get; set; }

    /// <summary>
    /// The neutral values 0 and long.MaxValue let the validator compare counts without testing
    /// whether the keyword was given.
    /// </summary>
    public long MinProperties { get; set; }

    public long MaxProperties { get; set; } = long.MaxValue;

    public RapidJsonSchema? Items { get; set; }

    /// <summary>
    /// Schemas by position: item 0 meets entry 0, and items past the end fall to
    /// AdditionalItemsAllowed and AdditionalItems, which have no effect while this is null.
    /// </summary>
    public List<RapidJsonSchema>? ItemsTuple { get; set; }

    public bool AdditionalItemsAllowed { get; set; } = true;

    public RapidJsonSchema? AdditionalItems { get; set; }

    public long MinItems { get; set; }

    public long MaxItems { get; set; } = long.MaxValue;

    public bool UniqueItems { get; set; }

    /// <summary>
    /// Kept as a node, not a double, so that an integer limit is compared with an integer value
    /// exactly even beyond 2^53.
    /// </summary>
    public RapidJsonNode? Minimum { get; set; }

    /// <summary>
    /// Changes how Minimum is compared and does nothing without it: with a minimum of 5, the value
    /// 5 then fails.
    /// </summary>
    public bool ExclusiveMinimum { get; set; }

    public RapidJsonNode? Maximum { get; set; }

    public bool ExclusiveMaximum { get; set; }

    /// <summary>
    /// Above 0 when set by the compiler; the validator's integer remainder relies on that.
    /// </summary>
    public RapidJsonNode? MultipleOf { get; set; }

    public long MinLength { get; set; }

    public long MaxLength { get; set; } = long.MaxValue;

    public Regex? Pattern { get; set; }

    public string? PatternSource { get; set; }

    public List<RapidJsonSchema>? AllOf { get; set; }

    public List<RapidJsonSchema>? AnyOf { get; set; }

    public List<RapidJsonSchema>? OneOf { get; set; }

    public RapidJsonSchema? Not { get; set; }
}

/// <summary>
/// Bits, so that one value can hold several types: ["string", "null"] becomes 16 | 1 = 17. The
/// validator prints the member names in lower case in its messages, so a rename here changes those
/// texts.
/// </summary>
[Flags]
internal enum RapidJsonTypes
{
    None = 0,
    Null = 1,
    Boolean = 2,
    Integer = 4,
    Number = 8,
    String = 16,
    Array = 32,
    Object = 64,
}

/// <summary>Compiles a schema document. A schema is outside input: patterns get a match timeout,
/// and a <c>$ref</c> is only followed inside the document (remote ones are refused, never fetched).</summary>
internal sealed class RapidJsonSchemaCompiler
{
    /// <summary>How long one pattern may take on one string before validation gives up on it.</summary>
    public static readonly TimeSpan PatternTimeout = TimeSpan.FromMilliseconds(200);

    private readonly RapidJsonNode _root;
    /// <summary>
    /// Holds one unescaped pointer token at a time while a reference is looked up; the next escaped
    /// token overwrites it.
    /// </summary>
    private readonly ByteBuffer _scratch = new(capacity: 64);
    // One compiled schema per schema node, so that references (also recursive ones) share it.
    private readonly Dictionary<RapidJsonNode, RapidJsonSchema> _compiled = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// References noted but not yet linked. Resolve may append to the list, but cuts it back to its
    /// earlier length before returning, so the index loop in Compile sees a stable list.
    /// </summary>
    private readonly List<(RapidJsonSchema Schema, string Ref)> _refs = [];

    private RapidJsonSchemaCompiler(RapidJsonNode root) => _root = root;

    public static RapidJsonSchema Compile(RapidJsonNode root)
    {
        var c = new RapidJsonSchemaCompiler(root);
        var schema = c.Schema(root, "#");
        // References are resolved last: their targets may be compiled under other paths first.
        for (var i = 0; i < c._refs.Count; i++)
            c.Resolve(c._refs[i].Schema, c._refs[i].Ref);
        return schema;
    }

    private static LuaScriptError Invalid(string path, string message) => new("invalid schema at '" + path + "': " + message);

    /// <summary>
    /// Gives the compiled form of a node, made on the first request. The path serves for messages
    /// and belongs to that first request: a node reached later by another route keeps its earlier
    /// Path.
    /// </summary>
    private RapidJsonSchema Schema(RapidJsonNode node, string path)
    {
        // This may be a schema whose keywords or Ref are not filled in yet; callers only store the
        // object and do not read it while compiling.
        if (_compiled.TryGetValue(node, out var done))
            return done;
        // A stack overflow ends the process and cannot be caught, so deep nesting is turned into a
        // script error while stack is left.
        if (!System.Runtime.CompilerServices.RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw Invalid(path, "nested too deep");
        if (node.Kind != RapidJsonKind.Object)
            throw Invalid(path, "a schema must be an object");
        var s = new RapidJsonSchema(path);
        _compiled.Add(node, s);
        var m = node.Members;
        if (m.Get("$ref"u8) is { } r)
        {
            if (r.Kind != RapidJsonKind.String)
                throw Invalid(path, "'$ref' must be a string");
            // Returning at once leaves the keywords beside $ref unread, so a subschema below one
            // of them is compiled only if some reference names it.
            _refs.Add((s, Encoding.UTF8.GetString(r.String)));
            return s;
        }
        if (m.Get("type"u8) is { } type)
            s.Types = Types(type, path);
        if (m.Get("enum"u8) is { } e)
        {
            if (e.Kind != RapidJsonKind.Array || e.Items.Count == 0)
                throw Invalid(path, "'enum' must be a non-empty array");
            s.Enum = e.Items;
        }
        s.Const = m.Get("const"u8);
        Objects(s, m, path);
        Arrays(s, m, path);
        Numbers(s, m, path);
        Strings(s, m, path);
        s.AllOf = SchemaList(m, "allOf"u8, path);
        s.AnyOf = SchemaList(m, "anyOf"u8, path);
        s.OneOf = SchemaList(m, "oneOf"u8, path);
        if (m.Get("not"u8) is { } not)
            s.Not = Schema(not, path + "/not");
        // Only reached through references, but compiled so that errors in them show up now.
        if (m.Get("definitions"u8) is { Kind: RapidJsonKind.Object } defs)
        {
            // The returned schemas are dropped here but stay in the dictionary, where Resolve
            // finds them under this path.
            for (var i = 0; i < defs.Members.Count; i++)
                Schema(defs.Members.ValueAt(i), path + "/definitions/" + Token(defs.Members.KeyAt(i)));
        }
        return s;
    }

    private static RapidJsonTypes Types(RapidJsonNode type, string path)
    {
        if (type.Kind == RapidJsonKind.String)
            return TypeName(type.String, path);
        if (type.Kind != RapidJsonKind.Array)
            throw Invalid(path, "'type' must be a string or an array of strings");
        var t = RapidJsonTypes.None;
        foreach (var item in type.Items)
        {
            if (item.Kind != RapidJsonKind.String)
                throw Invalid(path, "'type' must be a string or an array of strings");
            t |= TypeName(item.String, path);
        }
        return t;
    }

    private static RapidJsonTypes TypeName(ReadOnlySpan<byte> name, string path) => name switch
    {
        _ when name.SequenceEqual("null"u8) => RapidJsonTypes.Null,
        _ when name.SequenceEqual("boolean"u8) => RapidJsonTypes.Boolean,
        _ when name.SequenceEqual("integer"u8) => RapidJsonTypes.Integer,
        _ when name.SequenceEqual("number"u8) => RapidJsonTypes.Number,
        _ when name.SequenceEqual("string"u8) => RapidJsonTypes.String,
        _ when name.SequenceEqual("array"u8) => RapidJsonTypes.Array,
        _ when name.SequenceEqual("object"u8) => RapidJsonTypes.Object,
        _ => throw Invalid(path, "unknown type '" + Encoding.UTF8.GetString(name) + "'"),
    };

    private void Objects(RapidJsonSchema s, RapidJsonMembers m, string path)
    {
        if (m.Get("properties"u8) is { } props)
        {
            var members = ObjectOf(props, "properties", path);
            s.Properties = [];
            for (var i = 0; i < members.Count; i++)
                s.Properties.Add((members.KeyAt(i), Schema(members.ValueAt(i), path + "/properties/" + Token(members.KeyAt(i)))));
        }
        if (m.Get("required"u8) is { } required)
            s.Required = Names(required, "required", path);
        if (m.Get("additionalProperties"u8) is { } additional)
        {
            // The boolean form is handled here because Schema accepts only objects; any other kind
            // of value fails there.
            if (additional.Kind is RapidJsonKind.True or RapidJsonKind.False)
                s.AdditionalPropertiesAllowed = additional.Kind == RapidJsonKind.True;
            else
                s.AdditionalProperties = Schema(additional, path + "/additionalProperties");
        }
        if (m.Get("patternProperties"u8) is { } patterns)
        {
            var members = ObjectOf(patterns, "patternProperties", path);
            s.PatternProperties = [];
            for (var i = 0; i < members.Count; i++)
            {
                var source = Encoding.UTF8.GetString(members.KeyAt(i));
                var at = path + "/patternProperties/" + Token(members.KeyAt(i));
                s.PatternProperties.Add((Regex(source, at), source, Schema(members.ValueAt(i), at)));
            }
        }
        if (m.Get("dependencies"u8) is { } deps)
        {
            var members = ObjectOf(deps, "dependencies", path);
            s.Dependencies = [];
            for (var i = 0; i < members.Count; i++)
            {
                var dep = members.ValueAt(i);
                var at = path + "/dependencies/" + Token(members.KeyAt(i));
                // An array lists member names, any other value must be a schema: {"a": ["b"]}
                // demands b beside a, while {"a": {...}} puts the whole object to a schema.
                s.Dependencies.Add(dep.Kind == RapidJsonKind.Array
                    ? (members.KeyAt(i), Names(dep, "dependencies", path), null)
                    : (members.KeyAt(i), null, Schema(dep, at)));
            }
        }
        s.MinProperties = Count(m, "minProperties"u8, path) ?? 0;
        s.MaxProperties = Count(m, "maxProperties"u8, path) ?? long.MaxValue;
    }

    private void Arrays(RapidJsonSchema s, RapidJsonMembers m, string path)
    {
        if (m.Get("items"u8) is { } items)
        {
            if (items.Kind == RapidJsonKind.Array)
            {
                // An empty array still makes a tuple, of length 0, so that additionalItems then
                // governs each item.
                s.ItemsTuple = [];
                for (var i = 0; i < items.Items.Count; i++)
                    s.ItemsTuple.Add(Schema(items.Items[i], path + "/items/" + i));
            }
            else
            {
                s.Items = Schema(items, path + "/items");
            }
        }
        if (m.Get("additionalItems"u8) is { } additional)
        {
            if (additional.Kind is RapidJsonKind.True or RapidJsonKind.False)
                s.AdditionalItemsAllowed = additional.Kind == RapidJsonKind.True;
            else
                s.AdditionalItems = Schema(additional, path + "/additionalItems");
        }
        s.MinItems = Count(m, "minItems"u8, path) ?? 0;
        s.MaxItems = Count(m, "maxItems"u8, path) ?? long.MaxValue;
        s.UniqueItems = Flag(m, "uniqueItems"u8, path);
    }

    private static void Numbers(RapidJsonSchema s, RapidJsonMembers m, string path)
    {
        s.Minimum = Number(m, "minimum"u8, path);
        s.Maximum = Number(m, "maximum"u8, path);
        s.ExclusiveMinimum = Flag(m, "exclusiveMinimum"u8, path);
        s.ExclusiveMaximum = Flag(m, "exclusiveMaximum"u8, path);
        s.MultipleOf = Number(m, "multipleOf"u8, path);
        // A zero divisor would make the integer remainder in the validator throw, and so it is
        // refused here together with negative ones.
        if (s.MultipleOf is { } d && d.AsDouble <= 0)
            throw Invalid(path, "'multipleOf' must be above 0");
    }

    private static void Strings(RapidJsonSchema s, RapidJsonMembers m, string path)
    {
        s.MinLength = Count(m, "minLength"u8, path) ?? 0;
        s.MaxLength = Count(m, "maxLength"u8, path) ?? long.MaxValue;
        if (m.Get("pattern"u8) is { } pattern)
        {
            if (pattern.Kind != RapidJsonKind.String)
                throw Invalid(path, "'pattern' must be a string");
            s.PatternSource = Encoding.UTF8.GetString(pattern.String);
            s.Pattern = Regex(s.PatternSource, path + "/pattern");
        }
    }

    // ECMA-262 classes (\d is ASCII only, as in JavaScript); constructs that .NET's ECMAScript
    // mode lacks (\p{..}, named groups, lookbehind) fall back to its own syntax. Unanchored, as
    // the keyword is.
    private static Regex Regex(string source, string path)
    {
        // The first failure is swallowed, and only the message of the second try reaches the
        // script. PatternTimeout goes into both forms, so a slow match throws
        // RegexMatchTimeoutException instead of running on.
        try
        {
            return new Regex(source, RegexOptions.ECMAScript, PatternTimeout);
        }
        catch (ArgumentException)
        {
        }
        try
        {
            return new Regex(source, RegexOptions.CultureInvariant, PatternTimeout);
        }
        catch (ArgumentException e)
        {
            throw Invalid(path, "bad pattern '" + source + "': " + e.Message);
        }
    }

    /// <summary>
    /// Null when the keyword is absent. An empty list is refused, so the validator need not decide
    /// what anyOf or oneOf of no schemas means.
    /// </summary>
    private List<RapidJsonSchema>? SchemaList(RapidJsonMembers m, ReadOnlySpan<byte> keyword, string path)
    {
        if (m.Get(keyword) is not { } list)
            return null;
        var name = Encoding.UTF8.GetString(keyword);
        if (list.Kind != RapidJsonKind.Array || list.Items.Count == 0)
            throw Invalid(path, "'" + name + "' must be a non-empty array of schemas");
        var schemas = new List<RapidJsonSchema>(list.Items.Count);
        for (var i = 0; i < list.Items.Count; i++)
            schemas.Add(Schema(list.Items[i], path + "/" + name + "/" + i));
        return schemas;
    }

    private static RapidJsonMembers ObjectOf(RapidJsonNode node, string keyword, string path) =>
        node.Kind == RapidJsonKind.Object ? node.Members : throw Invalid(path, "'" + keyword + "' must be an object");

    private static List<byte[]> Names(RapidJsonNode node, string keyword, string path)
    {
        if (node.Kind != RapidJsonKind.Array)
            throw Invalid(path, "'" + keyword + "' must be an array of strings");
        var names = new List<byte[]>(node.Items.Count);
        foreach (var item in node.Items)
        {
            if (item.Kind != RapidJsonKind.String)
                throw Invalid(path, "'" + keyword + "' must be an array of strings");
            names.Add(item.String);
        }
        return names;
    }

    private static long? Count(RapidJsonMembers m, ReadOnlySpan<byte> keyword, string path)
    {
        if (m.Get(keyword) is not { } n)
            return null;
        // A float counts when it has no fraction and fits a long: 3.0 gives 3, while 2.5 and 1e19
        // are refused. The bound keeps the cast below in range.
        var integral = n.Kind == RapidJsonKind.Integer || (n.Kind == RapidJsonKind.Float && n.Float == Math.Floor(n.Float) && Math.Abs(n.Float) < NumberText.TwoTo63);
        if (!integral || n.AsDouble < 0)
            throw Invalid(path, "'" + Encoding.UTF8.GetString(keyword) + "' must be a non-negative integer");
        return n.Kind == RapidJsonKind.Integer ? n.Integer : (long)n.Float;
    }

    private static RapidJsonNode? Number(RapidJsonMembers m, ReadOnlySpan<byte> keyword, string path)
    {
        var n = m.Get(keyword);
        if (n != null && !n.IsNumber)
            throw Invalid(path, "'" + Encoding.UTF8.GetString(keyword) + "' must be a number");
        return n;
    }

    private static bool Flag(RapidJsonMembers m, ReadOnlySpan<byte> keyword, string path)
    {
        var n = m.Get(keyword);
        if (n == null)
            return false;
        if (n.Kind is not (RapidJsonKind.True or RapidJsonKind.False))
            throw Invalid(path, "'" + Encoding.UTF8.GetString(keyword) + "' must be a boolean");
        return n.Kind == RapidJsonKind.True;
    }

    /// <summary>
    /// Links s to the schema its reference names. A target the walk already compiled comes from the
    /// dictionary; one outside the known keywords, such as "#/shared/a", is compiled now, with the
    /// reference as its path.
    /// </summary>
    private void Resolve(RapidJsonSchema s, string reference)
    {
        if (reference.Length == 0 || reference[0] != '#')
            throw Invalid(s.Path, "remote reference '" + reference + "' is not supported; only references inside the document ('#...') are");
        // The text starts with '#' by now, so the pointer is read in its fragment form, where
        // "#/definitions/a%20b" names the member "a b".
        var target = RapidJsonPointer.Get(_root, Encoding.UTF8.GetBytes(reference), _scratch)
            ?? throw Invalid(s.Path, "reference '" + reference + "' names nothing in the document");
        var count = _refs.Count;
        s.Ref = Schema(target, reference);
        // A target compiled just now may hold references of its own.
        for (var i = count; i < _refs.Count; i++)
            Resolve(_refs[i].Schema, _refs[i].Ref);
        // Removes just the references that were added and resolved here; left in the list, they
        // would be resolved a second time by Compile.
        _refs.RemoveRange(count, _refs.Count - count);
    }

    /// <summary>A member name as a pointer token.</summary>
    public static string Token(ReadOnlySpan<byte> name) =>
        Encoding.UTF8.GetString(name).Replace("~", "~0", StringComparison.Ordinal).Replace("/", "~1", StringComparison.Ordinal);
}

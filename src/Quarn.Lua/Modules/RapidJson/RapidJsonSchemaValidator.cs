/*
 * Checks one JSON node against a compiled schema and gives the first failure as text, or null when
 * the value is valid. Validate resets the state and calls Check, which follows references and
 * hands the rest to Keywords; that picks the checks for the value's kind and then the combining
 * keywords. Those come back to Check for the same value, while members and items go through Child.
 * _path holds the place in the value for messages and _depth counts schema steps on one value, so
 * an object runs one validation at a time.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>Validates a node against a compiled schema. The first failure is kept with the
/// keyword, the instance pointer and the schema it belongs to.</summary>
internal sealed class RapidJsonSchemaValidator(RapidJsonSchema root)
{
    // Applications of schemas to one instance in a row (through $ref, allOf, ...) before a
    // loop such as {"$ref": "#"} is called one.
    private const int MaxDepth = 512;

    /// <summary>
    /// Pointer tokens from the root to the value being checked. They must be escaped before they
    /// are added, since Fail joins them as they are.
    /// </summary>
    private readonly List<string> _path = [];
    private int _depth;

    /// <summary>Null when <paramref name="instance"/> is valid, else what failed.</summary>
    public string? Validate(RapidJsonNode instance)
    {
        _path.Clear();
        _depth = 0;
        return Check(root, instance);
    }

    /// <summary>
    /// Has to run while the path still stands, because Child removes its token on return: a failure
    /// in member b of member a reads "#/a/b", one at the root "#".
    /// </summary>
    private string Fail(RapidJsonSchema s, string keyword, string detail)
    {
        var pointer = new StringBuilder("#");
        foreach (var token in _path)
            pointer.Append('/').Append(token);
        return "'" + keyword + "' failed at '" + pointer + "' (schema '" + s.Path + "'): " + detail;
    }

    private string? Check(RapidJsonSchema s, RapidJsonNode v)
    {
        // The 513th nested application on one value fails. The counter is taken back by hand here,
        // since the finally below covers only the try block. Too little stack left ends in the
        // same failure.
        if (++_depth > MaxDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            _depth--;
            return Fail(s, "$ref", "the schema refers to itself without end");
        }
        try
        {
            return s.Ref != null ? Check(s.Ref, v) : Keywords(s, v);
        }
        finally
        {
            _depth--;
        }
    }

    // Descending into an instance member starts a new run of applications.
    private string? Child(RapidJsonSchema s, RapidJsonNode v, string token)
    {
        _path.Add(token);
        // A recursive schema on nested data uses up one level of the data per turn, so each level
        // gets the full count; only the stack check bounds the total.
        var depth = _depth;
        _depth = 0;
        try
        {
            return Check(s, v);
        }
        finally
        {
            _depth = depth;
            _path.RemoveAt(_path.Count - 1);
        }
    }

    /// <summary>
    /// Keywords for other kinds are not looked at: {"minLength": 3} accepts the number 5. The order
    /// fixes which failure is reported when several apply.
    /// </summary>
    private string? Keywords(RapidJsonSchema s, RapidJsonNode v)
    {
        if (s.Types != RapidJsonTypes.None && (s.Types & TypeOf(v)) == 0)
            return Fail(s, "type", "expected " + TypeList(s.Types) + ", got " + TypeName(v));
        if (s.Enum != null && !s.Enum.Exists(e => RapidJsonNodeEquality.Instance.Equals(e, v)))
            return Fail(s, "enum", "the value is not one of the allowed values");
        if (s.Const != null && !RapidJsonNodeEquality.Instance.Equals(s.Const, v))
            return Fail(s, "const", "the value is not the required value");
        var error = v.Kind switch
        {
            RapidJsonKind.Object => Object(s, v),
            RapidJsonKind.Array => Array(s, v.Items),
            RapidJsonKind.Integer or RapidJsonKind.Float => Number(s, v),
            RapidJsonKind.String => String(s, v.String),
            _ => null,
        };
        return error ?? Combined(s, v);
    }

    /// <summary>
    /// Integers carry both bits, 4 | 8 = 12, so that a schema of type number accepts them; 2.5
    /// gives just 8.
    /// </summary>
    private static RapidJsonTypes TypeOf(RapidJsonNode v) => v.Kind switch
    {
        RapidJsonKind.Null => RapidJsonTypes.Null,
        RapidJsonKind.True or RapidJsonKind.False => RapidJsonTypes.Boolean,
        RapidJsonKind.Integer => RapidJsonTypes.Integer | RapidJsonTypes.Number,
        // Lua has 2.0 where JSON text has 2: an integral float counts as an integer.
        RapidJsonKind.Float => v.Float == Math.Floor(v.Float) ? RapidJsonTypes.Integer | RapidJsonTypes.Number : RapidJsonTypes.Number,
        RapidJsonKind.String => RapidJsonTypes.String,
        RapidJsonKind.Array => RapidJsonTypes.Array,
        _ => RapidJsonTypes.Object,
    };

    private static string TypeName(RapidJsonNode v) => v.Kind switch
    {
        RapidJsonKind.Null => "null",
        RapidJsonKind.True or RapidJsonKind.False => "boolean",
        RapidJsonKind.Integer => "integer",
        RapidJsonKind.Float => "number",
        RapidJsonKind.String => "string",
        RapidJsonKind.Array => "array",
        _ => "object",
    };

    private static string TypeList(RapidJsonTypes types)
    {
        var names = new List<string>();
        // Names come in the order of the enum values, not of the schema: ["string", "null"] gives
        // "null or string".
        foreach (var t in System.Enum.GetValues<RapidJsonTypes>())
        {
            if (t != RapidJsonTypes.None && (types & t) != 0)
                names.Add(t.ToString().ToLowerInvariant());
        }
        return string.Join(" or ", names);
    }

    private string? Object(RapidJsonSchema s, RapidJsonNode v)
    {
        var m = v.Members;
        if (m.Count < s.MinProperties)
            return Fail(s, "minProperties", "expected at least " + s.MinProperties + " properties, got " + m.Count);
        if (m.Count > s.MaxProperties)
            return Fail(s, "maxProperties", "expected at most " + s.MaxProperties + " properties, got " + m.Count);
        if (s.Required != null)
        {
            foreach (var name in s.Required)
            {
                if (m.Find(name) < 0)
                    return Fail(s, "required", "missing property '" + Text(name) + "'");
            }
        }
        if (s.Dependencies != null)
        {
            foreach (var (name, names, schema) in s.Dependencies)
            {
                // An absent member makes no demand. A schema dependency below judges the whole
                // object, so it goes through Check and leaves the path as it is.
                if (m.Find(name) < 0)
                    continue;
                if (names != null)
                {
                    foreach (var needed in names)
                    {
                        if (m.Find(needed) < 0)
                            return Fail(s, "dependencies", "property '" + Text(name) + "' needs property '" + Text(needed) + "'");
                    }
                }
                else if (Check(schema!, v) is { } error)
                {
                    return error;
                }
            }
        }
        for (var i = 0; i < m.Count; i++)
        {
            var key = m.KeyAt(i);
            // A member can be covered several times and must then pass each schema. With property
            // "a" and pattern "^a", member a meets both schemas, ab meets the pattern's, and b is
            // left as additional.
            var matched = false;
            if (s.Properties != null)
            {
                foreach (var (name, schema) in s.Properties)
                {
                    if (!key.AsSpan().SequenceEqual(name))
                        continue;
                    matched = true;
                    if (Child(schema, m.ValueAt(i), RapidJsonSchemaCompiler.Token(key)) is { } error)
                        return error;
                }
            }
            if (s.PatternProperties != null)
            {
                var text = Text(key);
                foreach (var (pattern, source, schema) in s.PatternProperties)
                {
                    var found = Matches(pattern, text);
                    // A match that ran out of time proves nothing either way, so it is a failure
                    // rather than a member left unmatched.
                    if (found == null)
                        return Fail(s, "patternProperties", "matching '" + source + "' took too long");
                    if (found == false)
                        continue;
                    matched = true;
                    if (Child(schema, m.ValueAt(i), RapidJsonSchemaCompiler.Token(key)) is { } error)
                        return error;
                }
            }
            if (matched)
                continue;
            if (!s.AdditionalPropertiesAllowed)
                return Fail(s, "additionalProperties", "property '" + Text(key) + "' is not allowed");
            if (s.AdditionalProperties != null && Child(s.AdditionalProperties, m.ValueAt(i), RapidJsonSchemaCompiler.Token(key)) is { } extra)
                return extra;
        }
        return null;
    }

    private string? Array(RapidJsonSchema s, List<RapidJsonNode> items)
    {
        if (items.Count < s.MinItems)
            return Fail(s, "minItems", "expected at least " + s.MinItems + " items, got " + items.Count);
        if (items.Count > s.MaxItems)
            return Fail(s, "maxItems", "expected at most " + s.MaxItems + " items, got " + items.Count);
        if (s.UniqueItems)
        {
            // TryAdd keeps the first index of equal items, so [1, 2, 1] reports items 0 and 2. The
            // comparer is the one that enum and const use.
            var seen = new Dictionary<RapidJsonNode, int>(items.Count, RapidJsonNodeEquality.Instance);
            for (var i = 0; i < items.Count; i++)
            {
                if (!seen.TryAdd(items[i], i))
                    return Fail(s, "uniqueItems", "items " + seen[items[i]] + " and " + i + " are equal");
            }
        }
        for (var i = 0; i < items.Count; i++)
        {
            RapidJsonSchema? schema;
            if (s.ItemsTuple == null)
            {
                schema = s.Items;
            }
            else if (i < s.ItemsTuple.Count)
            {
                schema = s.ItemsTuple[i];
            }
            else
            {
                // Reached only after the items within the tuple have passed, so a bad item there
                // is reported before the surplus.
                if (!s.AdditionalItemsAllowed)
                    return Fail(s, "additionalItems", "expected at most " + s.ItemsTuple.Count + " items, got " + items.Count);
                schema = s.AdditionalItems;
            }
            if (schema != null && Child(schema, items[i], i.ToString(CultureInfo.InvariantCulture)) is { } error)
                return error;
        }
        return null;
    }

    private string? Number(RapidJsonSchema s, RapidJsonNode v)
    {
        if (s.Minimum is { } min)
        {
            var c = Compare(v, min);
            if (c < 0 || (c == 0 && s.ExclusiveMinimum))
                return Fail(s, "minimum", Show(v) + " is " + (s.ExclusiveMinimum ? "not above " : "below ") + Show(min));
        }
        if (s.Maximum is { } max)
        {
            var c = Compare(v, max);
            if (c > 0 || (c == 0 && s.ExclusiveMaximum))
                return Fail(s, "maximum", Show(v) + " is " + (s.ExclusiveMaximum ? "not below " : "above ") + Show(max));
        }
        if (s.MultipleOf is { } of && !IsMultiple(v, of))
            return Fail(s, "multipleOf", Show(v) + " is not a multiple of " + Show(of));
        return null;
    }

    /// <summary>
    /// Two integers are compared as long, because doubles cannot tell 9007199254740993 from
    /// 9007199254740992; a mixed pair goes through double.
    /// </summary>
    private static int Compare(RapidJsonNode a, RapidJsonNode b) =>
        a.Kind == RapidJsonKind.Integer && b.Kind == RapidJsonKind.Integer ? a.Integer.CompareTo(b.Integer) : a.AsDouble.CompareTo(b.AsDouble);

    // Exact for integers; for fractions a quotient within rounding of an integer counts, so
    // that 0.3 is a multiple of 0.1.
    private static bool IsMultiple(RapidJsonNode v, RapidJsonNode of)
    {
        // The divisor is above 0 by the compiler's check, so the remainder cannot divide by zero.
        if (v.Kind == RapidJsonKind.Integer && of.Kind == RapidJsonKind.Integer)
            return v.Integer % of.Integer == 0;
        var q = v.AsDouble / of.AsDouble;
        if (!double.IsFinite(q))
            return false;
        // 0.3 / 0.1 gives 2.9999999999999996, which is about 4e-16 from 3 and passes; 0.35 / 0.1
        // is about half a step away and fails. The tolerance grows with the quotient, as rounding
        // error does.
        return Math.Abs(q - Math.Round(q)) <= 1e-9 * Math.Max(1, Math.Abs(q));
    }

    private static string Show(RapidJsonNode n) =>
        n.Kind == RapidJsonKind.Integer ? n.Integer.ToString(CultureInfo.InvariantCulture) : n.Float.ToString("R", CultureInfo.InvariantCulture);

    private string? String(RapidJsonSchema s, byte[] value)
    {
        // Counting walks the entire string, so it is done only when a limit is set.
        if (s.MinLength > 0 || s.MaxLength < long.MaxValue)
        {
            var length = CodePoints(value);
            if (length < s.MinLength)
                return Fail(s, "minLength", "expected at least " + s.MinLength + " characters, got " + length);
            if (length > s.MaxLength)
                return Fail(s, "maxLength", "expected at most " + s.MaxLength + " characters, got " + length);
        }
        if (s.Pattern != null)
        {
            var found = Matches(s.Pattern, Text(value));
            if (found == null)
                return Fail(s, "pattern", "matching '" + s.PatternSource + "' took too long");
            if (found == false)
                return Fail(s, "pattern", "the string does not match '" + s.PatternSource + "'");
        }
        return null;
    }

    // Every byte that does not continue a UTF-8 sequence starts a code point.
    private static long CodePoints(byte[] s)
    {
        long n = 0;
        foreach (var b in s)
        {
            // The two top bits are 10 in a continuation byte: "é" is C3 A9, where C3 counts and A9
            // does not, so its length is 1.
            if ((b & 0xC0) != 0x80)
                n++;
        }
        return n;
    }

    // Null when the match ran out of time.
    private static bool? Matches(Regex pattern, string text)
    {
        try
        {
            // The time limit was set when the compiler built the pattern; callers treat null as a
            // failure with its own message.
            return pattern.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return null;
        }
    }

    /// <summary>
    /// Applies subschemas to the same value, so it calls Check and each level counts towards the
    /// depth limit. allOf passes on the inner failure, while the others drop inner messages and
    /// report their own.
    /// </summary>
    private string? Combined(RapidJsonSchema s, RapidJsonNode v)
    {
        if (s.AllOf != null)
        {
            foreach (var sub in s.AllOf)
            {
                if (Check(sub, v) is { } error)
                    return error;
            }
        }
        // Exists stops at the first match; oneOf below must try each schema, since a second match
        // is a failure too.
        if (s.AnyOf != null && !s.AnyOf.Exists(sub => Check(sub, v) == null))
            return Fail(s, "anyOf", "the value matches none of the " + s.AnyOf.Count + " schemas");
        if (s.OneOf != null)
        {
            var matches = 0;
            foreach (var sub in s.OneOf)
            {
                if (Check(sub, v) == null)
                    matches++;
            }
            if (matches != 1)
                return Fail(s, "oneOf", "the value matches " + matches + " of the " + s.OneOf.Count + " schemas, expected exactly one");
        }
        if (s.Not != null && Check(s.Not, v) == null)
            return Fail(s, "not", "the value matches the schema it must not match");
        return null;
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 become U+FFFD here, so the text serves for messages and
    /// patterns, while the names in Properties are compared as bytes.
    /// </summary>
    private static string Text(byte[] s) => Encoding.UTF8.GetString(s);
}

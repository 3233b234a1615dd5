/*
 * Compares node trees by content and hashes them to match, so they can serve as keys in hash
 * collections. Equals and GetHashCode both recurse through arrays and objects and must change
 * together: nodes that compare equal have to hash alike. The class holds no state, so the one
 * Instance can be shared.
 */
namespace Quarn.Lua.Modules.RapidJson;

/// <summary>JSON equality of nodes, for <c>enum</c>, <c>const</c> and <c>uniqueItems</c>: numbers
/// by value (1 equals 1.0), objects regardless of member order.</summary>
internal sealed class RapidJsonNodeEquality : IEqualityComparer<RapidJsonNode>
{
    public static readonly RapidJsonNodeEquality Instance = new();

    public bool Equals(RapidJsonNode? x, RapidJsonNode? y)
    {
        if (ReferenceEquals(x, y))
            return true;
        if (x == null || y == null)
            return false;
        if (x.IsNumber && y.IsNumber)
        {
            // Two integers compare as longs, since 9007199254740992 and 9007199254740993 would be
            // the same double.
            if (x.Kind == RapidJsonKind.Integer && y.Kind == RapidJsonKind.Integer)
                return x.Integer == y.Integer;
            return x.AsDouble == y.AsDouble;
        }
        // True and False are separate kinds, so they already differ here.
        if (x.Kind != y.Kind)
            return false;
        switch (x.Kind)
        {
            case RapidJsonKind.String:
                return x.String.AsSpan().SequenceEqual(y.String);
            case RapidJsonKind.Array:
                if (x.Items.Count != y.Items.Count)
                    return false;
                for (var i = 0; i < x.Items.Count; i++)
                {
                    if (!Equals(x.Items[i], y.Items[i]))
                        return false;
                }
                return true;
            case RapidJsonKind.Object:
                // Keys are unique within an object, so with equal counts, finding each key of x in
                // y is enough; no reverse pass is needed.
                if (x.Members.Count != y.Members.Count)
                    return false;
                for (var i = 0; i < x.Members.Count; i++)
                {
                    var other = y.Members.Get(x.Members.KeyAt(i));
                    if (other == null || !Equals(x.Members.ValueAt(i), other))
                        return false;
                }
                return true;
            // Null, False and True carry no data beyond their kind.
            default:
                return true;
        }
    }

    public int GetHashCode(RapidJsonNode obj)
    {
        switch (obj.Kind)
        {
            case RapidJsonKind.Integer:
            case RapidJsonKind.Float:
                // Integers hash as doubles so that 1 and 1.0 get the same hash. Large integers
                // that round to one double merely collide, and Equals tells them apart.
                return obj.AsDouble.GetHashCode();
            case RapidJsonKind.String:
                var h = default(HashCode);
                h.AddBytes(obj.String);
                return h.ToHashCode();
            case RapidJsonKind.Array:
                var a = new HashCode();
                a.Add(obj.Items.Count);
                foreach (var item in obj.Items)
                    a.Add(GetHashCode(item));
                return a.ToHashCode();
            case RapidJsonKind.Object:
                // Order-independent, as equality is.
                var sum = obj.Members.Count;
                for (var i = 0; i < obj.Members.Count; i++)
                {
                    var m = default(HashCode);
                    m.AddBytes(obj.Members.KeyAt(i));
                    m.Add(GetHashCode(obj.Members.ValueAt(i)));
                    // A sum is the same in any order. Key and value are hashed together first, so
                    // {"a":1,"b":2} and {"a":2,"b":1} add different terms.
                    sum += m.ToHashCode();
                }
                return sum;
            default:
                return (int)obj.Kind;
        }
    }
}

namespace Quarn.Lua.Modules.RapidJson;

internal enum RapidJsonKind : byte
{
    Null,
    False,
    True,
    Integer,
    Float,
    String,
    Array,
    Object,
}

/// <summary>A JSON value held by a Document or a schema. Scalars never change once made (the
/// literals are shared); arrays and objects change only through a Document's <c>set</c>.</summary>
internal sealed class RapidJsonNode
{
    public static readonly RapidJsonNode Null = new(RapidJsonKind.Null);
    public static readonly RapidJsonNode False = new(RapidJsonKind.False);
    public static readonly RapidJsonNode True = new(RapidJsonKind.True);

    private RapidJsonNode(RapidJsonKind kind) => Kind = kind;

    public RapidJsonKind Kind { get; }

    public long Integer { get; private init; }

    public double Float { get; private init; }

    /// <summary>The bytes of a string, as Lua has them (not checked to be UTF-8).</summary>
    public byte[] String { get; private init; } = [];

    public List<RapidJsonNode> Items { get; private init; } = null!;

    public RapidJsonMembers Members { get; private init; } = null!;

    public bool IsNumber => Kind is RapidJsonKind.Integer or RapidJsonKind.Float;

    public double AsDouble => Kind == RapidJsonKind.Integer ? Integer : Float;

    public static RapidJsonNode Boolean(bool value) => value ? True : False;

    public static RapidJsonNode FromInteger(long value) => new(RapidJsonKind.Integer) { Integer = value };

    public static RapidJsonNode FromFloat(double value) => new(RapidJsonKind.Float) { Float = value };

    public static RapidJsonNode FromString(ReadOnlySpan<byte> value) => new(RapidJsonKind.String) { String = value.ToArray() };

    public static RapidJsonNode NewArray(int capacity = 0) => new(RapidJsonKind.Array) { Items = new List<RapidJsonNode>(capacity) };

    public static RapidJsonNode NewObject() => new(RapidJsonKind.Object) { Members = new RapidJsonMembers() };

    /// <summary>A copy that shares nothing that can change (scalars are shared).</summary>
    public RapidJsonNode DeepCopy()
    {
        if (Kind == RapidJsonKind.Array)
        {
            var array = NewArray(Items.Count);
            foreach (var item in Items)
                array.Items.Add(item.DeepCopy());
            return array;
        }
        if (Kind != RapidJsonKind.Object)
            return this;
        var obj = NewObject();
        for (var i = 0; i < Members.Count; i++)
            obj.Members.Set(Members.KeyAt(i), Members.ValueAt(i).DeepCopy());
        return obj;
    }
}

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>Decodes into nodes, keeping the members of objects in their order.</summary>
internal readonly struct RapidJsonNodeSink() : IRapidJsonSink
{
    private readonly List<RapidJsonNode> _stack = [];

    /// <summary>The decoded value once the decoder is done.</summary>
    public RapidJsonNode Result => _stack[^1];

    public bool Enter() => true;

    public void Null() => _stack.Add(RapidJsonNode.Null);

    public void Boolean(bool value) => _stack.Add(RapidJsonNode.Boolean(value));

    public void Integer(long value) => _stack.Add(RapidJsonNode.FromInteger(value));

    public void Float(double value) => _stack.Add(RapidJsonNode.FromFloat(value));

    public void String(ReadOnlySpan<byte> value) => _stack.Add(RapidJsonNode.FromString(value));

    public void BeginArray() => _stack.Add(RapidJsonNode.NewArray());

    public void BeginObject() => _stack.Add(RapidJsonNode.NewObject());

    public void Item(long index)
    {
        var value = Pop();
        _stack[^1].Items.Add(value);
    }

    // A repeated key keeps its first place and its last value, as decode's table would.
    public void Member()
    {
        var value = Pop();
        var key = Pop();
        _stack[^1].Members.Set(key.String, value);
    }

    private RapidJsonNode Pop()
    {
        var n = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        return n;
    }
}

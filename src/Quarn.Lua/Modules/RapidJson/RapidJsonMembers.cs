namespace Quarn.Lua.Modules.RapidJson;

/// <summary>The members of an object in their order, one per key. Large objects get a hash index
/// so that a pointer into them costs the same as into a small one.</summary>
internal sealed class RapidJsonMembers
{
    // Up to this many members a scan beats hashing the key.
    private const int ScanLimit = 8;

    private readonly List<byte[]> _keys = [];
    private readonly List<RapidJsonNode> _values = [];
    private Dictionary<byte[], int>? _index;

    public int Count => _keys.Count;

    public byte[] KeyAt(int i) => _keys[i];

    public RapidJsonNode ValueAt(int i) => _values[i];

    public int Find(ReadOnlySpan<byte> key)
    {
        if (_index != null)
            return _index.GetAlternateLookup<ReadOnlySpan<byte>>().TryGetValue(key, out var at) ? at : -1;
        for (var i = 0; i < _keys.Count; i++)
        {
            if (key.SequenceEqual(_keys[i]))
                return i;
        }
        return -1;
    }

    public RapidJsonNode? Get(ReadOnlySpan<byte> key)
    {
        var i = Find(key);
        return i < 0 ? null : _values[i];
    }

    public void SetAt(int i, RapidJsonNode value) => _values[i] = value;

    /// <summary>Replaces the value of <paramref name="key"/> in its place, or appends it.</summary>
    public void Set(ReadOnlySpan<byte> key, RapidJsonNode value)
    {
        var i = Find(key);
        if (i >= 0)
        {
            _values[i] = value;
            return;
        }
        var k = key.ToArray();
        _keys.Add(k);
        _values.Add(value);
        if (_index != null)
        {
            _index.Add(k, _keys.Count - 1);
        }
        else if (_keys.Count > ScanLimit)
        {
            _index = new Dictionary<byte[], int>(_keys.Count * 2, ByteKeys.Comparer);
            for (var j = 0; j < _keys.Count; j++)
                _index.Add(_keys[j], j);
        }
    }

    private sealed class ByteKeys : IEqualityComparer<byte[]>, IAlternateEqualityComparer<ReadOnlySpan<byte>, byte[]>
    {
        public static readonly ByteKeys Comparer = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] obj) => GetHashCode((ReadOnlySpan<byte>)obj);

        public bool Equals(ReadOnlySpan<byte> alternate, byte[] other) => alternate.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<byte> alternate)
        {
            var h = default(HashCode);
            h.AddBytes(alternate);
            return h.ToHashCode();
        }

        public byte[] Create(ReadOnlySpan<byte> alternate) => alternate.ToArray();
    }
}

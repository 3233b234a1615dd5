namespace Quarn.Lua.Modules.RapidJson;

/// <summary>Where the decoder puts what it reads. Scalars and containers are pushed; an array
/// element or an object member (key, then value) is pushed and then added to the container below.</summary>
internal interface IRapidJsonSink
{
    /// <summary>Whether one more nesting level fits.</summary>
    bool Enter();

    void Null();

    void Boolean(bool value);

    void Integer(long value);

    void Float(double value);

    void String(ReadOnlySpan<byte> value);

    void BeginArray();

    void BeginObject();

    /// <summary>Adds the value on top to the array below it as element <paramref name="index"/> (from 1).</summary>
    void Item(long index);

    /// <summary>Adds the key and value on top to the object below them.</summary>
    void Member();
}

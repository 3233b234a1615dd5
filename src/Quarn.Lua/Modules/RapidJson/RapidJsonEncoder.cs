/*
 * Turns one Lua value into JSON text in a byte buffer the caller supplies and reads afterwards.
 * Encode starts Value, which writes scalars and passes tables to Table; that checks the limits,
 * then picks Array or Object, and both come back to Value for their children. The child being
 * written sits on top of the Lua stack, and each loop pops what it pushed, so the stack is level
 * again on return. An error thrown midway leaves those pushes and the partial text behind.
 */
using System.Runtime.CompilerServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>Lua value to JSON in the style of <see cref="RapidJsonText"/>.</summary>
internal readonly unsafe struct RapidJsonEncoder
{
    // Room one nesting level needs on the Lua stack: key, value, metatable and its field.
    private const int StackPerLevel = 6;

    private readonly IntPtr _l;
    private readonly ByteBuffer _buf;
    private readonly RapidJsonOptions _options;

    public RapidJsonEncoder(IntPtr l, ByteBuffer buf, RapidJsonOptions options)
    {
        _l = l;
        _buf = buf;
        _options = options;
        // Encode itself does not clear, so a second Encode on the same instance would append to
        // the first one's text.
        buf.Clear();
    }

    /// <summary>
    /// The index is made absolute because children are pushed during the walk, which would shift
    /// what a negative index refers to.
    /// </summary>
    public void Encode(int idx) => Value(lua_absindex(_l, idx), 0);

    private void Value(int idx, int depth)
    {
        switch (lua_type(_l, idx))
        {
            case TNil:
                _buf.Append("null"u8);
                return;
            case TBoolean:
                _buf.Append(lua_toboolean(_l, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case TNumber:
                Number(idx);
                return;
            case TString:
                String(ToSpan(_l, idx));
                return;
            case TLightUserData:
                var p = (IntPtr)lua_touserdata(_l, idx);
                // The module's null marker and a zero pointer both become null; other light
                // userdata falls through to the error below.
                if (p == ModuleKeys.RapidJsonNull || p == IntPtr.Zero)
                {
                    _buf.Append("null"u8);
                    return;
                }
                break;
            case TTable:
                Table(idx, depth + 1);
                return;
        }
        throw new LuaScriptError("unsupported value type : " + TypeName(lua_type(_l, idx)));
    }

    private void Number(int idx)
    {
        // Integers skip the double route, which would lose digits: 9007199254740993 would come out
        // ending in 992.
        if (lua_isinteger(_l, idx) != 0)
            RapidJsonText.Integer(_buf, ToInteger(_l, idx));
        else
            RapidJsonText.Float(_buf, ToNumber(_l, idx));
    }

    private void Table(int idx, int depth)
    {
        // The outermost table has depth 1, so a MaxDepth of 1 allows only a flat table. This limit
        // also ends the walk of a table that contains itself. Stack room is reserved before this
        // level pushes anything, and the last test turns a .NET stack overflow, which cannot be
        // caught, into a script error.
        if (depth > _options.MaxDepth || lua_checkstack(_l, StackPerLevel) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaScriptError("nested too depth");
        if (RapidJsonTables.Classify(_l, idx, _options.EmptyTableAsArray) == RapidJsonTables.Kind.Array)
            Array(idx, depth);
        else
            Object(idx, depth);
    }

    private void Array(int idx, int depth)
    {
        var n = (long)lua_rawlen(_l, idx);
        _buf.Append((byte)'[');
        for (long i = 1; i <= n; i++)
        {
            if (i > 1)
                _buf.Append((byte)',');
            NewLine(depth);
            lua_rawgeti(_l, idx, i);
            Value(lua_gettop(_l), depth);
            lua_pop(_l, 1);
        }
        // An empty array skips this and stays [] even in pretty output.
        if (n > 0)
            NewLine(depth - 1);
        _buf.Append((byte)']');
    }

    private void Object(int idx, int depth)
    {
        _buf.Append((byte)'{');
        var first = true;
        if (_options.SortKeys)
        {
            // Keys are copied out and sorted first, then each value is looked up, because lua_next
            // promises no order.
            var keys = new List<byte[]>();
            lua_pushnil(_l);
            while (lua_next(_l, idx) != 0)
            {
                lua_pop(_l, 1);
                if (lua_type(_l, -1) == TString)
                    keys.Add(ToSpan(_l, -1).ToArray());
            }
            // Compares unsigned bytes, not by culture: "B" (0x42) comes before "a" (0x61), and "a"
            // before "ab".
            keys.Sort(static (a, b) => a.AsSpan().SequenceCompareTo(b));
            foreach (var key in keys)
            {
                PushBytes(_l, key);
                // The lookup replaces this copy with the value, leaving key and value as Member
                // expects.
                lua_pushvalue(_l, -1);
                lua_rawget(_l, idx);
                Member(ref first, depth);
            }
        }
        else
        {
            lua_pushnil(_l);
            while (lua_next(_l, idx) != 0)
            {
                if (lua_type(_l, -2) != TString)
                {
                    lua_pop(_l, 1);
                    continue;
                }
                // Keep the key for lua_next: the member writer pops a copy.
                lua_pushvalue(_l, -2);
                // Turns key, value, key into key, key, value; the lowest one drives the next
                // lua_next.
                lua_insert(_l, -2);
                Member(ref first, depth);
            }
        }
        if (!first)
            NewLine(depth - 1);
        _buf.Append((byte)'}');
    }

    // Key and value on top of the stack; both are popped.
    private void Member(ref bool first, int depth)
    {
        // The flag is shared across calls by reference, so skipped non-string keys leave no stray
        // comma.
        if (!first)
            _buf.Append((byte)',');
        first = false;
        NewLine(depth);
        var top = lua_gettop(_l);
        String(ToSpan(_l, top - 1));
        _buf.Append((byte)':');
        if (_options.Pretty)
            _buf.Append((byte)' ');
        Value(top, depth);
        lua_pop(_l, 2);
    }

    private void NewLine(int depth) => RapidJsonText.NewLine(_buf, _options.Pretty, depth);

    private void String(ReadOnlySpan<byte> s) => RapidJsonText.String(_buf, s);
}

/*
 * Writes a node tree as JSON text into the caller's buffer, without touching a Lua stack. Write
 * empties the buffer and starts Value, which writes scalars directly and sends containers to Array
 * or Object; these call Value for each child. One depth count serves as both nesting limit and
 * indentation. If the limit is hit, the buffer keeps the partial text.
 */
using System.Runtime.CompilerServices;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>A node as JSON text, with the options of <c>encode</c>; members in their order, or
/// by key with <c>sort_keys</c>.</summary>
internal readonly struct RapidJsonNodeWriter(ByteBuffer buf, RapidJsonOptions options)
{
    public void Write(RapidJsonNode node)
    {
        // Clearing on each call lets one writer be used again, but the previous text must be
        // consumed first.
        buf.Clear();
        Value(node, 0);
    }

    private void Value(RapidJsonNode node, int depth)
    {
        switch (node.Kind)
        {
            case RapidJsonKind.Null:
                buf.Append("null"u8);
                return;
            case RapidJsonKind.False:
                buf.Append("false"u8);
                return;
            case RapidJsonKind.True:
                buf.Append("true"u8);
                return;
            case RapidJsonKind.Integer:
                RapidJsonText.Integer(buf, node.Integer);
                return;
            case RapidJsonKind.Float:
                RapidJsonText.Float(buf, node.Float);
                return;
            case RapidJsonKind.String:
                RapidJsonText.String(buf, node.String);
                return;
        }
        // Scalars have returned by now, so only containers count: a MaxDepth of 1 accepts [1] but
        // not [[1]].
        depth++;
        if (depth > options.MaxDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaScriptError("nested too depth");
        if (node.Kind == RapidJsonKind.Array)
            Array(node.Items, depth);
        else
            Object(node.Members, depth);
    }

    private void Array(List<RapidJsonNode> items, int depth)
    {
        buf.Append((byte)'[');
        for (var i = 0; i < items.Count; i++)
        {
            if (i > 0)
                buf.Append((byte)',');
            RapidJsonText.NewLine(buf, options.Pretty, depth);
            Value(items[i], depth);
        }
        // Puts the closing bracket at the parent's indentation; an empty array stays [].
        if (items.Count > 0)
            RapidJsonText.NewLine(buf, options.Pretty, depth - 1);
        buf.Append((byte)']');
    }

    private void Object(RapidJsonMembers members, int depth)
    {
        buf.Append((byte)'{');
        int[]? order = null;
        if (options.SortKeys)
        {
            order = new int[members.Count];
            for (var i = 0; i < order.Length; i++)
                order[i] = i;
            // Sorts positions rather than members, so the node keeps its own order. Keys compare
            // byte by byte and are unique, so there are no ties for an unstable sort to shuffle.
            // The System prefix is needed because the method Array hides the type.
            System.Array.Sort(order, (a, b) => members.KeyAt(a).AsSpan().SequenceCompareTo(members.KeyAt(b)));
        }
        for (var i = 0; i < members.Count; i++)
        {
            // Members b, a give the order 1, 0, so a is written first; without sorting, the
            // position is used as it is.
            var at = order?[i] ?? i;
            if (i > 0)
                buf.Append((byte)',');
            RapidJsonText.NewLine(buf, options.Pretty, depth);
            RapidJsonText.String(buf, members.KeyAt(at));
            buf.Append((byte)':');
            if (options.Pretty)
                buf.Append((byte)' ');
            Value(members.ValueAt(at), depth);
        }
        if (members.Count > 0)
            RapidJsonText.NewLine(buf, options.Pretty, depth - 1);
        buf.Append((byte)'}');
    }
}

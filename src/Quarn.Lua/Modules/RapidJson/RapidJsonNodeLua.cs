/*
 * Converts between node trees and values on the Lua stack, in both directions. Push leaves exactly
 * one new value on the stack, while FromLua reads a slot and leaves the stack as it found it. Each
 * has a private overload that recurses and carries the depth, and each checks depth, Lua stack
 * room and .NET stack room before opening a container.
 */
using System.Runtime.CompilerServices;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary>Nodes to Lua values, as <c>decode</c> gives them, and Lua values to nodes, typed as
/// <c>encode</c> types them.</summary>
internal static unsafe class RapidJsonNodeLua
{
    // Room one nesting level needs on the Lua stack: the table, a key and a value; reading a
    // table also needs its metatable and a field of it.
    private const int StackPerLevel = 6;

    // Nested deeper than any document the decoder accepts, so every node there can be pushed.
    private const int MaxPushDepth = 1100;

    public static void Push(IntPtr l, RapidJsonNode node) => Push(l, node, 0);

    private static void Push(IntPtr l, RapidJsonNode node, int depth)
    {
        switch (node.Kind)
        {
            case RapidJsonKind.Null:
                // A marker stands for null because storing nil in a Lua table stores nothing:
                // [1,null,3] would get a hole, and a member holding null would vanish.
                lua_pushlightuserdata(l, ModuleKeys.RapidJsonNull);
                return;
            case RapidJsonKind.False:
            case RapidJsonKind.True:
                lua_pushboolean(l, node.Kind == RapidJsonKind.True ? 1 : 0);
                return;
            case RapidJsonKind.Integer:
                lua_pushinteger(l, node.Integer);
                return;
            case RapidJsonKind.Float:
                lua_pushnumber(l, node.Float);
                return;
            case RapidJsonKind.String:
                PushBytes(l, node.String);
                return;
        }
        // Only arrays and objects get this far. The room reserved here also covers the slot a
        // scalar child takes.
        Enter(l, depth);
        if (node.Kind == RapidJsonKind.Array)
        {
            var items = node.Items;
            lua_createtable(l, items.Count, 0);
            // The metatable records the type, without which an empty array and an empty object
            // would both be plain empty tables.
            RapidJsonModule.PushMetatable(l, ModuleKeys.RapidJsonArrayMetatable);
            lua_setmetatable(l, -2);
            for (var i = 0; i < items.Count; i++)
            {
                Push(l, items[i], depth + 1);
                // Pops the child and stores it one higher, as Lua arrays start at 1: items[0] goes
                // to index 1.
                lua_rawseti(l, -2, i + 1);
            }
            return;
        }
        var members = node.Members;
        lua_createtable(l, 0, members.Count);
        RapidJsonModule.PushMetatable(l, ModuleKeys.RapidJsonObjectMetatable);
        lua_setmetatable(l, -2);
        for (var i = 0; i < members.Count; i++)
        {
            PushBytes(l, members.KeyAt(i));
            Push(l, members.ValueAt(i), depth + 1);
            // Takes the key and value off the stack, so the table is on top again for the next
            // member.
            lua_rawset(l, -3);
        }
    }

    private static void Enter(IntPtr l, int depth)
    {
        // Depth is 0 for the outermost container here, so 1101 nested levels pass and the next one
        // fails.
        if (depth > MaxPushDepth || lua_checkstack(l, StackPerLevel) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaScriptError("nested too depth");
    }

    /// <summary>The Lua value at <paramref name="idx"/> as a node; tables nested deeper than
    /// <paramref name="maxDepth"/> (a cycle among them) fail as <c>encode</c> fails.</summary>
    public static RapidJsonNode FromLua(IntPtr l, int idx, int maxDepth = RapidJsonOptions.DefaultMaxDepth) =>
        FromLua(l, lua_absindex(l, idx), 0, maxDepth);

    /// <summary>
    /// The index must be absolute, since nested reads push onto the stack. Depth is the number of
    /// tables already open around the value.
    /// </summary>
    private static RapidJsonNode FromLua(IntPtr l, int idx, int depth, int maxDepth)
    {
        switch (lua_type(l, idx))
        {
            case TNil:
                return RapidJsonNode.Null;
            case TBoolean:
                return RapidJsonNode.Boolean(lua_toboolean(l, idx) != 0);
            case TNumber:
                // The integer subtype is kept, so large integers do not lose digits by passing
                // through a double.
                return lua_isinteger(l, idx) != 0 ? RapidJsonNode.FromInteger(ToInteger(l, idx)) : Float(ToNumber(l, idx));
            case TString:
                return RapidJsonNode.FromString(ToSpan(l, idx));
            case TLightUserData:
                var p = (IntPtr)lua_touserdata(l, idx);
                if (p == ModuleKeys.RapidJsonNull || p == IntPtr.Zero)
                    return RapidJsonNode.Null;
                break;
            case TTable:
                // Counting starts at 1 for the outermost table, unlike in Push, so a maxDepth of 1
                // accepts only a flat table.
                return Table(l, idx, depth + 1, maxDepth);
        }
        throw new LuaScriptError("unsupported value type : " + TypeName(lua_type(l, idx)));
    }

    /// <summary>
    /// JSON has no form for NaN or infinity, so they are refused when the node is made rather than
    /// when it is written.
    /// </summary>
    private static RapidJsonNode Float(double d) =>
        double.IsFinite(d) ? RapidJsonNode.FromFloat(d) : throw new LuaScriptError("number NaN or Inf can not be encoded");

    private static RapidJsonNode Table(IntPtr l, int idx, int depth, int maxDepth)
    {
        if (depth > maxDepth || lua_checkstack(l, StackPerLevel) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaScriptError("nested too depth");
        if (RapidJsonTables.Classify(l, idx, emptyTableAsArray: false) == RapidJsonTables.Kind.Array)
        {
            var n = (long)lua_rawlen(l, idx);
            // The length only sizes the list in advance, capped at 65536 entries; a longer array
            // grows as items arrive. Taking the minimum first also keeps the cast to int in range.
            var array = RapidJsonNode.NewArray((int)Math.Min(n, 1 << 16));
            for (long i = 1; i <= n; i++)
            {
                // A nil within the length reads as a Null node, so later items keep their
                // positions.
                lua_rawgeti(l, idx, i);
                array.Items.Add(FromLua(l, lua_gettop(l), depth, maxDepth));
                lua_pop(l, 1);
            }
            return array;
        }
        var obj = RapidJsonNode.NewObject();
        lua_pushnil(l);
        // Members are added in the order lua_next visits them, which need not be the order the
        // script wrote them in.
        while (lua_next(l, idx) != 0)
        {
            // Entries with other key types are dropped. The nested read leaves the stack level, so
            // the pop below removes just the value and leaves the key for lua_next.
            if (lua_type(l, -2) == TString)
                obj.Members.Set(ToSpan(l, -2), FromLua(l, lua_gettop(l), depth, maxDepth));
            lua_pop(l, 1);
        }
        return obj;
    }
}

/*
 * Gives Lua scripts an object that holds a JSON tree. New builds a RapidJsonDocument and pushes it
 * with the metatable that Register prepared; every method then finds it again through Self at
 * stack index 1 and reads or replaces its Root. Parsing, file access and option checks are left to
 * RapidJsonModule, pointers to RapidJsonPointer and conversion between Lua values and nodes to
 * RapidJsonNodeLua. The entry points run inside ModuleFunction.Run, which hands them the
 * RapidJsonData whose buffers all calls share.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary><c>rapidjson.Document([json | table])</c> and its methods parse, parseFile, get,
/// set, stringify and save.</summary>
internal static unsafe class RapidJsonDocumentModule
{
    public const string TypeName = "rapidjson.Document";

    public static void Register(IntPtr l, ObjectTranslator tr, ModuleTable module)
    {
        module.Function("Document", &New);
        // Pushes the module's own data handle before the methods table is made, as
        // RapidJsonModule.Push does for the module, so that the methods work on the same
        // RapidJsonData.
        lua_pushvalue(l, module.DataIndex);
        var methods = new ModuleTable(l, tr, records: 6);
        methods.Function("parse", &Parse);
        methods.Function("parseFile", &ParseFile);
        methods.Function("get", &Get);
        methods.Function("set", &Set);
        methods.Function("stringify", &Stringify);
        methods.Function("save", &Save);
        methods.Finish();
        // Must follow Finish, since it takes the methods table from the top of the stack and pops
        // it.
        SetMetatable(l, ModuleKeys.RapidJsonDocumentMetatable, TypeName);
    }

    /// <summary>Pops the methods table on top and makes the objects' metatable of it.</summary>
    internal static void SetMetatable(IntPtr l, nint key, string name)
    {
        ModuleObjects.RegisterMetatable(l, key, name);
        lua_pop(l, 1);
    }

    /// <summary>
    /// Raises a script error when argument 1 is no T, as in doc.get(5), which gives "bad self to
    /// 'get' (rapidjson.Document expected, got number)". Interop.LuaApi.TypeName is spelled out
    /// because TypeName alone means this class's constant.
    /// </summary>
    internal static T Self<T>(IntPtr l, string method, string typeName)
        where T : class =>
        ModuleData.TryGet<T>(l, 1)
        ?? throw new LuaScriptError("bad self to '" + method + "' (" + typeName + " expected, got " + Interop.LuaApi.TypeName(lua_type(l, 1)) + ")");

    // A JSON text that does not parse raises here: there is no document to give back.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        // No argument or nil gives a document whose root is JSON null. A number is refused, not
        // read as JSON text.
        var root = lua_type(l, 1) switch
        {
            TNone or TNil => RapidJsonNode.Null,
            TString => Parsed(l, data),
            TTable => RapidJsonNodeLua.FromLua(l, 1),
            var t => throw new LuaScriptError(ModuleData.ArgError("Document", 1, "string or table expected, got " + Interop.LuaApi.TypeName(t))),
        };
        ModuleObjects.Push(l, new RapidJsonDocument(root), ModuleKeys.RapidJsonDocumentMetatable);
        return 1;
    });

    private static RapidJsonNode Parsed(IntPtr l, RapidJsonData data)
    {
        try
        {
            return RapidJsonModule.ParseNode(ToSpan(l, 1), data.Scratch);
        }
        catch (RapidJsonParseError e)
        {
            throw new LuaScriptError(e.Message, e);
        }
    }

    // true, or false and the message; the document keeps its tree on failure.
    private static int ParseInto(IntPtr l, RapidJsonDocument doc, ReadOnlySpan<byte> json, RapidJsonData data)
    {
        try
        {
            // ParseNode throws before the assignment takes place, which is what preserves the old
            // tree.
            doc.Root = RapidJsonModule.ParseNode(json, data.Scratch);
        }
        catch (RapidJsonParseError e)
        {
            return Failure(l, e.Message);
        }
        lua_pushboolean(l, 1);
        return 1;
    }

    /// <summary>
    /// Used by parse and parseFile, which report false; save reports through
    /// RapidJsonModule.WriteFile, whose failure value is nil.
    /// </summary>
    private static int Failure(IntPtr l, string message)
    {
        lua_pushboolean(l, 0);
        PushString(l, message);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Parse(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        var doc = Self<RapidJsonDocument>(l, "parse", TypeName);
        // The document is at stack index 1, so the script's first argument is at index 2 but is
        // called number 1 in errors.
        return ParseInto(l, doc, ModuleData.CheckString(l, 2, "parse", 1), data);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ParseFile(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        var doc = Self<RapidJsonDocument>(l, "parseFile", TypeName);
        var path = RapidJsonModule.CheckedPath(l, 2, "parseFile", 1);
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = RapidJsonModule.ReadJsonFile(path);
        }
        catch (Exception e) when (ModuleFunction.IsFileError(e))
        {
            // An unreadable file is a result here, whereas rapidjson.load raises. Exceptions that
            // IsFileError does not accept pass on.
            return Failure(l, e.Message);
        }
        return ParseInto(l, doc, bytes, data);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Get(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        var doc = Self<RapidJsonDocument>(l, "get", TypeName);
        var node = RapidJsonPointer.Get(doc.Root, ModuleData.CheckString(l, 2, "get", 1), data.Scratch);
        if (node == null)
        {
            // Nothing was found, so the third stack slot is returned as the default. settop drops
            // what lies above it or fills up with nil: doc:get("/a", 7) gives 7 and doc:get("/a")
            // gives nil.
            lua_settop(l, 3);
            return 1;
        }
        RapidJsonNodeLua.Push(l, node);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Set(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        var doc = Self<RapidJsonDocument>(l, "set", TypeName);
        var pointer = ModuleData.CheckString(l, 2, "set", 1);
        // The value is converted first, so that a value that cannot be one leaves the tree as it was.
        var value = RapidJsonNodeLua.FromLua(l, 3);
        // The result is stored back because the root to keep need not be the node passed in.
        doc.Root = RapidJsonPointer.Set(doc.Root, pointer, value, data.Scratch);
        return 0;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Stringify(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        var doc = Self<RapidJsonDocument>(l, "stringify", TypeName);
        new RapidJsonNodeWriter(data.Buffer, RapidJsonModule.CheckedOptions(l, 2, "stringify", 1)).Write(doc.Root);
        // Pushed before Shrink, because the span points into the shared buffer.
        PushBytes(l, data.Buffer.Span);
        data.Buffer.Shrink();
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Save(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        var doc = Self<RapidJsonDocument>(l, "save", TypeName);
        var path = RapidJsonModule.CheckedPath(l, 2, "save", 1);
        // The whole text is built in memory before WriteFile creates the file, so bad options or a
        // failed write of the tree leave an existing file untouched. WriteFile also shrinks the
        // buffer.
        new RapidJsonNodeWriter(data.Buffer, RapidJsonModule.CheckedOptions(l, 3, "save", 2)).Write(doc.Root);
        return RapidJsonModule.WriteFile(l, data.Buffer, path);
    });
}

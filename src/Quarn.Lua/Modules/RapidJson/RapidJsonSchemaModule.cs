using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua.Modules.RapidJson;

/// <summary><c>rapidjson.SchemaDocument(json | table | Document)</c> and
/// <c>rapidjson.SchemaValidator(schema)</c> with <c>validate(document)</c>.</summary>
internal static unsafe class RapidJsonSchemaModule
{
    private const string SchemaTypeName = "rapidjson.SchemaDocument";
    private const string ValidatorTypeName = "rapidjson.SchemaValidator";

    public static void Register(IntPtr l, ObjectTranslator tr, ModuleTable module)
    {
        module.Function("SchemaDocument", &NewSchema);
        module.Function("SchemaValidator", &NewValidator);
        lua_createtable(l, 0, 0);
        RapidJsonDocumentModule.SetMetatable(l, ModuleKeys.RapidJsonSchemaDocumentMetatable, SchemaTypeName);
        lua_pushvalue(l, module.DataIndex);
        var methods = new ModuleTable(l, tr, records: 1);
        methods.Function("validate", &Validate);
        methods.Finish();
        RapidJsonDocumentModule.SetMetatable(l, ModuleKeys.RapidJsonSchemaValidatorMetatable, ValidatorTypeName);
    }

    // A schema that is not one (bad JSON, a bad keyword value or pattern, a reference that
    // cannot be followed) raises: a validator of it could only give wrong answers.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewSchema(IntPtr l) => ModuleFunction.Run<RapidJsonData>(l, static (l, data) =>
    {
        RapidJsonNode root;
        if (ModuleData.TryGet<RapidJsonDocument>(l, 1) is { } doc)
        {
            // The compiled schema holds parts of the tree; later sets on the Document must not reach it.
            root = doc.Root.DeepCopy();
        }
        else if (lua_type(l, 1) == TString)
        {
            try
            {
                root = RapidJsonModule.ParseNode(ToSpan(l, 1), data.Scratch);
            }
            catch (RapidJsonParseError e)
            {
                throw new LuaScriptError("invalid schema: " + e.Message, e);
            }
        }
        else if (lua_type(l, 1) == TTable)
        {
            root = RapidJsonNodeLua.FromLua(l, 1);
        }
        else
        {
            throw new LuaScriptError(ModuleData.ArgError("SchemaDocument", 1, "string, table or rapidjson.Document expected, got " + TypeName(lua_type(l, 1))));
        }
        var schema = RapidJsonSchemaCompiler.Compile(root);
        ModuleObjects.Push(l, new RapidJsonSchemaDocument(schema), ModuleKeys.RapidJsonSchemaDocumentMetatable);
        return 1;
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewValidator(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var schema = ModuleData.TryGet<RapidJsonSchemaDocument>(l, 1)
            ?? throw new LuaScriptError(ModuleData.ArgError("SchemaValidator", 1, SchemaTypeName + " expected, got " + TypeName(lua_type(l, 1))));
        ModuleObjects.Push(l, new RapidJsonSchemaValidator(schema.Root), ModuleKeys.RapidJsonSchemaValidatorMetatable);
        return 1;
    });

    // A Document is validated as it is; any other value as the Document made of it would be.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Validate(IntPtr l) => ModuleFunction.Run(l, static l =>
    {
        var validator = RapidJsonDocumentModule.Self<RapidJsonSchemaValidator>(l, "validate", ValidatorTypeName);
        if (lua_type(l, 2) == TNone)
            throw new LuaScriptError(ModuleData.ArgError("validate", 1, "rapidjson.Document expected, got no value"));
        var instance = ModuleData.TryGet<RapidJsonDocument>(l, 2)?.Root ?? RapidJsonNodeLua.FromLua(l, 2);
        if (validator.Validate(instance) is { } error)
        {
            lua_pushboolean(l, 0);
            PushString(l, error);
            return 2;
        }
        lua_pushboolean(l, 1);
        return 1;
    });
}

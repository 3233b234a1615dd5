using Quarn.Lua.Binding;

namespace Quarn.Lua;

/// <summary>A Lua table held by native code.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(ObjectTranslator translator, int reference)
        : base(translator, reference)
    {
    }

    /// <summary>Reads a field without metamethods.</summary>
    public object? this[object key]
    {
        get => Translator.Calls.RawGet(Reference, key);
        set => Translator.Calls.RawSet(Reference, key, value);
    }
}

namespace Quarn.Lua.Modules;

/// <summary>Registers the built-in native modules in a new VM.</summary>
internal static class BuiltinModules
{
    public static void Register(LuaEnv env)
    {
    }

    public static void Release(LuaEnv env)
    {
    }
}

/*
 * Lets the host supply modules to require. InstallSearcher runs a small chunk that inserts Search
 * as the second entry of package.searchers, behind preload and ahead of the file searchers. For
 * each lookup that reaches it, Search asks the loaders in list order and compiles the first
 * non-null result.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarn.Lua.Binding;
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua;

public sealed unsafe partial class LuaEnv
{
    private const string SearcherInstall = """
local searcher = ...
table.insert(package.searchers, 2, searcher)
""";

    private void InstallSearcher()
    {
        var l = _lua.Handle;
        var code = System.Text.Encoding.UTF8.GetBytes(SearcherInstall);
        fixed (byte* p = code)
            luaL_loadbufferx(l, p, (nuint)code.Length, "=loader", "t");
        // Pushed above the chunk, so that it becomes the chunk's single argument.
        _translator.PushClosure(l, &Search);
        _translator.WrapTop(l);
        if (lua_pcall(l, 1, 0, 0) != Ok)
            throw new InvalidOperationException("loader: " + ToStringUtf8(l, -1));
    }

    // package.searchers entry: (name) -> loader, chunkname | message
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Search(IntPtr l)
    {
        try
        {
            var tr = ObjectTranslator.FromUpvalue(l);
            var name = ToStringUtf8(l, 1) ?? "";
            foreach (var loader in tr.Env!.Loaders)
            {
                // A fresh copy per loader, so a name rewritten by one that then returns null does
                // not reach the next.
                var path = name;
                var bytes = loader(ref path);
                if (bytes is null)
                    continue;
                fixed (byte* p = bytes)
                {
                    byte dummy = 0;
                    // The "@" marks the chunk name as a file name. A chunk that fails to compile
                    // ends the search.
                    if (luaL_loadbufferx(l, p == null ? &dummy : p, (nuint)bytes.Length, "@" + path, tr.Env._loadMode) != Ok)
                        return Callbacks.Fail(l, "error loading module '" + name + "' from '" + path + "':\n\t" + ToStringUtf8(l, -1));
                }
                lua_pushboolean(l, 1);
                // Moves true below the chunk, giving true, chunk, path.
                lua_insert(l, -2);
                PushString(l, path);
                return 3;
            }
            lua_pushboolean(l, 1);
            PushString(l, "no custom loader result for '" + name + "'");
            return 2;
        }
        catch (Exception e)
        {
            return Callbacks.Fail(l, e);
        }
    }
}

/*
 * Restricts the Lua environment by running one chunk with two flags, which replaces or clears
 * globals and package entries. Without bytecode, the loading functions and the file searcher are
 * replaced by text-only versions; with the sandbox, most of os, debug, io and file access goes.
 * The bytecode block must stay first: run after the sandbox block, it would put loadfile, dofile
 * and a third searcher back.
 */
using static Quarn.Lua.Interop.LuaApi;

namespace Quarn.Lua;

public sealed unsafe partial class LuaEnv
{
    // Runs once the libraries, the binding and the built-in modules are in: what the options take
    // away goes before any script runs. Everything it keeps is captured here, out of scripts' reach.
    private const string OptionsSetup = """
local sandboxed, bytecode = ...
local rawload, rawloadfile, select, error, remove = load, loadfile, select, error, table.remove
local package = package

if not bytecode then
  -- The mode argument is ignored: a script cannot ask for binary chunks back.
  load = function(...)
    local chunk, name, _, env = ...
    if select("#", ...) >= 4 then return rawload(chunk, name, "t", env) end
    return rawload(chunk, name, "t")
  end
  loadfile = function(...)
    local file, _, env = ...
    if select("#", ...) >= 3 then return rawloadfile(file, "t", env) end
    return rawloadfile(file, "t")
  end
  dofile = function(file)
    local f, e = loadfile(file)
    if not f then error(e, 2) end
    return f()
  end
  -- The standard file searcher loads binary files too; this one, in its place, does not.
  local searchpath = package.searchpath
  package.searchers[3] = function(name)
    local file, e = searchpath(name, package.path)
    if not file then return e end
    local f, why = rawloadfile(file, "t")
    if not f then error("error loading module '" .. name .. "' from file '" .. file .. "':\n\t" .. why, 0) end
    return f, file
  end
end

if sandboxed then
  local os_ = os
  os = { clock = os_.clock, time = os_.time, date = os_.date, difftime = os_.difftime }
  debug = { traceback = debug.traceback }
  io, loadfile, dofile = nil, nil, nil
  package.loaded.os, package.loaded.debug, package.loaded.io = os, debug, nil
  package.loadlib, package.cpath, package.path = nil, "", ""
  -- Modules come from preload and the host's loaders only: no file, no native library.
  for i = #package.searchers, 3, -1 do remove(package.searchers, i) end
  package.preload["pb.io"] = nil
end
""";

    /// <summary>
    /// Needs InstallSearcher to have run: with the host's searcher at position 2, the standard file
    /// searcher is at 3, the slot the chunk overwrites, and the sandbox keeps just the first two.
    /// </summary>
    private void ApplyOptions()
    {
        var l = _lua.Handle;
        var code = System.Text.Encoding.UTF8.GetBytes(OptionsSetup);
        fixed (byte* p = code)
        {
            if (luaL_loadbufferx(l, p, (nuint)code.Length, "=options", "t") != Ok)
                throw new InvalidOperationException("options: " + ToStringUtf8(l, -1));
        }
        // Pushed in the order the chunk unpacks its arguments: sandboxed, then bytecode.
        lua_pushboolean(l, Options.Sandboxed ? 1 : 0);
        lua_pushboolean(l, Options.AllowBytecode ? 1 : 0);
        // Throws on failure, so setup does not go on with the globals half replaced.
        if (lua_pcall(l, 2, 0, 0) != Ok)
            throw new InvalidOperationException("options: " + ToStringUtf8(l, -1));
    }
}

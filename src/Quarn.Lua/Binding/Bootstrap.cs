/*
 * Holds the Lua chunk that stands between scripts and the native callbacks, with the numbers both
 * sides use to agree on caching. The chunk builds function wrappers, metatables for objects and
 * types, a lazily filled namespace tree and a traceback handler. An index that misses the Lua
 * tables calls the native get, whose third result says how to keep the answer, so that later reads
 * of the same key can skip that lookup. The chunk spells these numbers out as literals, so a
 * constant and its use in the Lua text must change together.
 */
namespace Quarn.Lua.Binding;

/// <summary>
/// The Lua half of the binding. Native callbacks never raise: they return <c>true, ...</c> or
/// <c>false, message</c>, and these wrappers turn the second form into <c>error(message, 2)</c>
/// so that no long jump crosses a managed frame.
/// </summary>
internal static class Bootstrap
{
    /// <summary>What the chunk returns: Native, wrap, safewrap, newmt, handler.</summary>
    public const int ResultCount = 5;

    // How newmt's __index keeps what the native side found: a method's closure wrapped for its
    // results (prefixed, none, one), a value that never changes, or the member's reader closure.
    public const int KeepMethod = 1;
    /// <summary>
    /// Picks wrap0, the second entry of the chunk's keep table. It returns nothing and looks only
    /// at the third raw value, which is true on failure, as CallResults.None describes.
    /// </summary>
    public const int KeepMethodWithoutResults = 2;
    /// <summary>
    /// Picks wrap1, the third entry of keep, which passes on the first raw value alone. A nil
    /// result is still a success, since failure is told by the third value.
    /// </summary>
    public const int KeepMethodWithResult = 3;
    /// <summary>
    /// The value goes into members and later reads do not reach the native side, so it must hold
    /// for all objects sharing the metatable. A nil is not stored and is looked up again.
    /// </summary>
    public const int KeepValue = 4;
    /// <summary>
    /// The first read returns the value get found and stores the reader, its fourth result; later
    /// reads call the reader with the object, so they see current values.
    /// </summary>
    public const int KeepReader = 5;

    /// <summary>
    /// Runs with the resolve callback and the key that marks a namespace table's prefix; it needs
    /// the debug library loaded. Wrappers tail-call check, so error level 2 names the script's line
    /// and not the wrapper's. Namespaces grow on access: native.A resolves "A", and if that is a
    /// namespace, its B resolves "A.B". Found entries are stored with rawset and do not reach
    /// resolve again, while unknown names are asked for each time. The handler uses
    /// debug.getmetatable because a locked metatable shows only its name to getmetatable.
    /// </summary>
    public const string Code = """
local resolve, nsmark = ...
local error, rawget, rawset, setmetatable, type = error, rawget, rawset, setmetatable, type
local traceback, getmt = debug.traceback, debug.getmetatable

local function check(ok, ...)
  if ok then return ... end
  error((...), 2)
end

local function wrap(raw)
  return function(...) return check(raw(...)) end
end

-- Calls that return one value or none report a failure as nil, message, true: a third value
-- that no success has, tested for truth alone.
local function wrap1(raw)
  return function(...)
    local r, e, failed = raw(...)
    if failed then error(e, 2) end
    return r
  end
end

local function wrap0(raw)
  return function(...)
    local _, e, failed = raw(...)
    if failed then error(e, 2) end
  end
end

local keep = { wrap, wrap0, wrap1 }

local function safecheck(ok, ...)
  if ok then return ... end
  local message, raise = ...
  if raise then error(message, 2) end
  return nil, message
end

local function safewrap(raw)
  return function(...) return safecheck(raw(...)) end
end

local operators = {
  __add = "op_Addition", __sub = "op_Subtraction", __mul = "op_Multiply", __div = "op_Division",
  __mod = "op_Modulus", __lt = "op_LessThan", __le = "op_LessThanOrEqual",
}

local function newmt(get, set, call, gc, tostr, eq, len, name, arith, static, locked)
  local members, readers = {}, {}
  local mt = { __name = name, __gc = gc, __eq = eq }
  -- Locked, getmetatable gives the name: a script cannot call the finalizer on a live object
  -- (its slot would go to another object) or reach the callbacks and members tables.
  if locked then mt.__metatable = name end
  -- Always tail-called, so that level 2 is the code that indexed.
  local function find(self, k)
    local ok, a, how, reader = get(self, k)
    if not ok then error(a, 2) end
    if how == 5 then
      readers[k] = reader
    elseif how == 4 then
      members[k] = a
    elseif how then
      local v = keep[how](a)
      members[k] = v
      return v
    end
    return a
  end
  local function miss(self, k)
    local read = readers[k]
    if read ~= nil then
      local r, e, failed = read(self)
      if failed then error(e, 2) end
      return r
    end
    return find(self, k)
  end
  if static then
    -- A type has one proxy, kept in its members under nsmark: the members table itself is the
    -- __index, so a method or constant found before costs a table read and no call.
    mt.__index = setmetatable(members, { __index = function(t, k) return miss(rawget(t, nsmark), k) end })
  else
    -- miss written out once more: a property read is a call shorter.
    mt.__index = function(self, k)
      local v = members[k]
      if v ~= nil then return v end
      local read = readers[k]
      if read ~= nil then
        local r, e, failed = read(self)
        if failed then error(e, 2) end
        return r
      end
      return find(self, k)
    end
  end
  mt.__newindex = function(self, k, v)
    local ok, e = set(self, k, v)
    if not ok then error(e, 2) end
  end
  mt.__call = function(...) return check(call(...)) end
  mt.__tostring = function(self) return check(tostr(self)) end
  mt.__len = function(self) return check(len(self)) end
  for event, method in pairs(operators) do
    mt[event] = function(a, b) return check(arith(method, a, b)) end
  end
  mt.__unm = function(a) return check(arith("op_UnaryNegation", a)) end
  return mt
end

local nsmt = {}
nsmt.__index = function(t, k)
  if type(k) ~= "string" then return nil end
  local prefix = rawget(t, nsmark)
  local fqn = prefix and (prefix .. "." .. k) or k
  local ok, v, isns = resolve(fqn)
  if not ok then error(v, 2) end
  if v == nil and isns then v = setmetatable({ [nsmark] = fqn }, nsmt) end
  if v ~= nil then rawset(t, k, v) end
  return v
end
local native = setmetatable({}, nsmt)

local function handler(e)
  if type(e) ~= "string" then
    local mt = getmt(e)
    if mt and mt.__tostring then e = tostring(e) else e = "(error object is a " .. type(e) .. " value)" end
  end
  return traceback(e, 2)
end

return native, wrap, safewrap, newmt, handler
""";
}

-- One encode and one decode of a ~10 MB document in a fresh process, for lua5.4 with lua-cjson
-- and for `shell-tool lua`: cjson_cold.lua [ITEMS]. Prints build, encode and decode seconds.
local cjson = require "cjson"
local items = tonumber(arg and arg[1]) or 58000

-- os.clock is process CPU time: fine for single-threaded lua5.4, but in the shell it also counts
-- the runtime's background threads (tiered JIT), so there a monotonic wall clock is used.
local clock, clockName = os.clock, "os.clock"
if Native then
  local stopwatch = Native.System.Diagnostics.Stopwatch
  local frequency = stopwatch.Frequency
  clock, clockName = function() return stopwatch.GetTimestamp() / frequency end, "Stopwatch"
end

local t0 = clock()
-- The benchmark document, beside this script, at about 10 MB.
local here = (arg and arg[0] or ""):match("^(.*[/\\])") or ""
local doc = assert(loadfile(here .. "cjson_doc.lua"))(items)
local t1 = clock()
local text = cjson.encode(doc)
local t2 = clock()
local back = cjson.decode(text)
local t3 = clock()
assert(#back == items and back[items].id == items, "decode lost items")
print(string.format("bytes %d build %.6f encode %.6f decode %.6f clock %s", #text, t1 - t0, t2 - t1, t3 - t2, clockName))

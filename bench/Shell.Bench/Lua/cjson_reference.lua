-- Times the reference lua-cjson on the benchmark document: lua5.4 cjson_reference.lua cjson_doc.lua
local cjson = require "cjson"
local doc = dofile(arg[1])
local s = cjson.encode(doc)
print("bytes", #s)
local n = 300
local t = os.clock() for _ = 1, n do cjson.encode(doc) end
print("encode us", (os.clock() - t) / n * 1e6)
t = os.clock() for _ = 1, n do cjson.decode(s) end
print("decode us", (os.clock() - t) / n * 1e6)

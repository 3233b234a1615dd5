-- Cases where our cjson and the reference lua-cjson agree; returns one line per case.
local cjson = require "cjson"
local out = {}
local function emit(...)
  local parts = {}
  for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
  out[#out + 1] = table.concat(parts, " ")
end
local function try(f, ...) emit(pcall(f, ...)) end

for _, v in ipairs{ "plain", "a/b\"\\\1\31\127\n\t\r\b\f", "中文", 0.1, 1 / 3, 1e300, -0.0, 1e15, 1e16, 1e-5,
                    0.0001, 2 ^ 53 + 0.0, 3.5, -2.25, 1e-300 } do
  emit(cjson.encode(v))
end
emit(cjson.encode({ 1.5, 2.5, { 3.5 }, {}, "x", true, false }))
emit(cjson.encode({ [1] = 1.5, [3] = 3.5 }))
emit(cjson.encode({ a = { b = { c = "d" } } }))
emit(cjson.encode({ [1.5] = "k" }))
-- NaN and infinity texts differ between the two lines and are tested on their own.
for _, v in ipairs{ print, { [true] = 1 }, { 1, 2, [100] = 3 }, { [1] = 1, [11] = 2 } } do
  try(cjson.encode, v)
end
for _, s in ipairs{ "", " ", "[1,2", '{"a" 1}', "{1:2}", "[1 2]", '"abc', "nul", "[1,]", '{"a":1,}', "1e", ".5",
                    '"\\x"', '"\\u12"', '"\\ud800"', "[1] x", "truex", '"\\u00e9\\u4e2d"', '"\\ud83d\\ude00"',
                    "[[[]]]", '{"a":[{}]}', "  null  ", '"\\/"', "true", "false", '["x",["y"]]' } do
  local ok, v = pcall(cjson.decode, s)
  if ok and type(v) == "table" then v = cjson.encode(v) elseif ok then v = tostring(v == cjson.null and "null" or v) end
  emit(ok, v)
end
emit(pcall(cjson.decode, string.rep("[", 1001) .. string.rep("]", 1001)))
local deep = {} local c = deep for _ = 1, 1000 do c[1] = {} c = c[1] end
try(cjson.encode, deep)
emit(cjson.encode_sparse_array())
emit(cjson.encode_max_depth(), cjson.decode_max_depth(), cjson.encode_number_precision(), cjson.encode_keep_buffer())
emit(cjson.encode_number_precision(3), cjson.encode(3.14159), cjson.encode(12345.678))
cjson.encode_number_precision(14)
emit(cjson.encode_invalid_numbers("null"), cjson.encode(0 / 0))
cjson.encode_invalid_numbers(false)
emit(cjson.encode_sparse_array(true), cjson.encode({ [1] = 1, [100] = 1 }):len())
-- Numbers as strtod reads them; %.17g hides the integer/float split between the two lines.
local function num(s)
  local ok, v = pcall(cjson.decode, s)
  if ok and type(v) == "number" then v = string.format("%.17g", v) elseif ok then v = type(v) end
  emit(s, ok, v)
end
cjson.decode_invalid_numbers(false)
for _, s in ipairs{ "0x10", "-0X1", "[0x1]", "1.", "-.5", "1.e5", "01" } do num(s) end
cjson.decode_invalid_numbers(true)
for _, s in ipairs{ "0x", "0xg", "0x1p3", "0x.8", "-0x10", "nan", "-nan", "inf" } do num(s) end
-- The text is a C string to the reference: NUL ends it; one among the first two bytes is refused.
for _, s in ipairs{ '"ab\0cd"', "[1]\0xx", "\0", "\0a", "a\0", "1\0" } do
  local ok, v = pcall(cjson.decode, s)
  emit((s:gsub("%z", "<NUL>")), ok, type(v) == "table" and cjson.encode(v) or v)
end
local safe = require "cjson.safe"
emit(safe.decode("["))
emit(safe.encode(print))
-- Argument errors: the lines name the function differently, so only the reason is compared.
local function reason(f, ...)
  local ok, e = pcall(f, ...)
  emit(ok, ok and e or e:match("%((.*)%)$"))
end
reason(cjson.encode_max_depth, "x")
reason(cjson.encode_max_depth, "5")
reason(cjson.encode_max_depth, 1.5)
reason(cjson.encode_max_depth, 2 ^ 53)
reason(cjson.decode_max_depth, {})
reason(cjson.encode_max_depth, 1, 2)
reason(cjson.encode_keep_buffer, 3)
reason(cjson.encode_keep_buffer, {})
reason(cjson.encode_invalid_numbers, -2)
reason(cjson.encode_invalid_numbers, 2 ^ 53)
reason(cjson.encode_sparse_array, true, "x")
reason(safe.encode)
reason(safe.decode, "1", 2)
do local v, e = safe.decode(true) emit(v, e:match("%((.*)%)$")) end
cjson.encode_max_depth(1000)
return table.concat(out, "\n")

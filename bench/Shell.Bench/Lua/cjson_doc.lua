-- A deterministic document of objects, arrays, strings and numbers: 580 items (about 100 KB)
-- unless the chunk is given another count.
local items = ... or 580
local doc = {}
for i = 1, items do
  doc[i] = {
    id = i,
    name = "item-" .. i .. " 名前 \"quoted\"",
    price = i * 1.25 + 0.1,
    tags = { "alpha", "beta", "gamma" .. i },
    stats = { hp = i * 3, mp = i * 2, ratio = i / 7 },
    flags = { true, false, i % 2 == 0 },
  }
end
return doc

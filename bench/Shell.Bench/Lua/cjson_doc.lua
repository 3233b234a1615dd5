-- A deterministic document of about 100 KB: objects, arrays, strings and numbers.
local doc = {}
for i = 1, 580 do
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

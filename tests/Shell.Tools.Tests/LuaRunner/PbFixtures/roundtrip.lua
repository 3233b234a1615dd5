-- Loads protoc's descriptor sets with and without their imports and round-trips a player.
local pb = require 'pb'
local dir = ...

local function same(a, b, path)
  path = path or 'value'
  if type(a) ~= 'table' or type(b) ~= 'table' then
    assert(a == b, path .. ': ' .. tostring(a) .. ' ~= ' .. tostring(b))
    return
  end
  for k, v in pairs(a) do same(v, b[k], path .. '.' .. tostring(k)) end
  for k in pairs(b) do assert(a[k] ~= nil, path .. '.' .. tostring(k) .. ' unexpected') end
end

local player = {
  name = 'hero', gold = 1 << 40, scores = { 3, 1, 2 },
  bag = { sword = { name = 'sword', count = 2, rarity = 'CURSED', lore = 'old', power = 9 } },
  seen = { [1] = 'RARE', [-5] = 'CURSED' },
  zone = 'north', home = { x = 1.5, y = -2 },
  stats = { hp = 0, buffs = { 4, 5 }, speed = 0.25 },
}

-- With every import: a full round trip.
assert(pb.loadfile(dir .. '/full.pb'))
local bytes = pb.encode('game.Player', player)
local back = pb.decode('.game.Player', bytes)
back.place = nil
same(player, back)
assert(pb.decode('game.Player', bytes).place == 'zone')
assert(pb.tohex(pb.encode('game.Player', { scores = { 1, 2 } })) == '22 02 01 02')
assert(pb.tohex(pb.encode('game.Player', { stats = { hp = 0 } })) == '5A 02 08 00')
assert(pb.tohex(pb.encode('game.Player', { stats = { speed = 0 } })) == '5A 00')

-- Two members of the oneof: the last one counts.
local both = pb.decode('game.Player', pb.encode('game.Player', { pos = { x = 1 }, zone = 'z' }))
assert(both.place == 'zone' and both.zone == 'z' and both.pos == nil)

-- Defaults of the proto2 files, 64-bit ones included.
local d = pb.defaults('game.Player')
assert(d.name == 'nobody' and d.gold == -9000000000 and d.big == -1 and d.alive == true)
assert(pb.defaults('common.Item').rarity == 'RARE' and pb.defaults('common.Item').count == 1)
assert(select(4, pb.field('game.Player', 'big')) == '18446744073709551615')
assert(select(5, pb.field('game.Player', 'scores')) == 'packed')
assert(select(3, pb.type('game.Player.BagEntry')) == 'map')
assert(pb.field('common.Item', 'power') == 'power')
pb.option 'int64_as_string'
assert(pb.defaults('game.Player', nil).big == '#18446744073709551615')
pb.option 'int64_as_number'

-- game.proto alone: what its imports define decodes as empty tables until they arrive.
local full = pb.state(nil)
assert(pb.loadfile(dir .. '/game_only.pb'))
local partial = pb.decode('game.Player', bytes)
assert(partial.name == 'hero' and next(partial.home) == nil and next(partial.bag.sword) == nil)
assert(partial.seen[-5] == -1 and partial.stats ~= nil and next(partial.stats) == nil)
assert(pb.type('common.Item') == nil)
assert(pb.loadfile(dir .. '/common.pb'))
assert(pb.loadfile(dir .. '/stats.pb'))
local completed = pb.decode('game.Player', bytes)
completed.place = nil
same(player, completed)

pb.state(full)
assert(pb.type('game.Player') == '.game.Player')
print('ok')

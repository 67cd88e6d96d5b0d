-- "pb": loading, type information, encode and decode rules, defaults, hooks, positional pack/unpack, states.
-- The test schema (game.proto, legacy.proto, features.proto, descriptor.proto) is loaded already.
pb = require "pb"
local P, F = "kestrel.test.Player", "kestrel.features."

-- A descriptor set of one file, built with pb itself (descriptor.proto is part of the test schema).
local function set(file)
  file.name = file.name or "t.proto"
  return pb.encode(".google.protobuf.FileDescriptorSet", { file = { file } })
end
local function field(name, number, type, extra)
  local f = { name = name, number = number, label = "LABEL_OPTIONAL", type = type }
  for k, v in pairs(extra or {}) do f[k] = v end
  return f
end

-- ---- loading ----
eq("load answers true and the position after the data", { true, #DESCRIPTORS + 1, n = 2 }, function() return pb.load(DESCRIPTORS) end)
eq("a default that makes no sense loads, and gives no default", { true, "nil", "foo", nil }, function()
  local ok = pb.load(set { package = "d", message_type = { { name = "M", field = {
    field("s", 1, "TYPE_STRING", { default_value = "nil" }), field("b", 2, "TYPE_BOOL", { default_value = "foo" }) } } } })
  pb.option "use_default_values"
  local t = pb.decode("d.M")
  pb.option "auto_default_values"
  return ok, t.s, select(4, pb.field("d.M", "b")), t.b end)
eq("a field of a type not loaded is an empty placeholder", { "message", "08 01", 0 }, function()
  assert(pb.load(set { package = "ph", message_type = { { name = "A", field = {
    field("b", 1, "TYPE_MESSAGE", { type_name = ".ph.B" }) } } } }))
  local n = 0
  for _ in pb.fields("ph.B") do n = n + 1 end
  return select(3, pb.type("ph.B")), hex(pb.encode("ph.A", { b = { x = 1, y = 2 } }) .. "\8\1"):sub(-5), n end)
eq("loading the real type fills the placeholder in", { 7 }, function()
  assert(pb.load(set { package = "ph", message_type = { { name = "B", field = { field("x", 1, "TYPE_INT32") } } } }))
  return pb.decode("ph.A", pb.encode("ph.A", { b = { x = 7 } })).b.x end)
eq("loading again merges fields", { "x 1|y 2" }, function()
  assert(pb.load(set { package = "ph", message_type = { { name = "B", field = { field("y", 2, "TYPE_INT32") } } } }))
  local f = {}
  for name, number in pb.fields("ph.B") do f[#f + 1] = name .. " " .. number end
  table.sort(f)
  return table.concat(f, "|") end)
eq("a nameless message fails at the end of the data", { false, true }, function()
  local data = set { message_type = { { field = {} } } }
  local ok, pos = pb.load(data)
  return ok, pos == #data + 1 end)
eq("a length past its message fails at the length", { false, 8 }, function()
  local ok, pos, why = pb.load(unhex "10 FF FF 01 0A 02 12 03") return ok, pos, why end)
eq("a truncated number fails at the value", { false, 2 }, function() return pb.load(unhex "08 FF FF FF FF") end)
eq("a tag that cannot be read ends the set quietly", { true }, function() return (pb.load(unhex "0A 00 FF")) end)
eq("loadfile of a missing file", { nil, "-not-exists-: No such file or directory", 2, n = 3 }, function() return pb.loadfile "-not-exists-" end)

-- ---- type information ----
eq("types is a stateless iterator", { "function", nil, nil, n = 3 }, function() local a, b, c = pb.types() return type(a), b, c end)
eq("types(nil, unknown) gives nothing", { n = 0 }, function() return pb.types()(nil, "not-exists") end)
eq("types lists messages, enums and maps", { "message", "enum", "map" }, function()
  local kinds = {}
  for name, _, kind in pb.types() do kinds[name] = kind end
  return kinds["." .. P], kinds[".kestrel.test.Rank"], kinds[".kestrel.test.Player.StatsEntry"] end)
eq("type of an unknown name gives nothing", { n = 0 }, function() return pb.type "nothing.Here" end)
eq("field of an enum field", { "color", 1, ".kestrel.features.Color", "GREEN", "optional", n = 5 }, function() return pb.field(F .. "Shirt", "color") end)
eq("field by number and by numeric string", { "size", "size" }, function() return (pb.field(F .. "Shirt", 2)), (pb.field(F .. "Shirt", "2")) end)
eq("field of a map gives its entry type", { ".kestrel.test.Player.StatsEntry", "repeated" }, function() return select(3, pb.field(P, "stats")), select(5, pb.field(P, "stats")) end)
eq("field labels", { "packed", "optional" }, function() return select(5, pb.field(F .. "Shirt", "codes")), select(5, pb.field("kestrel.legacy.Settings", "version")) end)
eq("field of a oneof member", { "contact", 0 }, function() return select(6, pb.field(P, "email")) end)
eq("proto3 optional has its own oneof", { "_guild" }, function() return (select(6, pb.field(P, "guild"))) end)
eq("field of an unknown type or name gives nothing", { 0, 0 }, function()
  return select("#", pb.field("no.Type", "x")), select("#", pb.field(P, "nope")) end)
eq("fields of an enum", { "BLUE -3|CRIMSON 1|GREEN 2", ".kestrel.features.Color" }, function()
  local v, t = {}, nil
  for name, number, type in pb.fields(F .. "Color") do v[#v + 1] = name .. " " .. number t = type end
  table.sort(v)
  return table.concat(v, "|"), t end)
eq("fields of an unknown type iterate nothing", { 0 }, function() local n = 0 for _ in pb.fields "no.Type" do n = n + 1 end return n end)
eq("extensions are fields of the extended type", { "brand", "marks", "holder" }, function()
  return (pb.field(F .. "Shirt", "brand")), (pb.field(F .. "Shirt", 101)), (pb.field(F .. "Shirt", 102)) end)
eq("enum both ways; aliases give the last name", { 1, "CRIMSON", 1, -3 }, function()
  return pb.enum(F .. "Color", "RED"), pb.enum(F .. "Color", 1), pb.enum(F .. "Color", "1"), pb.enum(F .. "Color", "BLUE") end)
eq("enum numbers are unsigned under int64_as_string", { "#18446744073709551613" }, function()
  pb.option "int64_as_string" local v = pb.enum(F .. "Color", "BLUE") pb.option "int64_as_number" return v end)
eq("enum of message fields", { 24, "email" }, function() return pb.enum(P, "email"), pb.enum(P, 24) end)
eq("enum of unknown things gives nothing", { 0, 0 }, function() return select("#", pb.enum("no.Enum", 1)), select("#", pb.enum(F .. "Color", 9)) end)

local typefmts = {
  { "F", "double", 1 }, { "J", "sint64", 18 }, { "t", "string", 9 }, { "g", "group", 10 }, { "S", "message", 11 },
  { "s", "bytes", 12 }, { "v", "enum", 14 }, { "d", "!", -1 }, { "c", "!", -1 },
  { "sint64", "J", 0 }, { "fixed32", "x", 5 }, { "bytes", "s", 2 }, { "string", "t", 2 }, { "group", "g", 6 },
  { "varint", "v", 0 }, { "64bit", "q", 1 }, { "32bit", "d", 5 }, { "gstart", "!", 3 }, { "gend", "!", 4 },
  { ".kestrel.test.Vec3", "message", 2 }, { "kestrel.test.Rank", "message", 2 }, { "message", "!", 11 }, { "what", "!", 11 },
}
for _, c in ipairs(typefmts) do eq("typefmt " .. c[1], { c[2], c[3], n = 2 }, function() return pb.typefmt(c[1]) end) end

-- ---- encode ----
local encodes = {
  { "a buffer or slice as a string", "12 02 68 69", P, { name = require("pb.buffer")("hi") } },
  { "bool takes any value by truthiness", "70 01", P, { online = "yes" } },
  { "0 is true", "70 01", P, { online = 0 } },
  { "enum by a # string", "18 FF FF FF FF FF FF FF FF FF 01", P, { rank = "#18446744073709551615" } },
  { "a negative enum is ten bytes", "18 FF FF FF FF FF FF FF FF FF 01", P, { rank = "RANK_BANNED" } },
  { "numeric strings for numbers", "08 05", P, { id = "5" } },
  { "keys that are not fields are ignored", "", P, { nope = 1, contact = "email" } },
  { "oneof members are all written", "C2 01 01 61 C8 01 05", P, { email = "a", phone = 5 } },
  { "-0.0 is written in proto3", "61 00 00 00 00 00 00 00 80", P, { ratio = -0.0 } },
  { "a proto2 packed empty list is written", "1A 00", F .. "Shirt", { codes = {} } },
  { "a proto3 packed empty list is not", "", P, { scores = {} } },
  { "empty message elements", "92 01 00", P, { items = { {} } } },
  { "map entries leave zero keys and values out", "B2 01 00 B2 01 03 0A 01 61", P, { stats = { [""] = 0, a = 0 } } },
  { "extensions encode", "A2 06 01 78 A8 06 01 A8 06 02", F .. "Shirt", { brand = "x", marks = { 1, 2 } } },
  { "an unknown enum value", nil, P, { rank = "NOPE" }, "can not encode unknown enum 'NOPE' at field 'rank'" },
  { "a boolean for an enum", nil, P, { rank = true }, "number/string expected at enum field 'rank', got boolean" },
  { "a string for an int", nil, P, { id = "abc" }, "number/'#number' expected for field 'id', got string" },
  { "a number for a string", nil, P, { name = 1 }, "string expected for field 'name', got number" },
  { "a boolean for a string", nil, P, { name = true }, "string expected for field 'name', got boolean" },
  { "a number for a message", nil, P, { pos = 5 }, "table expected at field 'pos', got number" },
  { "a number for a list", nil, P, { scores = 5 }, "table expected at field 'scores', got number" },
  { "a number key for a string map", nil, P, { stats = { [1] = 1 } }, "string expected for field 'key', got number" },
  { "a number past 2^63", nil, P, { gold = 2 ^ 64 }, "number has no integer representation" },
}
for _, c in ipairs(encodes) do
  if c[2] then eq("encode " .. c[1], { c[2] }, function() return hex(pb.encode(c[3], c[4])) end)
  else fails("encode " .. c[1], c[5], function() pb.encode(c[3], c[4]) end) end
end
fails("encode of an unknown type", "type 'Foo' does not exists", function() pb.encode("Foo", {}) end)
fails("encode of a non-table", "table expected, got string", function() pb.encode(P, "x") end)
eq("encode appends to a buffer and returns it", { true, "09 08 05" }, function()
  local b = require("pb.buffer")("\9") return pb.encode(P, { id = 5 }, b) == b, b:tohex() end)
eq("a third argument that is not a buffer is ignored", { "08 05" }, function() return hex(pb.encode(P, { id = 5 }, 42)) end)

-- ---- decode ----
local skipped = { "F0 FF FF FF FF FF FF FF FF 01 01", "F0 FF FF FF FF FF FF FF FF FF", "F0 FF FF FF FF", "F2 FF FF FF FF 01 FF",
  "71", "33 01 02 03 04 34", "33 01 02 03 04 44", "33 01 02 03 04", "75", "75 01 01 01 01" }
for _, bytes in ipairs(skipped) do
  eq("damaged unknown fields are skipped: " .. bytes, { nil }, function() return next(pb.decode("kestrel.test.Vec3", unhex(bytes))) end)
end
local bad = {
  { "wrong wire type", "10 05", "type mismatch for field 'name' at offset 2, bytes expected for type string, got varint" },
  { "wrong wire type of a map", "B0 01 01", "type mismatch for repeated field 'stats' at offset 3, bytes expected for type message, got varint" },
  { "a string past the end", "12 0A 61", "unfinished bytes (len 10 at offset 3)" },
  { "an unreadable length", "12 FF", "invalid bytes length: 0 (at offset 2)" },
  { "a truncated varint", "08 FF", "invalid varint value at offset 2" },
  { "a truncated fixed32", "45 01", "invalid fixed32 value at offset 2" },
  { "a truncated packed run", "9A 01 02 08 FF", "invalid varint value at offset 5" },
}
for _, c in ipairs(bad) do fails("decode " .. c[1], c[3], function() pb.decode(P, unhex(c[2])) end) end
eq("a truncated tag ends the message", { 5 }, function() return pb.decode(P, unhex "08 05 FF").id end)
eq("decode without data gives the defaults", { 0, "" }, function() local t = pb.decode(P) return t.id, t.name end)
eq("alias numbers decode to the last name", { "CRIMSON" }, function() return pb.decode(F .. "Shirt", "\8\1").color end)
eq("unknown enum numbers stay numbers", { 9 }, function() return pb.decode(F .. "Shirt", "\8\9").color end)
eq("uint64 past 2^63 is negative as a number", { -1 }, function() return pb.decode(F .. "Shirt", unhex "20 FF FF FF FF FF FF FF FF FF 01").serial end)
eq("map entries without key or value", { 0, 0 }, function()
  local t = pb.decode(P, unhex "B2 01 00 BA 01 02 08 01")
  return t.stats[""], t.bag[1].id end)
eq("proto3 decodes absent maps and lists as empty tables", { 0, nil }, function() local t = pb.decode(P) return #t.scores, next(t.stats) end)
eq("extensions decode", { "x", 2, 3 }, function()
  local t = pb.decode(F .. "Shirt", pb.encode(F .. "Shirt", { brand = "x", marks = { 2 }, holder = { v = 3 } }))
  return t.brand, t.marks[1], t.holder.v end)
eq("custom options decode as fields of the options", { "Size" }, function()
  local s = pb.decode(".google.protobuf.FileDescriptorSet", DESCRIPTORS)
  for _, file in ipairs(s.file) do
    for _, m in ipairs(file.message_type or {}) do
      if m.name == "Shirt" then for _, f in ipairs(m.field) do if f.name == "size" then return f.options.label_text end end end
    end
  end end)
eq("decoding into a table keeps its keys and appends", { "me", "1,2" }, function()
  local t = { keep = "me", scores = { 1 } }
  pb.decode(P, pb.encode(P, { scores = { 2 } }), t)
  return t.keep, table.concat(t.scores, ",") end)
eq("proto3 optional fields name their oneof", { "guild" }, function() return pb.decode(P, pb.encode(P, { guild = 3 }))._guild end)

-- ---- defaults ----
eq("proto2 defaults under use_default_values (integers saturate)", { "GREEN", 1.5, 2 ^ 63 }, function()
  pb.option "use_default_values" local t = pb.decode(F .. "Shirt") pb.option "auto_default_values"
  return t.color, t.weight, t.serial end)
eq("no_default_values with decode_default_array", { 0, nil }, function()
  pb.option "no_default_values" pb.option "decode_default_array"
  local t = pb.decode("kestrel.test.Vec3", "") local p = pb.decode(P)
  pb.option "auto_default_values" pb.option "no_decode_default_array"
  return #p.scores, p.id end)
eq("use_default_metatable", { nil, 0, true }, function()
  pb.option "use_default_metatable" local t = pb.decode("kestrel.test.Vec3") pb.option "auto_default_values"
  return rawget(t, "x"), t.x, getmetatable(t) == pb.defaults("kestrel.test.Vec3") end)
eq("decode_default_message nests", { 0, 0, nil }, function()
  pb.option "decode_default_message" local t = pb.decode(P) pb.option "no_decode_default_message"
  return t.pos.x, t.mentor.id, t.mentor.mentor end)
eq("defaults set returns the previous entry", { true, true }, function()
  local before = pb.defaults("kestrel.test.Item")
  local mine = { id = 99 }
  local previous = pb.defaults("kestrel.test.Item", mine)
  local now = pb.defaults("kestrel.test.Item", nil)
  return previous == before, now == mine end)
fails("defaults of an unknown type", "type not found", function() pb.defaults "no.Type" end)
fails("defaults of another star name", "type not found", function() pb.defaults "*x" end)
eq("*arr and *map metatables", { true, true, nil, n = 3 }, function()
  local arr = pb.defaults "*arr"
  local map = {}
  pb.defaults("*map", map)
  local t = pb.decode(P, pb.encode(P, { scores = { 1 }, stats = { a = 1 } }))
  local a, m = getmetatable(t.scores) == arr, getmetatable(t.stats) == map
  pb.defaults("*arr", nil) pb.defaults("*map", nil)
  return a, m, getmetatable(pb.decode(P, pb.encode(P, { scores = { 1 } })).scores) end)

-- ---- hooks ----
eq("decode hooks run innermost first, only when enabled", { "enum,item,player", "RANK_GOLD", 3 }, function()
  local order = {}
  pb.hook("kestrel.test.Rank", function(v) order[#order + 1] = "enum" end)
  pb.hook("kestrel.test.Item", function(v) order[#order + 1] = "item" v.seen = true return v end)
  local previous = pb.hook(P, function(t) order[#order + 1] = "player" return { wrapped = t } end)
  local bytes = pb.encode(P, { rank = "RANK_GOLD", items = { { id = 3 } } })
  local off = pb.decode(P, bytes)
  pb.option "enable_hooks"
  local on = pb.decode(P, bytes)
  pb.option "disable_hooks"
  pb.hook(P, nil) pb.hook("kestrel.test.Item", nil) pb.hook("kestrel.test.Rank", nil)
  assert(off.wrapped == nil and previous == nil and on.wrapped.items[1].seen)
  return table.concat(order, ","), on.wrapped.rank, on.wrapped.items[1].id end)
eq("encode hooks replace values", { "18 01 8A 01 05 0D 00 00 80 3F" }, function()
  pb.encode_hook("kestrel.test.Rank", function(v) if v == "zzz" then return "RANK_BRONZE" end end)
  pb.encode_hook("kestrel.test.Vec3", function(v) if type(v) == "string" then return { x = 1 } end end)
  pb.option "enable_enchooks"
  local bytes = pb.encode(P, { rank = "zzz", pos = "up" })
  pb.option "disable_enchooks"
  pb.encode_hook("kestrel.test.Rank", nil) pb.encode_hook("kestrel.test.Vec3", nil)
  return hex(bytes) end)
fails("hook of an unknown type", "type not found", function() pb.hook("no.Type") end)
fails("hook that is not a function", "function expected, got boolean", function() pb.hook(P, true) end)

-- ---- positional pack and unpack ----
eq("pack by field number order", { "08 05 12 01 61" }, function() return hex(pb.pack("kestrel.test.Item", 5, "a")) end)
eq("pack into a buffer returns the first value", { 5, "01 08 05" }, function()
  local b = require("pb.buffer")("\1") local r = pb.pack("kestrel.test.Item", b, 5) return r, b:tohex() end)
fails("pack field errors are argument #2", "bad argument #2", function() pb.pack("kestrel.test.Item", 1, 2) end)
fails("pack field error text", "string expected for field 'name', got number", function() pb.pack("kestrel.test.Item", 1, 2) end)
eq("unpack gives one value per field", { 5, "a", 0, false, n = 4 }, function() return pb.unpack("kestrel.test.Item", pb.pack("kestrel.test.Item", 5, "a")) end)
eq("unpack of a message without fields", { n = 0 }, function()
  assert(pb.load(set { package = "e", message_type = { { name = "Empty" } } })) return pb.unpack("e.Empty", "") end)
fails("unpack mismatch", "type mismatch for field 'name' at offset 2, bytes expected for type string, got 32bit", function()
  pb.unpack("kestrel.test.Item", "\21\0\0\0\0") end)

-- ---- options and states ----
fails("an unknown option", "invalid option 'nope'", function() pb.option "nope" end)
eq("options belong to the state", { 2, "RANK_SILVER" }, function()
  pb.option "enum_as_value"
  local old = pb.state(nil)
  assert(pb.load(DESCRIPTORS))
  local fresh = pb.decode(P, "\24\2").rank
  local back = pb.state(old)
  local value = pb.decode(P, "\24\2").rank
  pb.option "enum_as_name"
  return value, fresh end)
eq("setdefault makes a state current", { true, nil, true }, function()
  local mine = pb.state()
  local other = pb.state(nil)
  local empty = pb.type(P)
  local previous = mine:setdefault()
  return previous ~= mine, empty, pb.type(P) ~= nil end)
fails("state of a non-state", "pb.State expected, got number", function() pb.state(5) end)

-- ---- hex ----
eq("fromhex skips other characters and drops an odd digit", { "\1\35\69\103\137\171\205\239", "\1" }, function()
  return pb.fromhex "01 23 456789ABCDEF", pb.fromhex "01 2" end)
eq("tohex and result ranges", { "02 03", "\3" }, function() return pb.tohex("\1\2\3", 2), pb.result("\1\2\3", -1) end)

return done()

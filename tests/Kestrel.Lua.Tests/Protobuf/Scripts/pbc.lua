-- pbc: the module "protobuf.c" as its Lua wrapper uses it, the wrapper itself (protobuf.lua, required like a
-- game's own copy), and the host's protobuf_c built the same way.
local had_global = rawget(_G, "protobuf")
local c = require "protobuf.c"
eq("require sets the global protobuf.c and nothing else", { nil, true, true, nil }, function()
  return had_global, protobuf.c == c, package.loaded["protobuf.c"] == c, rawget(_G, "c") end)
eq("the module holds 37 functions and nothing else", { 37, 0, nil }, function()
  local n, other = 0, 0
  for k, v in pairs(c) do if type(v) == "function" and k:sub(1, 1) == "_" then n = n + 1 else other = other + 1 end end
  return n, other, getmetatable(c) end)

local P = c._env_new()
eq("an environment is a light userdata and knows descriptor.proto", { "userdata", true, false, 134, "google.protobuf.DescriptorProto" }, function()
  return type(P), c._env_type(P, "google.protobuf.FileDescriptorSet"), c._env_type(P, "google.protobuf.FieldDescriptorProto.Type"),
    c._env_type(P, "google.protobuf.FileDescriptorProto", "message_type") end)
fails("a bad handle", "userdata 1 is nil", function() c._env_type(nil, "x") end)
fails("registering bytes that are not a set", "register fail", function() c._env_register(P, "\10\127") end)
eq("the reason is the last error, cleared as it is read", { "register open google.protobuf.FileDescriptorSet fail", "" }, function()
  return c._last_error(P), c._last_error(P) end)
c._env_register(P, DESCRIPTORS)
eq("kind codes", { 1, 5, 4, "kestrel.test.Rank", 6, "kestrel.test.Vec3", 129, 134, 10, 11, 8, 7, 2, 3, 9, 0, 0 }, function()
  local T = "kestrel.test.Player"
  local a = c._env_type(P, T, "id")
  local b = c._env_type(P, T, "name")
  local e, en = c._env_type(P, T, "rank")
  local m, mn = c._env_type(P, T, "pos")
  return a, b, e, en, m, mn, c._env_type(P, T, "scores"), (c._env_type(P, T, "items")), c._env_type(P, T, "gold"),
    c._env_type(P, T, "exp"), c._env_type(P, T, "f32"), c._env_type(P, T, "f64"), c._env_type(P, T, "ratio"),
    c._env_type(P, T, "online"), c._env_type(P, T, "token"), c._env_type(P, T, "nope"), c._env_type(P, "no.Type", "x") end)
eq("enum ids; nothing for negative numbers and unknown names", { 3, 0, 0 }, function()
  return c._env_enum_id(P, "kestrel.test.Rank", "RANK_GOLD"), select("#", c._env_enum_id(P, "kestrel.test.Rank", "RANK_BANNED")),
    select("#", c._env_enum_id(P, "no.Enum", "x")) end)

-- writers
local function write(build)
  local w = c._wmessage_new(P, "kestrel.test.Player")
  build(w)
  local s = c._wmessage_buffer_string(w)
  c._wmessage_delete(w)
  return hex(s)
end
eq("integer writes wrap to 32 bits", { "08 05" }, function() return write(function(w) c._wmessage_integer(w, "id", 2 ^ 32 + 5) end) end)
eq("a default value of an optional field is left out", { "" }, function() return write(function(w) c._wmessage_integer(w, "id", 0) end) end)
eq("strings, enums by name, reals, sub-messages", { "12 02 68 69 18 02 61 00 00 00 00 00 00 F8 3F 8A 01 05 0D 00 00 80 3F" }, function()
  return write(function(w)
    c._wmessage_string(w, "name", "hi")
    c._wmessage_string(w, "rank", "RANK_SILVER")
    c._wmessage_real(w, "ratio", 1.5)
    c._wmessage_real(c._wmessage_message(w, "pos"), "x", 1)
  end) end)
eq("fixed kinds", { "45 2A 00 00 00 49 01 00 00 00 00 00 00 00" }, function()
  return write(function(w)
    c._wmessage_int32(w, "f32", c._rmessage_int32(c._rmessage_new(P, "kestrel.test.Player", "\69\42\0\0\0"), "f32", 0))
    c._wmessage_int64(w, "f64", "\1\0\0\0\0\0\0\0")
  end) end)
fails("an unknown enum name", "Write string error : NOPE", function() write(function(w) c._wmessage_string(w, "rank", "NOPE") end) end)
fails("a negative unsigned value", "negative number : -1.5 passed to unsigned field", function() write(function(w) c._wmessage_uint52(w, "exp", -1.5) end) end)
fails("int32 needs a light userdata", "Need a lightuserdata for int32", function() write(function(w) c._wmessage_int32(w, "f32", 5) end) end)
fails("int64 needs 8 bytes", "Need an 8 length string for int64", function() write(function(w) c._wmessage_int64(w, "f64", "abc") end) end)
fails("int64 takes no number", "Need an int64 type", function() write(function(w) c._wmessage_int64(w, "f64", 5) end) end)
eq("unknown fields write nothing and set the last error", { "", "wmessage_interger query key error" }, function()
  local s = write(function(w) c._wmessage_integer(w, "nope", 1) end)
  return s, c._last_error(P) end)
eq("an unknown type gives a null writer, which then fails", { "userdata", false }, function()
  local w = c._wmessage_new(P, "no.Type")
  return type(w), (pcall(c._wmessage_buffer_string, w)) end)
eq("a pointer to the bytes", { "userdata", 2 }, function()
  local w = c._wmessage_new(P, "kestrel.test.Player")
  c._wmessage_integer(w, "id", 7)
  local p, n = c._wmessage_buffer(w)
  local ok = c._decode(P, function() end, {}, "kestrel.test.Player", p, n)
  c._wmessage_delete(w)
  return type(p), n end)

-- readers
local bytes = pb.encode("kestrel.test.Player", { id = -1, name = "n", rank = "RANK_GOLD", exp = 4000000000, items = { { id = 1 }, { id = 2 } }, f32 = 42, f64 = 3 })
local r = c._rmessage_new(P, "kestrel.test.Player", bytes)
eq("reader values", { -1, "n", "RANK_GOLD", 3, -294967296, 4000000000, 2, 1, 0 }, function()
  return c._rmessage_integer(r, "id", 0), c._rmessage_string(r, "name"), c._rmessage_string(r, "rank"), c._rmessage_integer(r, "rank", 0),
    c._rmessage_integer(r, "exp", 0), c._rmessage_uint52(r, "exp", 0), c._rmessage_size(r, "items"), c._rmessage_size(r, "name"), c._rmessage_size(r, "pos") end)
eq("sub-readers are the same handle each time", { true, 2 }, function()
  local a = c._rmessage_message(r, "items", 1)
  return a == c._rmessage_message(r, "items", 1), c._rmessage_integer(a, "id", 0) end)
eq("absent sub-messages read the shared default reader", { true, 0 }, function()
  local d = c._rmessage_message(r, "pos")
  return d == c._rmessage_message(r, "pos"), c._rmessage_real(d, "x", 0) end)
eq("fixed kinds read as light userdata and 8 bytes", { true, "03 00 00 00 00 00 00 00" }, function()
  return c._rmessage_int32(r, "f32", 0) ~= nil, hex(c._rmessage_int64(r, "f64", 0)) end)
eq("bad bytes give nothing", { 0, "rmessage decode context error" }, function()
  return select("#", c._rmessage_new(P, "kestrel.test.Player", "\8")), c._last_error(P) end)

-- the decode walk
eq("_decode stores values and calls back for sub-messages", { true, -1, "kestrel.test.Item", 2 }, function()
  local t, seen = {}, nil
  local ok = c._decode(P, function(typename, data) seen = typename return { data } end, t, "kestrel.test.Player", bytes)
  return ok, t.id, seen, #t.items end)
eq("_decode of an unknown type", { false, "Proto not found" }, function()
  return c._decode(P, function() end, {}, "no.Type", ""), c._last_error(P) end)
fails("_decode of nil data", "userdata 5 is nil", function() c._decode(P, function() end, {}, "kestrel.test.Player", nil) end)

-- patterns
eq("pattern size", { 4 + 8 + 16 + 64 }, function() return c._pattern_size "irs?" end)
fails("a pattern of an unknown field", "create patten kestrel.test.Item (@nope %d) failed", function() c._pattern_new(P, "kestrel.test.Item", "@nope %d") end)
eq("pattern pack and unpack", { "08 05 12 01 61", 5, "a", 0, false }, function()
  local pat = c._pattern_new(P, "kestrel.test.Item", "@name %s id %d count %d bound %d")
  local s = c._pattern_pack(pat, "siib", 16 + 4 + 4 + 4, "a", 5, 0, false)
  local name, id, count, bound = c._pattern_unpack(pat, "siib", 28, s)
  return hex(s), id, name, count, bound end)

-- the wrapper, required like a game's own protobuf.lua (the same file the host runs for protobuf_c)
package.preload.protobuf = assert(loadfile(SCRIPTS .. "/protobuf.lua"))
local protobuf = require "protobuf"
protobuf.register(DESCRIPTORS)
local T = "kestrel.test.Player"
eq("the wrapper's module holds c", { true }, function() return protobuf.c == c end)
eq("wrapper encode and decode", { 3, "pbc", "RANK_SILVER", 1, 0, 7, "en", "ANGRY" }, function()
  local t = protobuf.decode(T, protobuf.encode(T, { id = 3, name = "pbc", rank = "RANK_SILVER", items = { { id = 1 } }, settings = { version = 2 } }))
  return t.id, t.name, t.rank, t.items[1].id, t.level, t.settings.volume, t.settings.lang, t.settings.mood end)
eq("absent lists and messages read as tables", { 0, 0, true }, function()
  local t = protobuf.decode(T, "")
  return #t.items, t.pos.x, rawget(t, "items") ~= nil end)
fails("a key that is not a field raises with the key", "nope", function() return protobuf.decode(T, "").nope end)
fails("encoding a key that is not a field", "nope", function() protobuf.encode(T, { nope = 1 }) end)
eq("decode failures", { false, "Proto not found" }, function() return protobuf.decode("no.Type", "") end)
eq("check, enum_id, lasterror", { true, false, true, false, 2, nil, "" }, function()
  return protobuf.check(T), protobuf.check("kestrel.test.Rank"), protobuf.check(T, "id"), protobuf.check(T, "nope"),
    protobuf.enum_id("kestrel.test.Rank", "RANK_SILVER"), protobuf.enum_id("kestrel.test.Rank", "NOPE"), protobuf.lasterror() end)
eq("encode with a callback", { 2 }, function() return protobuf.encode(T, { id = 5 }, function(p, n) return n end) end)
eq("default and extract", { 0, "kestrel.test.Item", nil }, function()
  local t = protobuf.default("kestrel.test.Item", {})
  local d = protobuf.decode(T, protobuf.encode(T, { items = { { id = 4 } } }))
  local lazy = rawget(d, "items")[1]
  local typename = rawget(lazy, 1)
  protobuf.extract(d)
  return t.id, typename, rawget(lazy, 1) end)
eq("pack and unpack", { 5, "a" }, function()
  local s = protobuf.pack("kestrel.test.Item id name", 5, "a")
  return protobuf.unpack("kestrel.test.Item id name", s) end)
eq("descriptor sets decode without registering", { "LABEL_OPTIONAL" }, function()
  local s = protobuf_c.decode("google.protobuf.FileDescriptorSet", DESCRIPTORS)
  for _, file in ipairs(s.file) do
    if file.package == "kestrel.test" then return file.message_type[1].field[1].label end
  end end)
eq("host protobuf_c behaves alike", { 3, 0 }, function()
  protobuf_c.register(DESCRIPTORS)
  local t = protobuf_c.decode(T, protobuf_c.encode(T, { id = 3 }))
  return t.id, #t.items end)

return done()

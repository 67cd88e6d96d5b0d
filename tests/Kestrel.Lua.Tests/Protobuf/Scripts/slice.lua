-- pb.slice: views, levels, unpack formats and their errors.
local slice = require "pb.slice"
pb = require "pb"

eq("call form and #", { 3 }, function() return #slice("\1\2\3") end)
eq("new with a range counts positions from the data start", { 2, 2, 3 }, function()
  local s = slice.new("\1\2\3\4", 2, 3) return s:unpack("@v@") end)
eq("empty slice is level 0", { 0, 0, "" }, function() local s = slice.new() return s:level(), #s, s:result() end)
eq("reset without data", { 0, "" }, function() local s = slice("abc") return #s:reset(), s:result() end)
eq("delete returns the slice", { true, 0 }, function() local s = slice("abc") return s:delete() == s, s:level() end)
eq("tostring", { true }, function() return tostring(slice("x")):match("^pb%.Slice: ") ~= nil end)
eq("levels of 03 01 02 03", { 1, 1, 1, 4, 2, 2, 2, 4, 5, 1, 4 }, function()
  local s = slice("\3\1\2\3")
  local a, b, c = s:level(1)
  local level0 = s:level()
  s:enter()
  local d, e, f = s:level(-1)
  local g, h, i = s:level(1)
  return level0, a, b, c, s:level(), d, e, f, g, h, i end)
eq("level above the count gives nothing", { n = 0 }, function() return slice("x"):level(5) end)
eq("leave on a fresh slice rewinds to the whole data", { true, 1, 1, 1, 3 }, function()
  local s = slice("\1\2\3", 2)
  local me, level = s:leave()
  local p, o, e = s:level(-1)
  return me == s, level, p, o, e end)
fails("leave too far", "level (3) exceed max level 2", function() local s = slice("\1\0") s:enter() s:leave(3) end)
eq("leave -1 leaves all", { 1 }, function() local s = slice("\2\1\0") s:enter() s:enter() return select(2, s:leave(-1)) end)
fails("enter without a length-delimited value", "bytes wireformat expected at offset 1", function() slice("\5"):enter() end)
eq("enter(i, j) from the unread part", { 3, 4 }, function()
  local s = slice("\1\2\3\4\5") s:unpack("v") s:enter(2, 3) return s:unpack("vv") end)
eq("unread part is what result, tohex and # see", { "\2\3", "02 03", 2 }, function()
  local s = slice("\1\2\3") s:unpack("v") return s:result(), s:tohex(), #s end)
eq("a slice as data gives its unread part", { 5 }, function()
  local s = slice("\1\8\5") s:unpack("v") return pb.decode("kestrel.test.Player", s).id end)

eq("module form over a string", { 255, 3 }, function() return slice.unpack("\255\1", "v@") end)
eq("module form advances a slice", { 1, 2 }, function() local s = slice("\1\2") local a = slice.unpack(s, "v") return a, s:unpack("v") end)
eq("* moves", { 1, 1 }, function() return slice.unpack("\1", "v*v", 1) end)
eq("+ steps back", { "ab", "ab" }, function() local s = slice("\2ab") local a = s:unpack("s") return a, s:unpack("+s", -3) end)
eq("* clamps", { nil, n = 1 }, function() return slice.unpack("\1", "*v", 9) end)
eq("at the end a value letter gives nil", { 1, nil, n = 2 }, function() return slice.unpack("\1", "vvv") end)
eq("c", { "foo", "bar" }, function() return slice.unpack("foobar", "cc", 3, 3) end)
eq("unsigned raw letters", { 4294967295, -1 }, function() return slice.unpack("\255\255\255\255", "d"), slice.unpack(("\255"):rep(9) .. "\1", "v") end)
eq("q under int64_as_string", { "#9223372036854775807" }, function()
  pb.option "int64_as_string"
  local v = slice.unpack("\255\255\255\255\255\255\255\127", "q")
  pb.option "int64_as_number"
  return v end)
eq("type letters", { -1, 1, -1, true, "hi", 0.125, 2 }, function()
  return slice.unpack(("\255"):rep(9) .. "\1" .. "\2" .. "\1" .. "\1" .. "\2hi" .. "\0\0\0\62" .. "\4", "ijJbtfj") end)
eq("S gives the message bytes", { "\8\1" }, function() return slice.unpack("\2\8\1", "S") end)
eq("a 28-bit varint", { 0xFFFFFFF }, function() return slice.unpack("\255\255\255\127\255", "v") end)
local errors = {
  { "over-long varint", "invalid varint value at offset 1", ("\255"):rep(10), "v" },
  { "truncated varint", "invalid varint value at offset 1", "\255\255\255", "v" },
  { "truncated fixed32", "invalid fixed32 value at offset 1", "\1", "d" },
  { "truncated fixed64", "invalid fixed64 value at offset 1", "\1", "X" },
  { "truncated bytes", "invalid bytes value at offset 1", "\5a", "s" },
  { "c past the end", "invalid sub string at offset 1", "ab", "c", 5 },
  { "g", "unknown type group (10)", "\1", "g" },
  { "space", "invalid formater: ' '", "\1", "v v" },
  { "missing extra argument", "format argument exceed", "\1", "c" },
}
for _, c in ipairs(errors) do
  fails("unpack error " .. c[1], c[2], function() slice.unpack(c[3], c[4], c[5]) end)
end
eq("fromhex", { "\10\11" }, function() return slice.fromhex("0a:0B") end)

return done()

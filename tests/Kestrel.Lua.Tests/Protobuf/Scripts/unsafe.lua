-- pb.unsafe: raw pointers and sizes.
local unsafe = require "pb.unsafe"
pb = require "pb"

eq("touserdata of an empty string", { "userdata", 0 }, function() local p, n = unsafe.touserdata "" return type(p), n end)
eq("load and decode through a pointer", { true, 1, nil }, function()
  local p, n = unsafe.touserdata ""
  local ok, pos = unsafe.load(p, n)
  return ok, pos, next(unsafe.decode("kestrel.test.Vec3", p, n)) end)
eq("decode through a pointer into a string's bytes", { 5 }, function()
  local s = pb.encode("kestrel.test.Player", { id = 5 })
  local p, n = unsafe.touserdata(s)
  return unsafe.decode("kestrel.test.Player", p, n).id end)
eq("touserdata of a buffer", { 2 }, function() local b = require("pb.buffer")("\8\2") local p, n = unsafe.touserdata(b) return unsafe.decode("kestrel.test.Player", p, n).id end)
eq("touserdata of a non-data value", { 0 }, function() return select(2, unsafe.touserdata(5)) end)
eq("a raw slice", { 8, 2, true }, function()
  local s = pb.encode("kestrel.test.Player", { id = 2 })
  local raw = unsafe.slice(unsafe.touserdata(s))
  local a, b = raw:unpack "vv"
  return a, b, tostring(raw):find("(raw)", 1, true) ~= nil end)
fails("a raw slice has no levels", "unsupport operation for raw mode slice", function() unsafe.slice(unsafe.touserdata "\1\0"):enter() end)
fails("a non-pointer", "userdata expected, got string", function() unsafe.load("x", 1) end)
eq("use", { true, true }, function() local g = unsafe.use "global" local l = unsafe.use "local" return g, l end)
fails("use of another word", "invalid option 'both'", function() unsafe.use "both" end)

return done()

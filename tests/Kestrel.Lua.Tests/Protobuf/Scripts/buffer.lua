-- pb.buffer: the module and method forms, pack formats and their errors.
local buffer = require "pb.buffer"
pb = require "pb"

eq("call form", { "01 02", 0 }, function() return buffer("\1", "\2"):tohex(), #buffer() end)
eq("new takes buffers and slices", { "61 62 63" }, function()
  return buffer.new(buffer("a"), require("pb.slice")("xbc", 2), "c"):tohex(1, 2) .. " 63" end)
fails("new refuses numbers", "string/buffer/slice expected, got number", function() buffer.new("a", 1) end)
eq("module pack gives a string", { "\1\2\3" }, function() return buffer.pack("vvv", 1, 2, 3) end)
eq("method pack returns the buffer", { true }, function() local b = buffer() return b:pack("v", 1) == b end)
eq("reset", { "03" }, function() local b = buffer("xyz") return b:reset("\3"):tohex() end)
eq("delete ignores other values", { 0, n = 1 }, function() buffer.delete("x") local b = buffer("ab") b:delete() return #b end)
eq("tostring", { true }, function() return tostring(buffer()):match("^pb%.Buffer: ") ~= nil end)
eq("result and tohex ranges", { "\2\3", "03 04", "" }, function()
  local b = buffer("\1\2\3\4") return b:result(2, 3), b:tohex(-2), b:result(3, 2) end)
eq("fromhex", { "\1\35\69\103\137\171\205\239" }, function() return buffer.fromhex("01 23 456789ABCDEF") end)

local packs = {
  { "i of 2^32-1", "FF FF FF FF FF FF FF FF FF 01", "i", 4294967295 },
  { "i of -1", "FF FF FF FF FF FF FF FF FF 01", "i", -1 },
  { "j of 2^32-1", "01", "j", 4294967295 },
  { "u of 2^32-1", "FF FF FF FF 0F", "u", 4294967295 },
  { "d of 2^32-1", "FF FF FF FF", "d", 4294967295 },
  { "q of a # string", "FF FF FF FF FF FF FF 7F", "q", "#9223372036854775807" },
  { "s", "03 66 6F 6F", "s", "foo" },
  { "s of an empty string", "00", "s", "" },
  { "cc", "66 6F 6F 62 61 72", "cc", "foo", "bar" },
  { "b of true", "01", "b", true },
  { "b of 0 is true", "01", "b", 0 },
  { "b of nil", "00", "b", nil },
  { "f", "00 00 00 3E", "f", 0.125 },
  { "F", "00 00 00 00 00 00 C0 3F", "F", 0.125 },
  { "J of a # string", "FE FF FF FF FF FF FF FF FF 01", "J", "#9223372036854775807" },
  { "parentheses", "03 01 02 03", "(vvv)", 1, 2, 3 },
  { "nested parentheses", "04 03 01 02 03", "((vvv))", 1, 2, 3 },
  { "t", "02 68 69", "t", "hi" },
  { "x y X Y", "01 00 00 00 FF FF FF FF 02 00 00 00 00 00 00 00 FE FF FF FF FF FF FF FF", "xyXY", 1, -1, 2, -2 },
  { "hex and sign runs", "7F", "v", "--#0x7f" },
  { "each minus flips the sign", "81 FF FF FF FF FF FF FF FF 01", "v", "---#0x7f" },
}
for _, c in ipairs(packs) do
  eq("pack " .. c[1], { c[2] }, function() return hex(buffer.pack(c[3], select(4, unpack(c, 1, table.maxn(c))))) end)
end

eq("# inserts a length prefix", { "09 02 08 01" }, function()
  local b = buffer("\9") local n = #b b:pack("v", 8) b:pack("v", 1) return b:pack("#", n):tohex() end)
local errors = {
  { "string for v", "integer format error: 'foo'", "v", "foo" },
  { "table for v", "number/string expected, got table", "v", {} },
  { "missing value", "number/string expected, got no value", "v" },
  { "huge number", "number has no integer representation", "v", 1e308 },
  { "string for i", "number/'#number' expected for type 'int32', got string", "i", "x" },
  { "boolean for f", "number/'#number' expected for type 'float', got boolean", "f", true },
  { "number for c", "string/buffer/slice expected, got number", "c", 1 },
  { "number for t", "string expected for type 'string', got number", "t", 1 },
  { "g", "unknown type group", "g", 1 },
  { "S", "unknown type message", "S", "x" },
  { "space", "invalid formater: ' '", "v v", 1, 2 },
  { "bang", "invalid formater: '!'", "!", 1 },
  { "close without open", "unexpected ')' in format", ")" },
  { "open without close", "unmatch '(' in format", "(v", 1 },
  { "101 levels", "format level overflow", ("("):rep(101) },
  { "# past the end", "encode bytes failed", "#", 5 },
}
for _, c in ipairs(errors) do
  fails("pack error " .. c[1], c[2], function() buffer.pack(c[3], select(4, unpack(c, 1, table.maxn(c)))) end)
end
eq("values before an error stay", { "01" }, function()
  local b = buffer() pcall(b.pack, b, "vv", 1, {}) return b:tohex() end)

return done()

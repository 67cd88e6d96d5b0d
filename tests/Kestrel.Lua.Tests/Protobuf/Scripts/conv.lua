-- pb.conv: integer conversions under the int64 options.
local conv = require "pb.conv"
pb = require "pb"

local cases = {
  { "encode_int32 of 2^32-1", -1, conv.encode_int32, 0xFFFFFFFF },
  { "encode_int32 keeps the low bits", 0x123, conv.encode_int32, 0x12300000123 },
  { "encode_int32 negative", -2, conv.encode_int32, 0x123FFFFFFFE },
  { "decode_int32", -1, conv.decode_int32, 0xFFFFFFFF },
  { "encode_uint32 of -1", 4294967295, conv.encode_uint32, -1 },
  { "decode_uint32", 4294967295, conv.decode_uint32, -1 },
  { "encode_sint32 0", 0, conv.encode_sint32, 0 },
  { "encode_sint32 -1", 1, conv.encode_sint32, -1 },
  { "encode_sint32 1", 2, conv.encode_sint32, 1 },
  { "encode_sint32 -123", 245, conv.encode_sint32, -123 },
  { "encode_sint32 123", 246, conv.encode_sint32, 123 },
  { "encode_sint32 of a sign run", 1, conv.encode_sint32, "---1" },
  { "decode_sint32 245", -123, conv.decode_sint32, 245 },
  { "decode_sint32 of 2^32-1", -0x80000000, conv.decode_sint32, 0xFFFFFFFF },
  { "decode_sint32 of 2^32-2", 0x7FFFFFFF, conv.decode_sint32, 0xFFFFFFFE },
  { "decode_sint64", -0x80000000, conv.decode_sint64, 0xFFFFFFFF },
  { "encode_float", 0x3F800000, conv.encode_float, 1 },
  { "decode_float", 1, conv.decode_float, 0x3F800000 },
  { "decode_double", -2.5, conv.decode_double, conv.encode_double(-2.5) },
}
for _, c in ipairs(cases) do eq(c[1], { c[2] }, function() return c[3](c[4]) end) end

eq("int32 results are unsigned under int64_as_string", { "#18446744073709551615", "#1311768467294899695", "#0x1234567890ABCDEF" }, function()
  pb.option "int64_as_string"
  local a = conv.encode_int32(-1)
  local b = conv.decode_sint64(conv.encode_sint64("#1311768467294899695"))
  pb.option "int64_as_hexstring"
  local c = conv.decode_sint64(conv.encode_sint64("#1311768467294899695"))
  pb.option "int64_as_number"
  return a, b, c end)
eq("encode_double is exact in the string modes", { "#4607182418800017408" }, function()
  pb.option "int64_as_string" local v = conv.encode_double(1) pb.option "int64_as_number" return v end)
fails("a string that is not an integer", "integer format error: '@xyz'", function() conv.encode_int32("@xyz") end)
fails("another type", "number/string expected, got table", function() conv.encode_uint32({}) end)
fails("encode_float takes numbers", "number expected", function() conv.encode_float({}) end)

return done()

-- protoc: .proto text compiled at run time, loaded into pb.
local protoc = require "protoc"
pb = require "pb"

eq("requiring protoc loads descriptor.proto", { "message" }, function() return select(3, pb.type ".google.protobuf.FileDescriptorSet") end)
eq("load compiles and loads", { true, "message", "enum", 1 }, function()
  local ok = protoc:load [[
    syntax = "proto3";
    package demo;
    enum Kind { NONE = 0; BIG = 1; }
    message Thing { int32 id = 1; Kind kind = 2; map<string, Thing> children = 3; oneof o { string a = 4; int64 b = 5; } }
  ]]
  return ok, select(3, pb.type "demo.Thing"), select(3, pb.type "demo.Kind"), pb.decode("demo.Thing", pb.encode("demo.Thing", { kind = "BIG" })).id + 1 end)
eq("maps get entry types", { ".demo.Thing.ChildrenEntry", "map" }, function() return select(3, pb.field("demo.Thing", "children")), select(3, pb.type "demo.Thing.ChildrenEntry") end)
eq("oneofs", { "o", 0 }, function() return select(6, pb.field("demo.Thing", "a")) end)
eq("entry names", { ".e.M.MyMapEntry", ".e.M.F_1Entry" }, function()
  protoc:load 'syntax = "proto3"; package e; message M { map<int32, int32> my_map = 1; map<int32, int32> f_1 = 2; }'
  return select(3, pb.field("e.M", "my_map")), select(3, pb.field("e.M", "f_1")) end)
eq("proto2 defaults, nested types, extensions, reserved, services", { "en", 7, "x", "message" }, function()
  protoc:load [[
    syntax = "proto2";
    package p2;
    message Outer {
      message Inner { optional string lang = 1 [default = "en"]; optional int32 n = 2 [default = 7, deprecated = true]; }
      optional Inner inner = 1;
      extensions 100 to max;
      reserved 5, 9 to 11;
      reserved "old";
    }
    extend Outer { optional string tag = 100; }
    service S { rpc Get (Outer) returns (Outer); }
  ]]
  pb.option "use_default_values"
  local t = pb.decode("p2.Outer.Inner")
  pb.option "auto_default_values"
  return t.lang, t.n, pb.decode("p2.Outer", pb.encode("p2.Outer", { tag = "x" })).tag, select(3, pb.type "p2.Outer.Inner") end)
eq("compile gives a descriptor set", { "string", "t.proto" }, function()
  local set = protoc.new():compile('syntax = "proto3"; message T { int32 a = 1; }', "t.proto")
  return type(set), pb.decode(".google.protobuf.FileDescriptorSet", set).file[1].name end)
eq("parse gives the descriptor table", { "T", "a" }, function()
  local t = protoc.new():parse('syntax = "proto3"; message T { int32 a = 1; }')
  return t.message_type[1].name, t.message_type[1].field[1].name end)
eq("a second source can import the first through the same compiler", { true }, function()
  local p = protoc.new()
  p:load('syntax = "proto3"; package a; message A { int32 x = 1; }', "a.proto")
  return (p:load('syntax = "proto3"; package b; import "a.proto"; message B { a.A a = 1; }', "b.proto")) end)
eq("include_imports puts the imported files first", { 2, "a.proto" }, function()
  local p = protoc.new()
  p:parse('syntax = "proto3"; package a; message A { int32 x = 1; }', "a.proto")
  p.include_imports = true
  local set = pb.decode(".google.protobuf.FileDescriptorSet", p:compile('syntax = "proto3"; import "a.proto"; message B { a.A a = 1; }', "b.proto"))
  return #set.file, set.file[1].name end)
eq("unknown_type = true takes the name as a message", { ".Missing" }, function()
  local p = protoc.new()
  p.unknown_type = true
  local t = p:parse('syntax = "proto3"; message T { Missing m = 1; }')
  return t.message_type[1].field[1].type_name end)
eq("unknown_type as a function", { ".x.Y" }, function()
  local p = protoc.new()
  p.unknown_type = function(self, name) return ".x." .. name end
  return p:parse('syntax = "proto3"; message T { Y m = 1; }').message_type[1].field[1].type_name end)
eq("unknown_import = true pretends", { "nowhere.proto" }, function()
  local p = protoc.new()
  p.unknown_import = true
  p.unknown_type = true
  return p:parse('syntax = "proto3"; import "nowhere.proto"; message T { Far f = 1; }').dependency[1] end)
eq("unknown_import as a function", { ".lib.L" }, function()
  local p = protoc.new()
  p.unknown_import = function(self, name) return self:parse('syntax = "proto3"; package lib; message L {}', "lib-real.proto") end
  return p:parse('syntax = "proto3"; import "lib.proto"; message T { lib.L l = 1; }').message_type[1].field[1].type_name end)
eq("proto3 optional when allowed", { "_g" }, function()
  local p = protoc.new()
  p.proto3_optional = true
  return p:parse('syntax = "proto3"; message T { optional int32 g = 1; }').message_type[1].oneof_decl[1].name end)
eq("custom options reach pb through loaded extensions", { "Size", "Size" }, function()
  local p = protoc.new()
  p:load([[
    syntax = "proto2";
    package co;
    import "google/protobuf/descriptor.proto";
    extend google.protobuf.FieldOptions { optional string label_text = 51000; }
    message M { optional string size = 1 [(label_text) = "Size"]; }
  ]], "co.proto")
  local own = pb.decode(".google.protobuf.FileDescriptorSet", p:compile("", "co.proto"))
  local other = pb.decode(".google.protobuf.FileDescriptorSet",
    p:compile('syntax = "proto2"; package co2; import "co.proto"; message N { optional string size = 1 [(co.label_text) = "Size"]; }', "co2.proto"))
  return own.file[1].message_type[1].field[1].options.label_text, other.file[1].message_type[1].field[1].options.label_text end)

local errors = {
  { "an unknown keyword", "<input>:1:1: unknown keyword 'messag'", "messag M {}" },
  { "proto2 without a label", "<input>:1:32: proto2 disallow missing label", 'syntax = "proto2"; message M { int32 a = 1; }' },
  { "proto3 optional", "proto3 disallow 'optional' label", 'syntax = "proto3"; message M { optional int32 a = 1; }' },
  { "a bad tag number", "invalid tag number: 0", 'syntax = "proto3"; message M { int32 a = 0; }' },
  { "a bad map key", "invalid key type: double", 'syntax = "proto3"; message M { map<double, int32> m = 1; }' },
  { "a group in proto3", "invalid type name: group", 'syntax = "proto3"; message M { group G = 1 {} }' },
  { "an unknown type", "<input>:1:32: unknown type 'Nope'", 'syntax = "proto3"; message M { Nope a = 1; }' },
  { "a duplicate field number", "field number '1' exists, previous at 1:32", 'syntax = "proto3"; message M { int32 a = 1; int32 b = 1; }' },
  { "a duplicate field name", "field name 'a' exists", 'syntax = "proto3"; message M { int32 a = 1; int32 a = 2; }' },
  { "a duplicate enum number", "enum number '0' exists", 'syntax = "proto3"; enum E { A = 0; B = 0; }' },
  { "a type defined twice", "type .M already defined", 'syntax = "proto3"; message M {} message M {}' },
  { "a missing semicolon", "<input>:2:1: ';' expected", 'syntax = "proto3"; message M { int32 a = 1\n}' },
  { "an unfinished string", "unfinished string", 'syntax = "proto3' },
  { "a missing import", "module load error: nowhere.proto", 'import "nowhere.proto";' },
  { "rpc of an enum", "message type expected in parameter", 'syntax = "proto3"; enum E { A = 0; } message M {} service S { rpc F (E) returns (M); }' },
  { "stream", "stream not implement yet", 'syntax = "proto3"; service S { stream x; }' },
}
for _, c in ipairs(errors) do fails("error: " .. c[1], c[2], function() protoc.new():compile(c[3]) end) end
eq("proto2 groups", { 5 }, function()
  protoc:load 'syntax = "proto2"; package gr; message M { optional group Extra = 1 { optional int32 a = 2; } }'
  return pb.decode("gr.M", pb.encode("gr.M", { extra = { a = 5 } })).extra.a end)
eq("aliases are allowed with allow_alias", { true }, function()
  return (protoc:load 'syntax = "proto3"; package al; enum E { option allow_alias = true; A = 0; B = 0; }') end)
fails("load reports a load failure", "load failed at offset", function()
  local p = protoc.new()
  local compile = p.compile
  p.compile = function() return "\10\127" end
  p:load "x"
end)
eq("reload after clear", { "message" }, function() pb.clear() protoc.reload() return select(3, pb.type ".google.protobuf.DescriptorProto") end)

return done()

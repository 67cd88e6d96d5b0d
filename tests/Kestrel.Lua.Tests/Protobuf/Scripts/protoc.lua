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

-- Aggregate option values and option paths: one value per extension, merged in the order written.
local OPTION_TYPES = [[
  syntax = "proto2";
  package ag;
  import "google/protobuf/descriptor.proto";
  enum Mode { OFF = 0; ON = 1; }
  message Inner { optional int32 c = 1; repeated string tags = 2; optional Inner deeper = 3; }
  message Opt {
    optional int32 a = 1; optional string b = 2; optional Inner nested = 3; repeated int32 list = 4;
    optional Mode mode = 5; optional double r = 6; optional bool yes = 7; optional sint64 s = 8;
    repeated Inner items = 9; optional fixed32 fx = 10; map<string, int32> counts = 11;
  }
  extend google.protobuf.FieldOptions { optional Opt opt = 52000; optional string label = 52003; }
  extend google.protobuf.MessageOptions { optional Opt mopt = 52001; repeated int32 marks = 52002; }
  extend google.protobuf.EnumValueOptions { optional Opt vopt = 52004; }
]]
local function options_of(src)
  local p = protoc.new()
  p:load(OPTION_TYPES, "ag.proto")
  local set = pb.decode(".google.protobuf.FileDescriptorSet", p:compile('syntax = "proto2"; package ag; import "ag.proto";\n' .. src, "use.proto"))
  return set.file[1]
end
local option_cases = {
  { "an aggregate with nested messages and lists", { 1, "x", 2, { 1, 2 } }, [[message M { option (mopt) = { a: 1 b: "x" nested { c: 2 } list: [1, 2] }; }]],
    function(f) local o = f.message_type[1].options.mopt return o.a, o.b, o.nested.c, o.list end },
  { "paths merge into the aggregate (lists append)", { 2, { "t1", "t2" }, { 1, 2, 3 }, 9, { 5, 6 } }, [[message M {
      option (mopt) = { nested { c: 2 } list: [1, 2] };
      option (mopt).nested.tags = "t1"; option (ag.mopt).nested.tags = "t2"; option (mopt).list = 3;
      option (.ag.mopt).nested.deeper.c = 9; option (marks) = 5; option (marks) = 6; }]],
    function(f) local o = f.message_type[1].options return o.mopt.nested.c, o.mopt.nested.tags, o.mopt.list, o.mopt.nested.deeper.c, o.marks end },
  { "field options: every kind, separators, '<>' and a repeated message", { 7, "ON", -1.5, true, -3, 2, 4294967295, 8 },
    [[message M { optional int32 f = 1 [(opt) = { mode: ON, r: -1.5; yes: true s: -3 items [{c: 1}, {c: 2}] fx: 0xFFFFFFFF counts <key: "k" value: 8> }, (opt).a = 7]; }]],
    function(f) local o = f.message_type[1].field[1].options.opt return o.a, o.mode, o.r, o.yes, o.s, o.items[2].c, o.fx, o.counts.k end },
  { "a later scalar replaces, a later aggregate merges", { 2, "y" }, [[message M { option (mopt) = { a: 1 b: "x" }; option (mopt) = { a: 2 b: "y" }; }]],
    function(f) local o = f.message_type[1].options.mopt return o.a, o.b end },
  { "an extension named without parentheses", { "plain", 3 }, [[message M { optional int32 f = 1 [label = "plain", opt.a = 3]; }]],
    function(f) local o = f.message_type[1].field[1].options return o.label, o.opt.a end },
  { "enum value options", { 5 }, [[enum E { Z = 0 [(vopt) = { a: 5 }]; }]], function(f) return f.enum_type[1].value[1].options.vopt.a end },
  { "options of unknown extensions are dropped", { nil, 1, n = 2 }, [[message M { option (nowhere) = { x: 1 }; option (mopt).a = 1; }]],
    function(f) local o = f.message_type[1].options return o.nowhere, o.mopt.a end },
}
for _, c in ipairs(option_cases) do eq("options: " .. c[1], c[2], function() return c[4](options_of(c[3])) end) end

local bad_options = {
  { "an unclosed aggregate", "use.proto:2:35: '}' expected, got end of file", "message M { option (mopt) = { a: 1" },
  { "an unknown field", "use.proto:2:31: no field 'zz' in .ag.Opt", "message M { option (mopt) = { zz: 1 }; }" },
  { "an unknown nested field", "no field 'q' in .ag.Inner", "message M { option (mopt) = { nested { q: 1 } }; }" },
  { "a string for an int32", "use.proto:2:34: invalid value (a string) for option '(mopt).a' (int32)", 'message M { option (mopt) = { a: "x" }; }' },
  { "an int32 out of range", "invalid value 3000000000 for option '(mopt).a'", "message M { option (mopt) = { a: 3000000000 }; }" },
  { "a fraction for an integer", "invalid value 1.5 for option '(mopt).a'", "message M { option (mopt) = { a: 1.5 }; }" },
  { "an unknown enum name", "invalid value 'MAYBE' for option '(mopt).mode' (.ag.Mode)", "message M { option (mopt) = { mode: MAYBE }; }" },
  { "a list for a single field", "option '(mopt).a' is not repeated", "message M { option (mopt) = { a: [1, 2] }; }" },
  { "a scalar for a message", "option '(mopt).nested' is a message", "message M { option (mopt).nested = 5; }" },
  { "a scalar for the option itself", "option '(mopt)' is a message", "message M { option (mopt) = 5; }" },
  { "a path through a scalar", "option '(mopt).a' is not a message, so it has no field 'b'", "message M { option (mopt).a.b = 1; }" },
  { "a path to an unknown field", "no field 'zz' in .ag.Opt", "message M { option (mopt).zz = 1; }" },
  { "a path through a repeated message", "option '(mopt).items' is not a message", "message M { option (mopt).items.c = 1; }" },
  { "a missing ':' before a scalar", "':' expected, got '1'", "message M { option (mopt) = { a 1 }; }" },
  { "lists in lists", "lists cannot hold lists", "message M { option (mopt) = { list: [[1]] }; }" },
  { "an unclosed list", "']' expected", "message M { option (mopt) = { list: [1, 2 }; }" },
  { "nesting without end", "option value nested too deeply", "message M { option (mopt) = " .. string.rep("{ nested ", 5000) },
  { "a path too long", "option path too long", "message M { option (mopt).nested" .. string.rep(".deeper", 70) .. ".c = 1; }" },
  { "a bad aggregate in field options", "invalid value (a string) for option '(opt).yes' (bool)", 'message M { optional int32 f = 1 [(opt) = { yes: "no" }]; }' },
}
for _, c in ipairs(bad_options) do fails("bad option: " .. c[1], c[2], function() options_of(c[3]) end) end

-- parse gives the compiler's own table: numbers for labels and types, options as written, ranges as written.
eq("parse: the descriptor table as the compiler builds it", {
  { name = "<input>", syntax = "proto2", package = "raw", dependency = { "google/protobuf/descriptor.proto" }, public_dependency = { 0 } },
  { name = "f", number = 1, label = 1, type = 5, options = { packed = true, deprecated = true } },
  { name = "e", number = 2, label = 3, type = 14, type_name = ".raw.M.E", json_name = "eJson" },
  { { start = 100, ["end"] = 199 }, { start = 300, ["end"] = 536870912 } }, { { start = 9, ["end"] = 11 } },
  { map_entry = true }, { name = "key", number = 1, label = 1, type = 9 },
  { ["raw.tag"] = { a = 1, list = { 1, "x" }, nested = { c = true } }, ["raw.tag.a"] = -2, allow = "WORD" },
  { name = "Get", input_type = ".raw.M", output_type = ".raw.M", client_streaming = "stream", options = { ["x.y"] = 1.5 } },
  { name = "Z", number = 0, options = { name = "first" } },
}, function()
  local t = protoc.new():parse [[
    package raw;
    import "google/protobuf/descriptor.proto";
    message M {
      option (raw.tag) = { a: 1 list: [1, "x"] nested { c: true } };
      option (raw.tag).a = -2;
      option allow = WORD;
      enum E { Z = 0 [(name) = "first"]; }
      optional int32 f = 1 [packed = true, deprecated = true];
      repeated E e = 2 [json_name = "eJson"];
      map<string, int32> m = 3;
      extensions 100 to 199, 300 to max;
      reserved 9 to 11;
    }
    service S { rpc Get (stream M) returns (M) { option (x).y = 1.5; } }
  ]]
  local m = t.message_type[1]
  local file = { name = t.name, syntax = t.syntax, package = t.package, dependency = t.dependency, public_dependency = t.public_dependency }
  return file, m.field[1], m.field[2], m.extension_range, m.reserved_range, m.nested_type[1].options, m.nested_type[1].field[1],
    m.options, t.service[1].method[1], m.enum_type[1].value[1]
end)
eq("parse: a table given back through unknown_import is read as a file", { ".sv.Req", true }, function()
  local p = protoc.new()
  p.unknown_import = function(self, name)
    return self:parse([[syntax = "proto2"; package sv; message Req { option deprecated = true; optional int32 a = 1 [packed = false];
      extensions 10 to max; } service S { rpc Go (stream Req) returns (stream Req); }]], "sv-real.proto")
  end
  local t = p:parse('syntax = "proto2"; import "sv.proto"; message T { optional sv.Req r = 1; }')
  return t.message_type[1].field[1].type_name, p.loaded["sv-real.proto"].service[1].method[1].server_streaming == "stream"
end)
eq("options whose type was taken on trust are written empty", { "table" }, function()
  local p = protoc.new()
  p.unknown_type = true
  local set = p:compile([[syntax = "proto2"; import "google/protobuf/descriptor.proto";
    extend google.protobuf.MessageOptions { optional Far far = 53100; }
    message M { option (far) = { x: 1 }; option (far).y.z = 2; }]])
  pb.load(set)
  return type(pb.decode(".google.protobuf.FileDescriptorSet", set).file[1].message_type[1].options.far)
end)
eq("parse: loaded keeps the table of every file parsed, imports too", { "table", "FileDescriptorSet", 3 }, function()
  local p = protoc.new()
  p:parse('syntax = "proto2"; package ld; import "google/protobuf/descriptor.proto"; message U {}', "ld.proto")
  local d = p.loaded["google/protobuf/descriptor.proto"]
  return type(p.loaded["ld.proto"]), d.message_type[1].name, d.message_type[1].field[1].label
end)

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
  { "messages nested without end", "messages nested too deeply", 'syntax = "proto3"; ' .. string.rep("message M { ", 100000) },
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

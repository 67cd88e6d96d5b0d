-- The module "protoc": compiles .proto text at run time into descriptor sets for pb.load. The parsing, name
-- resolution and checks are done by the host (given here as `core`); this file is the compiler objects' API.
local core = ...
local pb = require "pb"
local buffer = require "pb.buffer"
local setmetatable, type, error, ipairs, pcall = setmetatable, type, error, ipairs, pcall

local Compiler = {}
Compiler.__index = Compiler

local function load_descriptor()
  local ok = pb.load(core.descriptor())
  if not ok then error("load descriptor msg failed") end
end

function Compiler.new()
  return setmetatable({ core = core.new(), paths = { "", "." }, loaded = {}, typemap = {} }, Compiler)
end

function Compiler.reload() load_descriptor() end

-- On the class itself, load and compile use a fresh compiler per call; parse uses one shared registry.
local shared
local function instance(self, fresh)
  if self ~= Compiler then return self end
  if fresh then return Compiler.new() end
  shared = shared or Compiler.new()
  return shared
end

function Compiler:reset()
  core.reset(self.core)
  self.loaded, self.typemap = {}, {}
  return self
end

function Compiler:addpath(dir) self.paths[#self.paths + 1] = dir end

local function choice(v) if v == true then return 1 elseif v ~= nil and v ~= false then return 2 end return 0 end

-- Parses, asking the unknown_import / unknown_type rules when the host meets a name it cannot place.
local function run(self, text, name)
  local answers = {}
  while true do
    local settings = {
      paths = self.paths, proto3_optional = self.proto3_optional or self.experimental_allow_proto3_optional,
      unknown_import = type(self.unknown_import) == "function" and 2 or choice(self.unknown_import == true or nil),
      unknown_type = choice(self.unknown_type), typemap = answers,
    }
    local ok, kind, a, b, c, d = pcall(core.parse, self.core, text, name, settings)
    if not ok then error(kind, 0) end -- "file:line:column: message", as it is
    if kind == "ok" then
      for _, n in ipairs(core.types(self.core)) do self.typemap[n] = true end
      return a, b, c, d
    elseif kind == "import" then
      local result = self.unknown_import(self, a)
      if type(result) ~= "table" then error("module load error: " .. a, 0) end
      core.add(self.core, a, pb.encode(".google.protobuf.FileDescriptorProto", result))
    else
      local rule, full = self.unknown_type, nil
      if type(rule) == "string" then
        if a:match(rule) then full = "." .. a end
      elseif type(rule) == "function" then
        local r = rule(self, a)
        if type(r) == "string" then full = r elseif r == true then full = "." .. a end
      end
      if not full then error("unknown type '" .. a .. "'", 0) end
      answers[a] = full
    end
  end
end

-- The descriptor tables of the files parsed, by name: what parse returned, and each file met through imports.
local function remember(self, names)
  for _, n in ipairs(names) do
    if self.loaded[n] == nil then self.loaded[n] = core.table(self.core, n) end
  end
end

local function parse(self, text, name)
  if name ~= "<input>" and self.loaded[name] then return self.loaded[name] end
  local bytes, imports, t, names = run(self, text, name)
  if name ~= "<input>" then self.loaded[name] = t end
  remember(self, names)
  return t, bytes, imports, names
end

function Compiler:parse(text, name) return (parse(instance(self), text, name or "<input>")) end

function Compiler:parsefile(name) return (parse(instance(self), nil, name)) end

local function set_of(self, bytes, imports, names)
  local b = buffer.new()
  if self.include_imports then
    for i, file in ipairs(imports) do
      if self.on_import then self.on_import(self.loaded[names[i]] or core.table(self.core, names[i])) end
      b:pack("vs", 10, file)
    end
  end
  b:pack("vs", 10, bytes)
  return b:result()
end

local function compile(self, text, name)
  local _, bytes, imports, names = parse(self, text, name)
  if not bytes then
    bytes, imports, _, names = run(self, text, name)
    remember(self, names)
  end
  return set_of(self, bytes, imports, names)
end

function Compiler:compile(text, name) return compile(instance(self, true), text, name or "<input>") end

function Compiler:compilefile(name) return compile(instance(self, true), nil, name) end

local function load(data)
  local ok, pos = pb.load(data)
  if not ok then error("load failed at offset " .. pos) end
  return true, pos
end

function Compiler:load(text, name) return load(self:compile(text, name)) end

function Compiler:loadfile(name) return load(self:compilefile(name)) end

load_descriptor()
return Compiler

-- pbc's high-level Lua API over the module "protobuf.c", in the shape of pbc's own wrapper: it requires the C
-- module and takes the global "protobuf" over with module(), so a game may also ship it as its protobuf.lua.
-- The host's protobuf_c is this file run with `require` and `module` pointed at a table of its own.
local c = require "protobuf.c"
local pairs, ipairs, type, assert, setmetatable, getmetatable, rawget, rawset =
  pairs, ipairs, type, assert, setmetatable, getmetatable, rawget, rawset
local io, table = io, table

module "protobuf"

local P, GC
local encode_writers, defaults, patterns

local function reset()
  P = c._env_new()
  GC = c._gc(P)
  encode_writers, defaults, patterns = {}, {}, {}
end
reset()

function register(data) c._env_register(P, data) end

function register_file(name)
  local f = assert(io.open(name, "rb"))
  local data = f:read "*a"
  f:close()
  c._env_register(P, data)
end

function check(typename, field)
  if field == nil then return c._env_type(P, typename) end
  return c._env_type(P, typename, field) ~= 0
end

function enum_id(enum_type, name) return c._env_enum_id(P, enum_type, name) end

function lasterror() return c._last_error(P) end

-- ---- encode ----

local encode_message

local function writer_for(code, subtype, key)
  local repeated = code >= 128
  local kind = repeated and code - 128 or code
  local write
  if kind == 1 then write = function(w, v) c._wmessage_integer(w, key, v) end
  elseif kind == 2 then write = function(w, v) c._wmessage_real(w, key, v) end
  elseif kind == 3 then write = function(w, v) c._wmessage_integer(w, key, v and 1 or 0) end
  elseif kind == 4 or kind == 5 or kind == 9 then write = function(w, v) c._wmessage_string(w, key, v) end
  elseif kind == 6 then write = function(w, v) encode_message(c._wmessage_message(w, key), subtype, v) end
  elseif kind == 7 then write = function(w, v) c._wmessage_int64(w, key, v) end
  elseif kind == 8 then write = function(w, v) c._wmessage_int32(w, key, v) end
  elseif kind == 10 then write = function(w, v) c._wmessage_int52(w, key, v) end
  elseif kind == 11 then write = function(w, v) c._wmessage_uint52(w, key, v) end
  end
  if write and repeated then
    local one = write
    write = function(w, list) for _, v in ipairs(list) do one(w, v) end end
  end
  return write
end

encode_message = function(w, typename, t)
  local writers = encode_writers[typename]
  if not writers then writers = {} encode_writers[typename] = writers end
  for k, v in pairs(t) do
    local write = writers[k]
    if not write then
      local code, subtype = c._env_type(P, typename, k)
      write = assert(writer_for(code, subtype, k), k)
      writers[k] = write
    end
    write(w, v)
  end
end

function encode(typename, t, func, ...)
  local w = c._wmessage_new(P, typename)
  assert(w, typename)
  encode_message(w, typename, t)
  if func then
    local ptr, len = c._wmessage_buffer(w)
    local result = func(ptr, len, ...)
    c._wmessage_delete(w)
    return result
  end
  local s = c._wmessage_buffer_string(w)
  c._wmessage_delete(w)
  return s
end

-- ---- decode: sub-messages stay as {typename, bytes} until a key is read ----

local lazy = {}
local default_of

local function expand(t)
  local typename, bytes = rawget(t, 1), rawget(t, 2)
  rawset(t, 1, nil)
  rawset(t, 2, nil)
  setmetatable(t, default_of(typename))
  assert(c._decode(P, function(sub, data) return setmetatable({ sub, data }, lazy) end, t, typename, bytes))
end

lazy.__index = function(t, key)
  expand(t)
  return t[key]
end

local function lazy_message(typename, data) return setmetatable({ typename, data }, lazy) end

local readers = {
  [1] = c._rmessage_integer, [2] = c._rmessage_real, [4] = c._rmessage_string, [5] = c._rmessage_string,
  [7] = c._rmessage_int64, [8] = c._rmessage_int32, [9] = c._rmessage_string, [10] = c._rmessage_int52,
  [11] = c._rmessage_uint52,
}

-- The metatable of a message type: absent fields read their defaults; a key that is not a field raises.
default_of = function(typename)
  local mt = defaults[typename]
  if mt then return mt end
  local empty = c._rmessage_new(P, typename, "")
  if empty then c._add_rmessage(GC, empty) end
  local values = {}
  mt = {}
  mt.__index = function(t, key)
    local v = values[key]
    if v ~= nil then return v end
    local code, subtype = c._env_type(P, typename, key)
    if code >= 128 then
      v = {}
      t[key] = v
      return v
    elseif code == 6 then
      v = setmetatable({}, default_of(subtype))
      t[key] = v
      return v
    elseif code == 3 then
      v = c._rmessage_integer(empty, key, 0) ~= 0
    else
      local read = assert(readers[code], key)
      v = read(empty, key, 0)
    end
    values[key] = v
    return v
  end
  defaults[typename] = mt
  return mt
end

function decode(typename, data, len)
  local t = {}
  if c._decode(P, lazy_message, t, typename, data, len) then return setmetatable(t, default_of(typename)) end
  return false, c._last_error(P)
end

local function extract_all(t)
  for _, v in pairs(t) do
    if type(v) == "table" then
      if getmetatable(v) == lazy then expand(v) end
      extract_all(v)
    end
  end
end

function extract(t) extract_all(t) end

function default(typename, t)
  t = t or {}
  setmetatable(t, default_of(typename))
  for k, v in pairs(t) do
    if type(v) == "table" then
      local code, subtype = c._env_type(P, typename, k)
      if code == 6 then default(subtype, v)
      elseif code == 134 then for _, e in ipairs(v) do default(subtype, e) end end
    end
  end
  return t
end

-- ---- pattern mode ----

local pattern_codes = {
  [1] = { "%d", "i" }, [2] = { "%F", "r" }, [3] = { "%d", "b" }, [4] = { "%d", "i" }, [5] = { "%s", "s" }, [6] = { "%s", "m" },
  [7] = { "%D", "x" }, [8] = { "%d", "p" }, [9] = { "%s", "s" }, [10] = { "%D", "d" }, [11] = { "%D", "u" },
}

local function pattern(text)
  local v = patterns[text]
  if v then return v end
  local words = {}
  for word in text:gmatch "%S+" do words[#words + 1] = word end
  local typename = words[1]
  local format, letters = {}, {}
  for i = 2, #words do
    local code = c._env_type(P, typename, words[i])
    local entry = pattern_codes[code >= 128 and code - 128 or code]
    assert(entry, code)
    format[#format + 1] = words[i] .. " " .. (code >= 128 and "%a" or entry[1])
    letters[#letters + 1] = code >= 128 and entry[2]:upper() or entry[2]
  end
  local cobj = c._pattern_new(P, typename, "@" .. table.concat(format, " "))
  c._add_pattern(GC, cobj)
  letters = table.concat(letters)
  v = { cobj, letters, c._pattern_size(letters) }
  patterns[text] = v
  return v
end

function pack(text, ...)
  local p = pattern(text)
  return c._pattern_pack(p[1], p[2], p[3], ...)
end

function unpack(text, data, len)
  local p = pattern(text)
  return c._pattern_unpack(p[1], p[2], p[3], data, len)
end

-- Not in pbc: forget every registered type (a fresh environment).
function clear() reset() end


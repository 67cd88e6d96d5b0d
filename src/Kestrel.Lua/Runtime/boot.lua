-- The runtime's own helpers. The C# side keeps each of them through a registry reference.
--
-- A C# function never raises a Lua error itself: the unwind would cross managed frames, which the
-- .NET runtime does not survive. It returns the marker ERR and a message instead, and the wrapper
-- made by `wrap` raises that error here, in Lua.
local ERR = ...

local error, select, type, tostring, pcall = error, select, type, tostring, pcall
local traceback, gmatch, status, G = debug.traceback, string.gmatch, coroutine.status, _G

local function raise_failure(...)
  if ... == ERR then
    local _, message = ...
    error(message, 2) -- level 2: the script line that called the C# function
  end
  return ...
end

local helpers = {}

function helpers.wrap(cfn)
  return function(...)
    return raise_failure(cfn(...))
  end
end

-- The same step for functions with a fixed number of results: no variadic return, so cheaper.
function helpers.wrap0(cfn)
  return function(...)
    local r, message = cfn(...)
    if r == ERR then error(message, 2) end
  end
end

function helpers.wrap1(cfn)
  return function(...)
    local r, message = cfn(...)
    if r == ERR then error(message, 2) end
    return r
  end
end

-- Message handler of every protected call from C#: the message with the Lua traceback under it.
function helpers.traceback(e)
  if type(e) ~= "string" then
    local ok, text = pcall(tostring, e)
    e = ok and type(text) == "string" and text or ("(error object is a " .. type(e) .. " value)")
  end
  return traceback(e, 2)
end

-- "Game.OnInitOK" -> Game.OnInitOK, or nil when any step is missing.
function helpers.lookup(name)
  local value = G
  for part in gmatch(name, "[^%.]+") do
    local kind = type(value)
    if kind ~= "table" and kind ~= "userdata" then return nil end
    value = value[part]
    if value == nil then return nil end
  end
  return value
end

-- Game.Util.X = value, creating the tables on the way.
function helpers.assign(name, value)
  local parts = {}
  for part in gmatch(name, "[^%.]+") do parts[#parts + 1] = part end
  if #parts == 0 then error("empty global name", 2) end
  local t = G
  for i = 1, #parts - 1 do
    local inner = t[parts[i]]
    if inner == nil then
      inner = {}
      t[parts[i]] = inner
    end
    t = inner
  end
  t[parts[#parts]] = value
end

function helpers.get(t, k) return t[k] end
function helpers.set(t, k, v) t[k] = v end
helpers.status = status

local collect = collectgarbage
function helpers.collect() collect("collect") end

-- Scripts are found by the host's loader: `require` searches it first after package.preload (in
-- place of the search of package.path), and `dofile`/`loadfile` read through it.
function helpers.install_loader(searcher, load_script)
  local loaders = package.loaders
  loaders[2] = searcher
  G.dofile = function(name)
    local chunk = load_script(name)
    return chunk()
  end
  G.loadfile = function(name)
    local ok, chunk = pcall(load_script, name)
    if ok then return chunk end
    return nil, chunk
  end
end

-- LuaJIT re-raises an error of a __gc metamethod in whatever code triggered the collection step,
-- and that may be C# code pushing a value: the error cannot unwind there and the process would
-- end. So the finalizers scripts can install (newproxy metatables, debug.setmetatable on userdata,
-- ffi.gc, ffi.metatype) run protected, and their errors are reported instead.
function helpers.guard_finalizers(report)
  local rawget, rawset, setmetatable, getmetatable = rawget, rawset, setmetatable, getmetatable
  local guards = setmetatable({}, { __mode = "k" })

  local function guard(fn)
    if fn == nil or guards[fn] then return fn end
    local safe = function(...)
      local ok, err = pcall(fn, ...)
      if not ok then report(err) end
    end
    guards[safe] = true
    return safe
  end

  local real_newproxy = G.newproxy
  if real_newproxy then
    local script_gc = setmetatable({}, { __mode = "k" })
    G.newproxy = function(arg)
      if arg ~= true then return real_newproxy(arg) end
      local proxy = real_newproxy(true)
      local mt = getmetatable(proxy)
      -- getmetatable(proxy) returns this view; writes of __gc through it store a guarded finalizer.
      local view = setmetatable({}, {
        __index = function(_, k)
          if k == "__gc" then return script_gc[mt] end
          return rawget(mt, k)
        end,
        __newindex = function(_, k, v)
          if k == "__gc" then
            script_gc[mt] = v
            v = guard(v)
          end
          rawset(mt, k, v)
        end,
      })
      rawset(mt, "__metatable", view)
      return proxy
    end
  end

  local real_setmetatable = debug.setmetatable
  debug.setmetatable = function(value, mt)
    if type(value) == "userdata" and type(mt) == "table" and rawget(mt, "__gc") ~= nil then
      rawset(mt, "__gc", guard(rawget(mt, "__gc")))
    end
    return real_setmetatable(value, mt)
  end

  local has_ffi, ffi = pcall(require, "ffi")
  if has_ffi then
    local real_gc, real_metatype = ffi.gc, ffi.metatype
    ffi.gc = function(cdata, fn) return real_gc(cdata, guard(fn)) end
    ffi.metatype = function(ct, mt)
      if type(mt) == "table" and rawget(mt, "__gc") ~= nil then rawset(mt, "__gc", guard(rawget(mt, "__gc"))) end
      return real_metatype(ct, mt)
    end
  end
end

return helpers

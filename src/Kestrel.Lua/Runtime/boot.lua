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

-- Turns the description a generated class registration filled (LuaClassBuilder) into the class:
-- the instance metatable (members, then properties, then the indexer), the static table (static members,
-- constants, nested types, the constructor as New and as a call) and what the base class gives both.
local rawget, rawset, pairs, setmetatable = rawget, rawset, pairs, setmetatable

-- Fixed-arity steps for members with one overload: no varargs, which LuaJIT compiles better.
local fixed = {
  [0] = {
    [0] = function(c) return function() local r, m = c() if r == ERR then error(m, 2) end end end,
    function(c) return function(a) local r, m = c(a) if r == ERR then error(m, 2) end end end,
    function(c) return function(a, b) local r, m = c(a, b) if r == ERR then error(m, 2) end end end,
    function(c) return function(a, b, d) local r, m = c(a, b, d) if r == ERR then error(m, 2) end end end,
    function(c) return function(a, b, d, e) local r, m = c(a, b, d, e) if r == ERR then error(m, 2) end end end,
  },
  [1] = {
    [0] = function(c) return function() local r, m = c() if r == ERR then error(m, 2) end return r end end,
    function(c) return function(a) local r, m = c(a) if r == ERR then error(m, 2) end return r end end,
    function(c) return function(a, b) local r, m = c(a, b) if r == ERR then error(m, 2) end return r end end,
    function(c) return function(a, b, d) local r, m = c(a, b, d) if r == ERR then error(m, 2) end return r end end,
    function(c) return function(a, b, d, e) local r, m = c(a, b, d, e) if r == ERR then error(m, 2) end return r end end,
  },
}

local function wrapped(cfn, results, arity, raises)
  if raises then return cfn end
  local by_arity = fixed[results]
  local make = by_arity and arity and by_arity[arity]
  if make then return make(cfn) end
  if results == 0 then return helpers.wrap0(cfn) end
  if results == 1 then return helpers.wrap1(cfn) end
  return helpers.wrap(cfn)
end

local function inherit(into, from, skip)
  for k, v in pairs(from) do
    if rawget(into, k) == nil and k ~= skip then rawset(into, k, v) end
  end
end

-- A [LuaFastCall] method through the FFI: compiled code calls the C# function directly; a failure is a
-- flag that C# sets, and the message is raised here, at the script's line.
local has_ffi, ffi = pcall(require, "ffi")
function helpers.fast_call(d, id, failed, take_error)
  if not has_ffi then return nil end
  local f = ffi.cast(d.sig, d.ptr)
  local flag = ffi.cast("int*", failed)
  local n, ret = d.arity, d.results == 1
  if n == 0 then
    return function() local r = f(id) if flag[0] ~= 0 then error(take_error(), 2) end if ret then return r end end
  elseif n == 1 then
    return function(a) local r = f(id, a) if flag[0] ~= 0 then error(take_error(), 2) end if ret then return r end end
  elseif n == 2 then
    return function(a, b) local r = f(id, a, b) if flag[0] ~= 0 then error(take_error(), 2) end if ret then return r end end
  elseif n == 3 then
    return function(a, b, c) local r = f(id, a, b, c) if flag[0] ~= 0 then error(take_error(), 2) end if ret then return r end end
  elseif n == 4 then
    return function(a, b, c, e) local r = f(id, a, b, c, e) if flag[0] ~= 0 then error(take_error(), 2) end if ret then return r end end
  end
  return nil
end

-- Every class metatable: an FFI-bound method reads its self's memory only when self carries one of them.
local class_mts = {}
local getmetatable = getmetatable

-- A [LuaFastCall] instance method through the FFI. Its self crosses as the userdata's memory, so a self
-- that is not an object of ours takes the regular method instead (as a tail call: its error is the
-- script's line), which reports it as a bad argument. An object of the method's own class (`own`, its
-- metatable) is told by one comparison; one of a derived class by the lookup.
local function fast_method(d, id, failed, take_error, slow, own)
  if not has_ffi then return nil end
  local f = ffi.cast(d.sig, d.ptr)
  local flag = ffi.cast("int*", failed)
  local n, ret = d.arity, d.results == 1
  if n == 0 then
    return function(self)
      local smt = getmetatable(self)
      if smt ~= own and class_mts[smt] == nil then return slow(self) end
      local r = f(id, self) if flag[0] ~= 0 then error(take_error(), 2) end if ret then return r end
    end
  elseif n == 1 then
    return function(self, a)
      local smt = getmetatable(self)
      if smt ~= own and class_mts[smt] == nil then return slow(self, a) end
      local r = f(id, self, a) if flag[0] ~= 0 then error(take_error(), 2) end if ret then return r end
    end
  elseif n == 2 then
    return function(self, a, b)
      local smt = getmetatable(self)
      if smt ~= own and class_mts[smt] == nil then return slow(self, a, b) end
      local r = f(id, self, a, b) if flag[0] ~= 0 then error(take_error(), 2) end if ret then return r end
    end
  elseif n == 3 then
    return function(self, a, b, c)
      local smt = getmetatable(self)
      if smt ~= own and class_mts[smt] == nil then return slow(self, a, b, c) end
      local r = f(id, self, a, b, c) if flag[0] ~= 0 then error(take_error(), 2) end if ret then return r end
    end
  elseif n == 4 then
    return function(self, a, b, c, e)
      local smt = getmetatable(self)
      if smt ~= own and class_mts[smt] == nil then return slow(self, a, b, c, e) end
      local r = f(id, self, a, b, c, e) if flag[0] ~= 0 then error(take_error(), 2) end if ret then return r end
    end
  end
  return nil
end

function helpers.make_class(def)
  local mt, name = def.mt, def.name
  class_mts[mt] = true
  local methods, getters, setters = {}, def.getters, def.setters
  local statics, sgetters, ssetters = {}, def.sgetters, def.ssetters
  local raises = def.raises
  for k, f in pairs(def.methods) do methods[k] = wrapped(f, def.mres[k], def.marity[k], raises) end
  for k, f in pairs(def.statics) do statics[k] = wrapped(f, def.sres[k], def.sarity[k], raises) end
  for k, v in pairs(def.values) do statics[k] = v end
  if def.ctor then statics.New = raises and def.ctor or helpers.wrap1(def.ctor) end
  for k, d in pairs(def.fast) do
    local f = helpers.fast_call(d, def.id, def.failed, def.take_error)
    if f then statics[k] = f end
  end
  for k, d in pairs(def.fastmethods) do
    local f = fast_method(d, def.id, def.failed, def.take_error, methods[k], mt)
    if f then methods[k] = f end
  end
  -- [LuaFastCall] properties: the FFI functions, read and written by __index and __newindex below.
  local fastget, fastset, fastsettype = {}, {}, {}
  if has_ffi then
    for k, d in pairs(def.fastget) do fastget[k] = ffi.cast(d.sig, d.ptr) end
    for k, d in pairs(def.fastset) do
      fastset[k] = ffi.cast(d.sig, d.ptr)
      fastsettype[k] = d.type
    end
  end
  local id, take_error = def.id, def.take_error
  local flag = has_ffi and ffi.cast("int*", def.failed)
  local iget, iset = def.iget, def.iset
  local base = def.base and rawget(def.base, "class")
  if base then
    inherit(methods, base.methods)
    inherit(getters, base.getters)
    inherit(setters, base.setters)
    inherit(statics, base.statics, "New")
    inherit(sgetters, base.sgetters)
    inherit(ssetters, base.ssetters)
    if base.fastget then
      inherit(fastget, base.fastget)
      inherit(fastset, base.fastset)
      inherit(fastsettype, base.fastsettype)
    end
    iget, iset = iget or base.iget, iset or base.iset
  end
  rawset(mt, "class", { methods = methods, getters = getters, setters = setters, statics = statics,
    sgetters = sgetters, ssetters = ssetters, iget = iget, iset = iset,
    fastget = fastget, fastset = fastset, fastsettype = fastsettype })

  if raises then
    -- The members raise their own failures, so a property is reached by a tail call: no Lua frame is
    -- left between the script and the member (its error is the script's line), and a C member needs no
    -- result check here.
    rawset(mt, "__index", function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local fg = fastget[k]
      if fg ~= nil then
        local r = fg(id, self)
        if flag[0] ~= 0 then error(take_error(), 2) end
        return r
      end
      local g = getters[k]
      if g ~= nil then return g(self) end
      if iget ~= nil then return iget(self, k) end
      return nil
    end)
    rawset(mt, "__newindex", function(self, k, v)
      local fs = fastset[k]
      if fs ~= nil and type(v) == fastsettype[k] then
        fs(id, self, v)
        if flag[0] ~= 0 then error(take_error(), 2) end
        return
      end
      local s = setters[k]
      if s ~= nil then return s(self, v) end
      if iset == nil or getters[k] ~= nil or methods[k] ~= nil then
        error("cannot set '" .. tostring(k) .. "' of " .. name .. ": no such writable field or property", 2)
      end
      return iset(self, k, v)
    end)
  else
    rawset(mt, "__index", function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local fg = fastget[k]
      if fg ~= nil then
        local r = fg(id, self)
        if flag[0] ~= 0 then error(take_error(), 2) end
        return r
      end
      local g = getters[k]
      if g ~= nil then
        local r, e = g(self)
        if r == ERR then error(e, 2) end
        return r
      end
      if iget ~= nil then
        local r, e = iget(self, k)
        if r == ERR then error(e, 2) end
        return r
      end
      return nil
    end)
    rawset(mt, "__newindex", function(self, k, v)
      local fs = fastset[k]
      if fs ~= nil and type(v) == fastsettype[k] then
        fs(id, self, v)
        if flag[0] ~= 0 then error(take_error(), 2) end
        return
      end
      local s = setters[k]
      if s == nil then
        if iset == nil or getters[k] ~= nil or methods[k] ~= nil then
          error("cannot set '" .. tostring(k) .. "' of " .. name .. ": no such writable field or property", 2)
        end
        s = iset
        local r, e = s(self, k, v)
        if r == ERR then error(e, 2) end
        return
      end
      local r, e = s(self, v)
      if r == ERR then error(e, 2) end
    end)
  end

  local new = statics.New
  setmetatable(statics, {
    __type = def.type,
    __tostring = function() return name end,
    __index = raises and function(_, k)
      local g = sgetters[k]
      if g ~= nil then return g() end
      return methods[k]
    end or function(_, k)
      local g = sgetters[k]
      if g ~= nil then
        local r, e = g()
        if r == ERR then error(e, 2) end
        return r
      end
      return methods[k]
    end,
    __newindex = raises and function(t, k, v)
      local s = ssetters[k]
      if s == nil then return rawset(t, k, v) end
      return s(v)
    end or function(t, k, v)
      local s = ssetters[k]
      if s == nil then return rawset(t, k, v) end
      local r, e = s(v)
      if r == ERR then error(e, 2) end
    end,
    __call = new and function(_, ...) return new(...) end or nil,
  })
  rawset(mt, "static", statics)
  if def.outer then rawset(def.outer, def.short, statics) end
  if def.global then
    G[def.global] = statics
    if def.alias then G[def.alias] = statics end
  end
end

-- typeof(GameObject): the System.Type of an exported class, for GetComponent(type) and the like.
function G.typeof(class)
  local m = getmetatable(class)
  local t = type(m) == "table" and rawget(m, "__type")
  if not t then error("bad argument #1 to 'typeof' (exported class expected, got " .. type(class) .. ")", 2) end
  return t
end

return helpers

-- The runtime's base scripts: the per-frame event tables and the waits of Lua coroutines.
-- Run once per state by LuaRuntime.Start with the C# functions it needs.
local report, wait_seconds, wait_frames, wait_end_of_frame, wait_operation = ...

local type, tostring, xpcall, setmetatable, select = type, tostring, xpcall, setmetatable, select
local traceback, create, resume, yield, running, status =
  debug.traceback, coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status

local function handler(e) return traceback(tostring(e), 2) end

-- ---- per-frame events: UpdateBeat, LateUpdateBeat, FixedUpdateBeat ----
-- beat:Add(fn[, self]) and beat:Remove(fn[, self]); the driver calls beat.Dispatch(...) every frame.
-- A handler removed while the event runs is not called any more; one added then waits for the next run.
-- A failing handler is reported and the others still run.
local function new_beat(name)
  local list = {}
  local running_count = 0
  local dirty = false
  local beat = { name = name }

  local function compact()
    local j = 0
    for i = 1, #list do
      local e = list[i]
      list[i] = nil
      if not e.removed then
        j = j + 1
        list[j] = e
      end
    end
    dirty = false
  end

  function beat:Add(fn, obj)
    if type(fn) ~= "function" then error("bad argument #1 to 'Add' (function expected, got " .. type(fn) .. ")", 2) end
    local e = { fn = fn, obj = obj }
    list[#list + 1] = e
    return e
  end

  function beat:Remove(fn, obj)
    for i = 1, #list do
      local e = list[i]
      if not e.removed and e.fn == fn and e.obj == obj then
        e.removed = true
        if running_count == 0 then compact() else dirty = true end
        return true
      end
    end
    return false
  end

  function beat:Clear()
    for i = 1, #list do list[i].removed = true end
    if running_count == 0 then compact() else dirty = true end
  end

  function beat:Count()
    local n = 0
    for i = 1, #list do if not list[i].removed then n = n + 1 end end
    return n
  end

  beat.Dispatch = function(...)
    running_count = running_count + 1
    local n = #list
    for i = 1, n do
      local e = list[i]
      if e ~= nil and not e.removed then
        local ok, err
        if e.obj ~= nil then ok, err = xpcall(e.fn, handler, e.obj, ...)
        else ok, err = xpcall(e.fn, handler, ...) end
        if not ok then report(name .. ": " .. tostring(err)) end
      end
    end
    running_count = running_count - 1
    if running_count == 0 and dirty then compact() end
  end

  return setmetatable(beat, { __call = function(_, ...) return beat.Dispatch(...) end })
end

UpdateBeat = new_beat("UpdateBeat")
LateUpdateBeat = new_beat("LateUpdateBeat")
FixedUpdateBeat = new_beat("FixedUpdateBeat")

-- ---- waits of coroutines, run by the host behaviour's routines (time-scaled seconds, frames, ...) ----
local stopped = setmetatable({}, { __mode = "k" })

local function resume_reporting(co, ...)
  local ok, err = resume(co, ...)
  if not ok then report("coroutine error: " .. traceback(co, tostring(err))) end
  return ok
end

-- Called by C# when a wait is over.
local function wake(co)
  if stopped[co] then
    stopped[co] = nil
    return false
  end
  if status(co) ~= "suspended" then return false end
  return resume_reporting(co)
end

local function current(co, what)
  local c = co or running()
  if c == nil then error("coroutine." .. what .. " must run inside a coroutine (start one with coroutine.start)", 3) end
  return c
end

-- Starts f as a coroutine and runs it up to its first wait; returns the coroutine.
function coroutine.start(f, ...)
  if type(f) ~= "function" then error("bad argument #1 to 'start' (function expected, got " .. type(f) .. ")", 2) end
  local co = create(f)
  resume_reporting(co, ...)
  return co
end

-- Resumes after `seconds` of game time (the time scale applies).
function coroutine.wait(seconds, co)
  if type(seconds) ~= "number" then error("bad argument #1 to 'wait' (number expected, got " .. type(seconds) .. ")", 2) end
  wait_seconds(seconds, current(co, "wait"))
  return yield()
end

-- Resumes after `frames` frames (1 when omitted).
function coroutine.step(frames, co)
  wait_frames(frames or 1, current(co, "step"))
  return yield()
end

-- Resumes at the end of this frame, after rendering.
function coroutine.waitForEndOfFrame(co)
  wait_end_of_frame(current(co, "waitForEndOfFrame"))
  return yield()
end

-- Resumes once the asynchronous operation (a web request, an asset load, a scene load) is done.
function coroutine.waitFor(operation, co)
  wait_operation(operation, current(co, "waitFor"))
  return yield()
end
coroutine.www = coroutine.waitFor

-- Stops a coroutine that waits: it is not resumed any more.
function coroutine.stop(co)
  if type(co) ~= "thread" then error("bad argument #1 to 'stop' (thread expected, got " .. type(co) .. ")", 2) end
  if status(co) == "suspended" then stopped[co] = true end
end

return wake

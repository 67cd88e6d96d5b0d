-- Shared by the script suites: tables of cases, each a call and the values it must give (or the error it must raise).
-- A suite calls eq / fails / truthy for its cases and ends with `return done()`: the failures, one per line ("" when all pass).
local failures = {}

local function show(v)
  if type(v) == "string" then return string.format("%q", v) end
  if type(v) == "table" then
    local parts = {}
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = k end
    table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
    for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. show(v[k]) end
    return "{" .. table.concat(parts, ",") .. "}"
  end
  return tostring(v)
end

local function same(a, b)
  if type(a) ~= type(b) then return false end
  if type(a) ~= "table" then return a == b or (a ~= a and b ~= b) end
  for k, v in pairs(a) do if not same(v, b[k]) then return false end end
  for k in pairs(b) do if a[k] == nil then return false end end
  return true
end

-- eq(name, { v1, v2, ..., n = count }, fn): fn() returns exactly these values (n, when given, is the count).
function eq(name, expected, fn)
  local got = (function(...) return { n = select("#", ...), ... } end)(pcall(fn))
  if not got[1] then
    failures[#failures + 1] = name .. ": raised " .. tostring(got[2])
    return
  end
  local n = got.n - 1
  local want = expected.n or #expected
  if expected.n and n ~= want then
    failures[#failures + 1] = name .. ": " .. n .. " values, expected " .. want
    return
  end
  for i = 1, want do
    if not same(expected[i], got[i + 1]) then
      failures[#failures + 1] = name .. ": value " .. i .. " is " .. show(got[i + 1]) .. ", expected " .. show(expected[i])
      return
    end
  end
end

-- fails(name, text, fn): fn() raises an error whose message contains text.
function fails(name, text, fn)
  local ok, e = pcall(fn)
  if ok then
    failures[#failures + 1] = name .. ": did not raise (expected '" .. text .. "')"
  elseif not tostring(e):find(text, 1, true) then
    failures[#failures + 1] = name .. ": raised '" .. tostring(e) .. "', expected '" .. text .. "'"
  end
end

function hex(s) return (pb or require "pb").tohex(s) end
function unhex(s) return (pb or require "pb").fromhex(s) end

function done() return table.concat(failures, "\n") end

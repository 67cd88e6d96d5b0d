-- The value classes: vectors, colours, rectangles and quaternions live in Lua as plain tables with a
-- class metatable, so scripts do their arithmetic without crossing into C#. C# converts them to and
-- from System.Numerics.Vector2/3/4, Quaternion and the engine's Color and Rect at the boundary.
-- Returns the metatables, which the runtime keeps to recognise and build these values.
local sqrt, acos, sin, cos, max, min, abs = math.sqrt, math.acos, math.sin, math.cos, math.max, math.min, math.abs
local setmetatable, rawget, rawequal, type, format, G = setmetatable, rawget, rawequal, type, string.format, _G
local rad = math.pi / 180

local function clamp01(t) return t < 0 and 0 or (t > 1 and 1 or t) end
local function num(v) return type(v) == "number" end

-- A class: `methods` for instances, `props` read as fields (v.magnitude), `statics` plus `consts`
-- (fresh values each time, so no script can change Vector3.zero) on the class table itself.
local function class(name, ctor, methods, props, consts)
  local mt = { __name = name }
  mt.__index = function(t, k)
    local m = methods[k]
    if m ~= nil then return m end
    local p = props[k]
    if p ~= nil then return p(t) end
    return nil
  end
  local cls = setmetatable({}, {
    __call = function(_, ...) return ctor(...) end,
    __index = function(_, k)
      local c = consts[k]
      if c ~= nil then return c() end
      return methods[k]
    end,
  })
  cls.New = ctor
  return cls, mt
end

-- ---- Vector3 ----
local V3
local function v3(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
local v3m, v3p = {}, {}
local Vector3
Vector3, V3 = class("Vector3", v3, v3m, v3p, {
  zero = function() return v3(0, 0, 0) end, one = function() return v3(1, 1, 1) end,
  up = function() return v3(0, 1, 0) end, down = function() return v3(0, -1, 0) end,
  left = function() return v3(-1, 0, 0) end, right = function() return v3(1, 0, 0) end,
  forward = function() return v3(0, 0, 1) end, back = function() return v3(0, 0, -1) end,
})
function v3m.Set(a, x, y, z) a.x, a.y, a.z = x or 0, y or 0, z or 0 return a end
function v3m.Clone(a) return v3(a.x, a.y, a.z) end
function v3m.Get(a) return a.x, a.y, a.z end
function v3m.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
function v3m.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function v3m.Normalize(a)
  local m = sqrt(a.x * a.x + a.y * a.y + a.z * a.z)
  if m > 1e-5 then return v3(a.x / m, a.y / m, a.z / m) end
  return v3(0, 0, 0)
end
function v3m.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function v3m.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function v3m.Distance(a, b)
  local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z
  return sqrt(x * x + y * y + z * z)
end
function v3m.Lerp(a, b, t)
  t = clamp01(t)
  return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function v3m.Scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
function v3m.Angle(a, b)
  local d = sqrt(v3m.SqrMagnitude(a) * v3m.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  return acos(max(-1, min(1, v3m.Dot(a, b) / d))) / rad
end
function v3m.MoveTowards(a, b, delta)
  local x, y, z = b.x - a.x, b.y - a.y, b.z - a.z
  local d = sqrt(x * x + y * y + z * z)
  if d <= delta or d == 0 then return v3(b.x, b.y, b.z) end
  return v3(a.x + x / d * delta, a.y + y / d * delta, a.z + z / d * delta)
end
function v3p.magnitude(a) return v3m.Magnitude(a) end
function v3p.sqrMagnitude(a) return v3m.SqrMagnitude(a) end
function v3p.normalized(a) return v3m.Normalize(a) end
V3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
V3.__mul = function(a, b)
  if num(b) then return v3(a.x * b, a.y * b, a.z * b) end
  if num(a) then return v3(b.x * a, b.y * a, b.z * a) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, b) return v3(a.x / b, a.y / b, a.z / b) end
V3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
V3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

-- ---- Vector2 ----
local V2
local function v2(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
local v2m, v2p = {}, {}
local Vector2
Vector2, V2 = class("Vector2", v2, v2m, v2p, {
  zero = function() return v2(0, 0) end, one = function() return v2(1, 1) end,
  up = function() return v2(0, 1) end, down = function() return v2(0, -1) end,
  left = function() return v2(-1, 0) end, right = function() return v2(1, 0) end,
})
function v2m.Set(a, x, y) a.x, a.y = x or 0, y or 0 return a end
function v2m.Clone(a) return v2(a.x, a.y) end
function v2m.Get(a) return a.x, a.y end
function v2m.SqrMagnitude(a) return a.x * a.x + a.y * a.y end
function v2m.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function v2m.Normalize(a)
  local m = sqrt(a.x * a.x + a.y * a.y)
  if m > 1e-5 then return v2(a.x / m, a.y / m) end
  return v2(0, 0)
end
function v2m.Dot(a, b) return a.x * b.x + a.y * b.y end
-- The z of the 3D cross product of the two vectors in the plane.
function v2m.Cross(a, b) return a.x * b.y - a.y * b.x end
function v2m.Distance(a, b)
  local x, y = a.x - b.x, a.y - b.y
  return sqrt(x * x + y * y)
end
function v2m.Lerp(a, b, t)
  t = clamp01(t)
  return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
function v2m.Scale(a, b) return v2(a.x * b.x, a.y * b.y) end
function v2m.Angle(a, b)
  local d = sqrt(v2m.SqrMagnitude(a) * v2m.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  return acos(max(-1, min(1, v2m.Dot(a, b) / d))) / rad
end
function v2p.magnitude(a) return v2m.Magnitude(a) end
function v2p.sqrMagnitude(a) return v2m.SqrMagnitude(a) end
function v2p.normalized(a) return v2m.Normalize(a) end
V2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
V2.__unm = function(a) return v2(-a.x, -a.y) end
V2.__mul = function(a, b)
  if num(b) then return v2(a.x * b, a.y * b) end
  if num(a) then return v2(b.x * a, b.y * a) end
  return v2(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, b) return v2(a.x / b, a.y / b) end
V2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
V2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end

-- ---- Vector4 ----
local V4
local function v4(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
local v4m, v4p = {}, {}
local Vector4
Vector4, V4 = class("Vector4", v4, v4m, v4p, {
  zero = function() return v4(0, 0, 0, 0) end, one = function() return v4(1, 1, 1, 1) end,
})
function v4m.Set(a, x, y, z, w) a.x, a.y, a.z, a.w = x or 0, y or 0, z or 0, w or 0 return a end
function v4m.Clone(a) return v4(a.x, a.y, a.z, a.w) end
function v4m.Get(a) return a.x, a.y, a.z, a.w end
function v4m.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z + a.w * a.w end
function v4m.Magnitude(a) return sqrt(v4m.SqrMagnitude(a)) end
function v4m.Normalize(a)
  local m = v4m.Magnitude(a)
  if m > 1e-5 then return v4(a.x / m, a.y / m, a.z / m, a.w / m) end
  return v4(0, 0, 0, 0)
end
function v4m.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function v4m.Distance(a, b) return v4m.Magnitude(v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w)) end
function v4m.Lerp(a, b, t)
  t = clamp01(t)
  return v4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end
function v4p.magnitude(a) return v4m.Magnitude(a) end
function v4p.sqrMagnitude(a) return v4m.SqrMagnitude(a) end
function v4p.normalized(a) return v4m.Normalize(a) end
V4.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__unm = function(a) return v4(-a.x, -a.y, -a.z, -a.w) end
V4.__mul = function(a, b)
  if num(b) then return v4(a.x * b, a.y * b, a.z * b, a.w * b) end
  if num(a) then return v4(b.x * a, b.y * a, b.z * a, b.w * a) end
  return v4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end
V4.__div = function(a, b) return v4(a.x / b, a.y / b, a.z / b, a.w / b) end
V4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
V4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

-- ---- Color (components 0..1, alpha 1 unless given) ----
local C
local function color(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
local cm, cp = {}, {}
local Color
Color, C = class("Color", color, cm, cp, {
  white = function() return color(1, 1, 1, 1) end, black = function() return color(0, 0, 0, 1) end,
  clear = function() return color(0, 0, 0, 0) end, red = function() return color(1, 0, 0, 1) end,
  green = function() return color(0, 1, 0, 1) end, blue = function() return color(0, 0, 1, 1) end,
  yellow = function() return color(1, 0.92156863, 0.015686275, 1) end,
  gray = function() return color(0.5, 0.5, 0.5, 1) end, grey = function() return color(0.5, 0.5, 0.5, 1) end,
})
function cm.Set(c, r, g, b, a) c.r, c.g, c.b, c.a = r or 0, g or 0, b or 0, a or 1 return c end
function cm.Clone(c) return color(c.r, c.g, c.b, c.a) end
function cm.Get(c) return c.r, c.g, c.b, c.a end
function cm.Lerp(x, y, t)
  t = clamp01(t)
  return color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
function cm.Magnitude(c) return sqrt(c.r * c.r + c.g * c.g + c.b * c.b + c.a * c.a) end
function cm.Distance(x, y) return cm.Magnitude(color(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a)) end
function cm.Dot(x, y) return x.r * y.r + x.g * y.g + x.b * y.b + x.a * y.a end
function cp.grayscale(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end
C.__add = function(x, y) return color(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
C.__sub = function(x, y) return color(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
C.__mul = function(x, y)
  if num(y) then return color(x.r * y, x.g * y, x.b * y, x.a * y) end
  if num(x) then return color(y.r * x, y.g * x, y.b * x, y.a * x) end
  return color(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
C.__div = function(x, d) return color(x.r / d, x.g / d, x.b / d, x.a / d) end
C.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
C.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

-- ---- Rect (minimum corner and size) ----
local R
local function rect(x, y, width, height)
  return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, R)
end
local rm, rp = {}, {}
local Rect
Rect, R = class("Rect", rect, rm, rp, { zero = function() return rect(0, 0, 0, 0) end })
function rm.Set(r, x, y, w, h) r.x, r.y, r.width, r.height = x or 0, y or 0, w or 0, h or 0 return r end
function rm.Clone(r) return rect(r.x, r.y, r.width, r.height) end
function rm.Contains(r, p) return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height end
function rm.Overlaps(r, o)
  return o.x + o.width > r.x and o.x < r.x + r.width and o.y + o.height > r.y and o.y < r.y + r.height
end
function rm.MinMaxRect(xmin, ymin, xmax, ymax) return rect(xmin, ymin, xmax - xmin, ymax - ymin) end
function rm.Lerp(a, b, t)
  t = clamp01(t)
  return rect(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.width + (b.width - a.width) * t, a.height + (b.height - a.height) * t)
end
function rp.xMin(r) return r.x end
function rp.yMin(r) return r.y end
function rp.xMax(r) return r.x + r.width end
function rp.yMax(r) return r.y + r.height end
function rp.center(r) return v2(r.x + r.width / 2, r.y + r.height / 2) end
function rp.position(r) return v2(r.x, r.y) end
function rp.size(r) return v2(r.width, r.height) end
R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

-- ---- Quaternion (x, y, z, w; v' = q v q^-1) ----
local Q
local function quat(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
local qm, qp = {}, {}
local Quaternion
Quaternion, Q = class("Quaternion", quat, qm, qp, { identity = function() return quat(0, 0, 0, 1) end })
-- Degrees, applied around Z, then X, then Y: the engine's convention (yaw y, pitch x, roll z).
function qm.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hr, hp, hy = z * rad * 0.5, x * rad * 0.5, y * rad * 0.5
  local sr, cr, sp, cp, sy, cy = sin(hr), cos(hr), sin(hp), cos(hp), sin(hy), cos(hy)
  return quat(cy * sp * cr + sy * cp * sr, sy * cp * cr - cy * sp * sr, cy * cp * sr - sy * sp * cr, cy * cp * cr + sy * sp * sr)
end
function qm.Set(q, x, y, z, w) q.x, q.y, q.z, q.w = x or 0, y or 0, z or 0, w or 1 return q end
function qm.Clone(q) return quat(q.x, q.y, q.z, q.w) end
function qm.Get(q) return q.x, q.y, q.z, q.w end
function qm.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function qm.Magnitude(q) return sqrt(qm.Dot(q, q)) end
function qm.Normalize(q)
  local m = qm.Magnitude(q)
  if m < 1e-15 then return quat(0, 0, 0, 1) end
  return quat(q.x / m, q.y / m, q.z / m, q.w / m)
end
function qm.Inverse(q)
  local d = qm.Dot(q, q)
  if d < 1e-15 then return quat(0, 0, 0, 1) end
  return quat(-q.x / d, -q.y / d, -q.z / d, q.w / d)
end
function qm.Angle(a, b)
  local d = min(abs(qm.Dot(a, b)), 1)
  return d > 0.999999 and 0 or acos(d) * 2 / rad
end
function qm.Lerp(a, b, t)
  t = clamp01(t)
  local s = qm.Dot(a, b) < 0 and -1 or 1
  return qm.Normalize(quat(a.x + (s * b.x - a.x) * t, a.y + (s * b.y - a.y) * t, a.z + (s * b.z - a.z) * t, a.w + (s * b.w - a.w) * t))
end
function qm.AngleAxis(angle, axis)
  local n = v3m.Normalize(axis)
  local h = angle * rad * 0.5
  local s = sin(h)
  return quat(n.x * s, n.y * s, n.z * s, cos(h))
end
function qp.eulerAngles(q)
  -- The inverse of Euler, each angle in [0, 360).
  q = qm.Normalize(q)
  local sx = 2 * (q.w * q.x - q.y * q.z)
  local x, y, z
  if abs(sx) >= 0.99999 then
    x = sx < 0 and -math.pi / 2 or math.pi / 2
    y = 2 * math.atan2(q.y, q.w)
    z = 0
  else
    x = math.asin(sx)
    y = math.atan2(2 * (q.w * q.y + q.x * q.z), 1 - 2 * (q.x * q.x + q.y * q.y))
    z = math.atan2(2 * (q.w * q.z + q.x * q.y), 1 - 2 * (q.x * q.x + q.z * q.z))
  end
  local function wrap(d)
    d = d % 360
    return d >= 359.9999 and 0 or d
  end
  return v3(wrap(x / rad), wrap(y / rad), wrap(z / rad))
end
function qp.normalized(q) return qm.Normalize(q) end
Q.__mul = function(a, b)
  if rawequal(getmetatable(b), V3) then
    -- Rotates the vector: t = 2 (q.xyz x v); v + w t + q.xyz x t
    local tx = 2 * (a.y * b.z - a.z * b.y)
    local ty = 2 * (a.z * b.x - a.x * b.z)
    local tz = 2 * (a.x * b.y - a.y * b.x)
    return v3(b.x + a.w * tx + (a.y * tz - a.z * ty), b.y + a.w * ty + (a.z * tx - a.x * tz), b.z + a.w * tz + (a.x * ty - a.y * tx))
  end
  return quat(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
    a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Q.__tostring = function(q) return format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end

G.Vector2, G.Vector3, G.Vector4, G.Color, G.Rect, G.Quaternion = Vector2, Vector3, Vector4, Color, Rect, Quaternion
-- The order of the value kinds in LuaValueKind.
return { V2, V3, V4, Q, C, R }

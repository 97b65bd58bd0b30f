-- Small math values as plain tables. C# reads and writes them field by field (x, y, z, w; r, g, b, a;
-- x, y, width, height), so they cost no handle and can be made and changed freely in scripts.
local MARK, bridge, kite = ...
local G = _G
local sqrt, abs, acos, asin, atan2, sin, cos, min, max = math.sqrt, math.abs, math.acos, math.asin, math.atan2, math.sin, math.cos, math.min, math.max
local setmetatable, rawget, type, format = setmetatable, rawget, type, string.format

local function class(name, getters)
  local c = { __name = name }
  c.__index = function(t, k)
    local m = rawget(c, k)
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(t) end
    return nil
  end
  -- The type is its values' metatable and getmetatable(v) answers it, so that scripts can tell a Vector3; it
  -- cannot be taken off a value nor off the type. The host reads and writes the values' fields raw, so what a
  -- script puts in the type changes only what scripts see.
  c.__metatable = c
  setmetatable(c, { __call = function(_, ...) return c.New(...) end, __metatable = false })
  kite[name] = c
  G[name] = c
  return c
end

local function clamp01(t) return t < 0 and 0 or (t > 1 and 1 or t) end

-- Vector2 ---------------------------------------------------------------------------------------------
local V2
V2 = class("Vector2", {
  magnitude = function(v) return sqrt(v.x * v.x + v.y * v.y) end,
  sqrMagnitude = function(v) return v.x * v.x + v.y * v.y end,
  normalized = function(v) return V2.Normalize(v) end,
})
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
function V2.Lerp(a, b, t) t = clamp01(t) return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function V2.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y)
  if m > 1e-5 then return V2.New(v.x / m, v.y / m) end
  return V2.New(0, 0)
end
function V2:Clone() return V2.New(self.x, self.y) end
function V2:Set(x, y) self.x, self.y = x or 0, y or 0 return self end
function V2:Get() return self.x, self.y end
V2.__add = function(a, b) return V2.New(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return V2.New(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return V2.New(a * b.x, a * b.y) end
  if type(b) == "number" then return V2.New(a.x * b, a.y * b) end
  return V2.New(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, d) return V2.New(a.x / d, a.y / d) end
V2.__unm = function(a) return V2.New(-a.x, -a.y) end
V2.__eq = function(a, b) return V2.Distance(a, b) < 1e-5 end
V2.__tostring = function(v) return format("(%.2f, %.2f)", v.x, v.y) end
function V2.zero() return V2.New(0, 0) end
function V2.one() return V2.New(1, 1) end
function V2.up() return V2.New(0, 1) end
function V2.right() return V2.New(1, 0) end

-- Vector3 ---------------------------------------------------------------------------------------------
local V3
V3 = class("Vector3", {
  magnitude = function(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end,
  sqrMagnitude = function(v) return v.x * v.x + v.y * v.y + v.z * v.z end,
  normalized = function(v) return V3.Normalize(v) end,
})
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.Distance(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z return sqrt(dx * dx + dy * dy + dz * dz) end
function V3.Lerp(a, b, t)
  t = clamp01(t)
  return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
  if m > 1e-5 then return V3.New(v.x / m, v.y / m, v.z / m) end
  return V3.New(0, 0, 0)
end
function V3.Angle(a, b)
  local d = sqrt((a.x * a.x + a.y * a.y + a.z * a.z) * (b.x * b.x + b.y * b.y + b.z * b.z))
  if d < 1e-15 then return 0 end
  return acos(max(-1, min(1, V3.Dot(a, b) / d))) * 57.29578
end
function V3.Scale(a, b) return V3.New(a.x * b.x, a.y * b.y, a.z * b.z) end
function V3:Clone() return V3.New(self.x, self.y, self.z) end
function V3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function V3:Get() return self.x, self.y, self.z end
V3.__add = function(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return V3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return V3.New(a.x * b, a.y * b, a.z * b) end
  return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, d) return V3.New(a.x / d, a.y / d, a.z / d) end
V3.__unm = function(a) return V3.New(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b) return V3.Distance(a, b) < 1e-5 end
V3.__tostring = function(v) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end
function V3.zero() return V3.New(0, 0, 0) end
function V3.one() return V3.New(1, 1, 1) end
function V3.up() return V3.New(0, 1, 0) end
function V3.down() return V3.New(0, -1, 0) end
function V3.left() return V3.New(-1, 0, 0) end
function V3.right() return V3.New(1, 0, 0) end
function V3.forward() return V3.New(0, 0, 1) end
function V3.back() return V3.New(0, 0, -1) end

-- Vector4 ---------------------------------------------------------------------------------------------
local V4
V4 = class("Vector4", {
  magnitude = function(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z + v.w * v.w) end,
})
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
V4.__add = function(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4.__sub = function(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  return V4.New(a.x * b, a.y * b, a.z * b, a.w * b)
end
V4.__div = function(a, d) return V4.New(a.x / d, a.y / d, a.z / d, a.w / d) end
V4.__unm = function(a) return V4.New(-a.x, -a.y, -a.z, -a.w) end
V4.__eq = function(a, b)
  return abs(a.x - b.x) < 1e-5 and abs(a.y - b.y) < 1e-5 and abs(a.z - b.z) < 1e-5 and abs(a.w - b.w) < 1e-5
end
V4.__tostring = function(v) return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end

-- Quaternion ------------------------------------------------------------------------------------------
local Q
Q = class("Quaternion", {
  eulerAngles = function(q) return Q.ToEulerAngles(q) end,
})
function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
function Q.identity() return Q.New(0, 0, 0, 1) end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
-- Degrees, applied z, then x, then y.
function Q.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local r = 0.5 * 0.017453292519943
  local sx, cx = sin(x * r), cos(x * r)
  local sy, cy = sin(y * r), cos(y * r)
  local sz, cz = sin(z * r), cos(z * r)
  return Q.New(
    cy * sx * cz + sy * cx * sz,
    sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz,
    cy * cx * cz + sy * sx * sz)
end
function Q.AngleAxis(angle, axis)
  local n = V3.Normalize(axis)
  local h = angle * 0.5 * 0.017453292519943
  local s = sin(h)
  return Q.New(n.x * s, n.y * s, n.z * s, cos(h))
end
function Q.ToEulerAngles(q)
  local x, y, z, w = q.x, q.y, q.z, q.w
  local sinx = 2 * (w * x - y * z)
  local ex
  if abs(sinx) >= 1 then ex = (sinx > 0 and 90 or -90) else ex = asin(sinx) * 57.29578 end
  local ey = atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y)) * 57.29578
  local ez = atan2(2 * (w * z + x * y), 1 - 2 * (x * x + z * z)) * 57.29578
  return V3.New(ex % 360, ey % 360, ez % 360)
end
function Q.Inverse(q) return Q.New(-q.x, -q.y, -q.z, q.w) end
Q.__mul = function(a, b)
  if getmetatable(b) == V3 then
    -- rotate a vector
    local x, y, z, w = a.x, a.y, a.z, a.w
    local ix = w * b.x + y * b.z - z * b.y
    local iy = w * b.y + z * b.x - x * b.z
    local iz = w * b.z + x * b.y - y * b.x
    local iw = -x * b.x - y * b.y - z * b.z
    return V3.New(ix * w + iw * -x + iy * -z - iz * -y, iy * w + iw * -y + iz * -x - ix * -z, iz * w + iw * -z + ix * -y - iy * -x)
  end
  return Q.New(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return abs(Q.Dot(a, b)) > 1 - 1e-6 end
Q.__tostring = function(q) return format("(%.3f, %.3f, %.3f, %.3f)", q.x, q.y, q.z, q.w) end

-- Color -----------------------------------------------------------------------------------------------
local C
C = class("Color", {
  grayscale = function(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end,
})
function C.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C) end
function C.Lerp(x, y, t)
  t = clamp01(t)
  return C.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
C.__add = function(x, y) return C.New(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
C.__sub = function(x, y) return C.New(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
C.__mul = function(x, y)
  if type(x) == "number" then x, y = y, x end
  if type(y) == "number" then return C.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return C.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
C.__div = function(x, d) return C.New(x.r / d, x.g / d, x.b / d, x.a / d) end
C.__eq = function(x, y)
  return abs(x.r - y.r) < 1e-4 and abs(x.g - y.g) < 1e-4 and abs(x.b - y.b) < 1e-4 and abs(x.a - y.a) < 1e-4
end
C.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
C.white = function() return C.New(1, 1, 1, 1) end
C.black = function() return C.New(0, 0, 0, 1) end
C.clear = function() return C.New(0, 0, 0, 0) end
C.red = function() return C.New(1, 0, 0, 1) end
C.green = function() return C.New(0, 1, 0, 1) end
C.blue = function() return C.New(0, 0, 1, 1) end

-- Rect ------------------------------------------------------------------------------------------------
local R
R = class("Rect", {
  xMin = function(r) return r.x end,
  yMin = function(r) return r.y end,
  xMax = function(r) return r.x + r.width end,
  yMax = function(r) return r.y + r.height end,
  center = function(r) return V2.New(r.x + r.width / 2, r.y + r.height / 2) end,
  size = function(r) return V2.New(r.width, r.height) end,
})
function R.New(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, R) end
function R:Contains(p) return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height end
function R:Overlaps(o)
  return o.x + o.width > self.x and o.x < self.x + self.width and o.y + o.height > self.y and o.y < self.y + self.height
end
R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

-- Per-frame events and coroutine helpers. C# calls kite.update/lateupdate/fixedupdate once per frame and
-- kite.coresume when the engine's scheduler says a coroutine's wait is over.
local MARK, bridge, kite = ...
local G = _G
local setmetatable, xpcall, type, tostring = setmetatable, xpcall, type, tostring
local logerror, traceback, cotraceback = bridge.logerror, kite.traceback, debug.traceback
local create, resume, yield, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.status

local function onerror(e)
  logerror(traceback(e, 3))
end

-- Handlers run one by one; an error in one is logged and the others still run. The trampoline avoids a
-- closure per call (Lua 5.1's xpcall passes no arguments).
local curfn, curobj, cura, curb
local function trampoline()
  local fn, obj, a, b = curfn, curobj, cura, curb
  if obj ~= nil then fn(obj, a, b) else fn(a, b) end
end

local Event = {}
Event.__index = Event

function Event:Add(fn, obj)
  if type(fn) ~= "function" then error(self.name .. ":Add: argument 1 expected function, got " .. type(fn), 2) end
  local list = self.list
  list[#list + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
  local list = self.list
  for i = #list, 1, -1 do
    local h = list[i]
    if h.fn == fn and h.obj == obj and not h.removed then
      h.removed = true
      if self.firing > 0 then self.dirty = true else table.remove(list, i) end
      return
    end
  end
end

function Event:Count()
  local n = 0
  for _, h in ipairs(self.list) do if not h.removed then n = n + 1 end end
  return n
end

function Event:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  if self.firing > 0 then self.dirty = true else self.list = {} end
end

-- Handlers added while firing run from the next call; removed ones stop at once.
function Event:__call(a, b)
  local list = self.list
  self.firing = self.firing + 1
  for i = 1, #list do
    local h = list[i]
    if not h.removed then
      curfn, curobj, cura, curb = h.fn, h.obj, a, b
      xpcall(trampoline, onerror)
    end
  end
  self.firing = self.firing - 1
  if self.firing == 0 and self.dirty then
    self.dirty = false
    local kept = {}
    for _, h in ipairs(self.list) do if not h.removed then kept[#kept + 1] = h end end
    self.list = kept
  end
end

function G.event(name)
  return setmetatable({ name = name or "event", list = {}, firing = 0, dirty = false }, Event)
end

G.UpdateBeat = G.event("UpdateBeat")
G.LateUpdateBeat = G.event("LateUpdateBeat")
G.FixedUpdateBeat = G.event("FixedUpdateBeat")

function kite.update(dt, unscaled) G.UpdateBeat(dt, unscaled) end
function kite.lateupdate() G.LateUpdateBeat() end
function kite.fixedupdate(fdt) G.FixedUpdateBeat(fdt) end

-- Coroutines: the Lua coroutine yields what it waits for; an engine coroutine waits and resumes it.
local running, ids = {}, setmetatable({}, { __mode = "k" })
local costart, costop = kite.wrap(bridge.costart), bridge.costop

local function step(co, ...)
  local ok, kind, value = resume(co, ...)
  if not ok then return "error", cotraceback(co, tostring(kind)) end
  if status(co) == "dead" then return "done" end
  if kind == nil then return "frames", 1 end
  return kind, value
end

function coroutine.start(f, ...)
  local co = type(f) == "thread" and f or create(f)
  local kind, value = step(co, ...)
  if kind == "done" then return co end
  if kind == "error" then
    logerror(value)
    return co
  end
  local id = costart(kind, value)
  running[id], ids[co] = co, id
  return co
end

function coroutine.wait(seconds) return yield("seconds", seconds) end
function coroutine.waitrealtime(seconds) return yield("realseconds", seconds) end
function coroutine.step(frames) return yield("frames", frames or 1) end
function coroutine.waitfor(request) return yield("wait", request) end
coroutine.www = coroutine.waitfor
function coroutine.waitendofframe() return yield("endofframe") end
function coroutine.waitfixedupdate() return yield("fixedupdate") end

function coroutine.stop(co)
  local id = ids[co]
  if id == nil then return end
  ids[co], running[id] = nil, nil
  costop(id)
end

function kite.coresume(id)
  local co = running[id]
  if co == nil then return "done" end
  local kind, value = step(co)
  if kind == "done" or kind == "error" then
    running[id] = nil
    ids[co] = nil
  end
  return kind, value
end

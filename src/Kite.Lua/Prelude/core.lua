-- The binding layer's own start script: error markers, member dispatch for .NET types, module paths.
local MARK, bridge, kite, direct = ...
local G = _G
local error, type, tostring, rawget, rawset, pairs, setmetatable = error, type, tostring, rawget, rawset, pairs, setmetatable
local traceback, getinfo, sub = debug.traceback, debug.getinfo, string.sub

-- error(message, level) for the wrappers: the position is that of the first script frame from that level on
-- that has a line, so that a call in tail position (whose caller's frame is gone) still names a script line.
local function raise(e, level)
  if type(e) ~= "string" then error(e, 0) end
  level = (level or 1) + 1
  while true do
    local info = getinfo(level, "Sl")
    if info == nil then error(e, 0) end
    if info.currentline > 0 and sub(info.source, 1, 6) ~= "=[kite" then
      error(info.short_src .. ":" .. info.currentline .. ": " .. e, 0)
    end
    level = level + 1
  end
end

-- Handler for every protected call from C#: the message with its traceback. Not a tail call: LuaJIT drops the
-- frame of a tail-calling function, and level 2 would then skip the function that raised.
-- A handler that calls this one passes 3, so that its own frame is left out too.
function kite.traceback(e, level)
  if type(e) ~= "string" then e = tostring(e) end
  local t = traceback(e, level or 2)
  return t
end

-- With direct calls (the host's native stubs) C# functions raise their own errors and need no wrapper.
-- Otherwise they never raise: they return MARK and a message, and this wrapper raises it at the caller
-- (not a tail call, so that Lua 5.1 still knows the caller's line). Bound members return one value.
function kite.wrap(f)
  if direct then return f end
  return function(...)
    local r, e = f(...)
    if r == MARK then raise(e, 2) end
    return r
  end
end

-- Fixed-arity forms for members without optional arguments: cheaper to call than the vararg one. Each
-- member gets a prototype of its own, so that LuaJIT's traces through one member do not guard on (and side
-- exit for) every other member sharing the code.
local loadwrapper = loadstring
local fixed = {}
for n = 0, 4 do
  local ps = {}
  for i = 1, n do ps[i] = "a" .. i end
  local p = table.concat(ps, ", ")
  fixed[n] = "local f, MARK, error = ... return function(" .. p .. ") local r, e = f(" .. p ..
    ") if r == MARK then error(e, 2) end return r end"
end

function kite.wrapn(f, n)
  if direct then return f end
  local src = fixed[n]
  if src ~= nil then return loadwrapper(src, "=[kite wrap]")(f, MARK, raise) end
  return kite.wrap(f)
end

-- One metatable per .NET type: methods are cached closures; properties and fields go through getters/setters.
-- Each type's __index/__newindex are compiled from this text on their own, for the reason given above.
-- GET(...)/SET(...) become tail calls when C# functions raise for themselves (LuaJIT then stays on its trace
-- through the metamethod), else calls that check for the error marker.
local instancesrc = [[
local name, methods, getters, setters, MARK, error, tostring, item, setitem, type = ...
local function index(o, k)
  local m = methods[k]
  if m ~= nil then return m end
  local g = getters[k]
  if g ~= nil then GET(o) end
  if item ~= nil and type(k) == "number" then ITEM(o, k) end
  error(name .. ": no member '" .. tostring(k) .. "'", 2)
end
local function newindex(o, k, v)
  local s = setters[k]
  if s ~= nil then SET(o, v) end
  if setitem ~= nil and type(k) == "number" then SETITEM(o, k, v) end
  if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
  error(name .. ": no member '" .. tostring(k) .. "' to set", 2)
end
return index, newindex
]]

local classsrc = [[
local name, getters, setters, MARK, error, tostring = ...
local function index(_, k)
  local g = getters[k]
  if g ~= nil then GET() end
  error(name .. ": no static member '" .. tostring(k) .. "'", 2)
end
local function newindex(_, k, v)
  local s = setters[k]
  if s ~= nil then SET(v) end
  error(name .. ": no static member '" .. tostring(k) .. "' to set", 2)
end
return index, newindex
]]

local function calls(src)
  if direct then
    src = src:gsub("SETITEM(%b())", "return setitem%1"):gsub("ITEM(%b())", "return item%1")
      :gsub("GET(%b())", "return g%1"):gsub("SET(%b())", "return s%1")
  else
    src = src:gsub("SETITEM(%b())", "local r, e = setitem%1 if r == MARK then error(e, 2) end return")
      :gsub("ITEM(%b())", "local r, e = item%1 if r == MARK then error(e, 2) end return r")
      :gsub("GET(%b())", "local r, e = g%1 if r == MARK then error(e, 2) end return r")
      :gsub("SET(%b())", "local r, e = s%1 if r == MARK then error(e, 2) end return")
  end
  return src
end
instancesrc, classsrc = calls(instancesrc), calls(classsrc)

function kite.instancemeta(name, methods, getters, setters, metas)
  local mt = {}
  for k, v in pairs(metas) do mt[k] = v end
  local item, setitem = mt.__item, mt.__setitem
  mt.__item, mt.__setitem = nil, nil
  mt.__index, mt.__newindex = loadwrapper(instancesrc, "=[kite meta]")(name, methods, getters, setters, MARK, raise, tostring,
    item, setitem, type)
  return mt
end

-- A class table: static methods and "New" in the table itself, static properties through its metatable.
function kite.classmeta(name, statics, getters, setters)
  local cls = {}
  for k, v in pairs(statics) do cls[k] = v end
  local index, newindex = loadwrapper(classsrc, "=[kite meta]")(name, getters, setters, MARK, raise, tostring)
  return setmetatable(cls, {
    __index = index,
    __newindex = newindex,
    __tostring = function() return "class " .. name end,
  })
end

function kite.enummeta(name, values, inttoenum)
  local e, names = {}, {}
  for k, v in pairs(values) do
    e[k] = v
    if k ~= "__type" then names[#names + 1] = k end
  end
  table.sort(names)
  e.IntToEnum = inttoenum
  return setmetatable(e, {
    __index = function(_, k)
      error(name .. "." .. tostring(k) .. ": not a value of " .. name .. "; valid: " .. table.concat(names, ", "), 2)
    end,
    __newindex = function() error(name .. ": enum values cannot be changed", 2) end,
    __tostring = function() return "enum " .. name end,
  })
end

-- Places a class table at a module path; tables already there (nested types registered first) are merged in.
function kite.register(path, cls)
  local t, parts = G, {}
  for p in string.gmatch(path, "[^%.]+") do parts[#parts + 1] = p end
  for i = 1, #parts - 1 do
    local nxt = rawget(t, parts[i])
    if type(nxt) ~= "table" then
      nxt = {}
      rawset(t, parts[i], nxt)
    end
    t = nxt
  end
  local leaf = parts[#parts]
  local old = rawget(t, leaf)
  if type(old) == "table" and old ~= cls then
    for k, v in pairs(old) do
      if rawget(cls, k) == nil then rawset(cls, k, v) end
    end
  end
  rawset(t, leaf, cls)
end

-- Userdata by handle slot, so that one object is one userdata while Lua holds it.
kite.udcache = setmetatable({}, { __mode = "v" })

-- A destroyed engine object answers like nil (Lua 5.1 cannot make it == nil, hence the helper).
local csisnull = bridge.isnull
function G.isnull(x)
  if x == nil then return true end
  if type(x) ~= "userdata" then return false end
  return csisnull(x) == true
end

-- Scripts print into the engine's log.
local cslog, select, concat = bridge.log, select, table.concat
function G.print(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  cslog(concat(parts, "\t"))
end

-- LuaJIT's machine code must lie near its library, where the host keeps address space in reserve: it is
-- handed over before LuaJIT needs a code area (now, and after every flush) and taken back once a trace has
-- been compiled. Flushes with no trace compiled in between mean there is still no room: then the JIT goes off,
-- as interpreting is far cheaper than failing to place code over and over.
if jit and jit.attach and bridge.mcodekeep then
  local release, keep, jitoff, off = bridge.mcoderelease, bridge.mcodekeep, bridge.jitoff, jit.off
  local failed, released = 0, true
  release()
  jit.attach(function(what)
    if what == "flush" then
      failed = failed + 1
      if failed == 32 then
        off()
        jitoff()
      end
      release()
      released = true
    elseif what == "stop" then
      failed = 0
      if released then
        keep()
        released = false
      end
    end
  end, "trace")
end

-- The binding layer's own start script: error markers, member dispatch for .NET types, module paths.
local MARK, bridge, kite, direct = ...
local G = _G
local error, type, tostring, rawget, rawset, pairs, ipairs, next, select = error, type, tostring, rawget, rawset, pairs, ipairs, next, select
local setmetatable, getmetatable = setmetatable, getmetatable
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

-- Math-typed members: C# pushes the numbers and Lua builds the table from a template (one allocation, no
-- field writes across the boundary); a table assigned to one is passed on as its numbers. Each member gets its
-- own prototype, as above.
local fieldnames = {
  Vector2 = { "x", "y" }, Vector3 = { "x", "y", "z" }, Vector4 = { "x", "y", "z", "w" },
  Quaternion = { "x", "y", "z", "w" }, Color = { "r", "g", "b", "a" }, Rect = { "x", "y", "width", "height" },
}
local spreadsrc = {}
for kind, names in pairs(fieldnames) do
  local vars, inits, reads = {}, {}, {}
  for i, n in ipairs(names) do
    vars[i] = "a" .. i
    inits[i] = n .. " = a" .. i
    reads[i] = "v." .. n
  end
  local vs = table.concat(vars, ", ")
  spreadsrc[kind] = {
    get = "local g, setmetatable, meta, MARK = ... return function(o) local " .. vs .. " = g(o) " ..
      (direct and "" or "if a1 == MARK then return a1, a2 end ") ..
      "return setmetatable({ " .. table.concat(inits, ", ") .. " }, meta) end",
    set = "local s, slow, type = ... return function(o, v) if type(v) == 'table' then return s(o, " ..
      table.concat(reads, ", ") .. ") end return slow(o, v) end",
  }
end

local function spreadmembers(getters, setters, spreads)
  for k, sp in pairs(spreads) do
    local src = spreadsrc[sp[1]]
    getters[k] = loadwrapper(src.get, "=[kite get]")(getters[k], setmetatable, kite[sp[1]], MARK)
    if sp[2] ~= nil then setters[k] = loadwrapper(src.set, "=[kite set]")(sp[2], setters[k], type) end
  end
end

function kite.instancemeta(name, methods, getters, setters, metas, spreads)
  spreadmembers(getters, setters, spreads)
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

-- A host's exposed classes are bound on first access: the module tables on their paths (and the globals) look
-- a missing name up among the pending paths and have C# bind it, with the classes nested under it.
local lazy, modpath, bind = {}, setmetatable({}, { __mode = "k" }), nil
local lazymeta = {
  __index = function(t, k)
    if type(k) ~= "string" then return nil end
    local p = modpath[t]
    if p ~= nil then p = p .. "." .. k else p = k end
    if lazy[p] then
      bind(p)
      return rawget(t, k)
    end
    return nil
  end,
}

local function depth(p) return select(2, string.gsub(p, "%.", "")) end

-- Outer classes first: a nested one is bound with its outer class, into its table.
local function bindall()
  local all = {}
  for p in pairs(lazy) do all[#all + 1] = p end
  table.sort(all, function(a, b) return depth(a) < depth(b) end)
  for i = 1, #all do
    if lazy[all[i]] then bind(all[i]) end
  end
end

function kite.lazy(paths, binder)
  bind = binder
  for i = 1, #paths do lazy[paths[i]] = true end
  local now = {}
  for i = 1, #paths do
    local path, t, prefix = paths[i], G, nil
    local parts = {}
    for part in string.gmatch(path, "[^%.]+") do parts[#parts + 1] = part end
    for j = 1, #parts - 1 do
      prefix = prefix and prefix .. "." .. parts[j] or parts[j]
      if lazy[prefix] then t = nil break end -- bound with the class it is nested in
      local nxt = rawget(t, parts[j])
      if type(nxt) ~= "table" then
        nxt = {}
        rawset(t, parts[j], nxt)
      end
      if getmetatable(nxt) == nil then
        setmetatable(nxt, lazymeta)
        modpath[nxt] = prefix
      end
      t = nxt
    end
    -- A table that already has a lookup of its own (a class bound earlier) cannot look names up: bind now.
    if t ~= nil and getmetatable(t) ~= lazymeta then
      if t ~= G or getmetatable(G) ~= nil then now[#now + 1] = path else setmetatable(G, lazymeta) end
    end
  end
  for i = 1, #now do
    if lazy[now[i]] then bind(now[i]) end
  end
  -- A script that gives the globals or a module table a metatable of its own replaces the lookup: everything
  -- still pending is bound first.
  local rawsetmetatable = setmetatable
  G.setmetatable = function(t, mt)
    if (t == G or modpath[t] ~= nil) and next(lazy) ~= nil then bindall() end
    return rawsetmetatable(t, mt)
  end
end

-- Places a class table at a module path; tables already there (nested types registered first) are merged in.
-- A class bound on first access leaves what a script put at its path in the meantime.
function kite.register(path, cls, onaccess)
  lazy[path] = nil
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
  if onaccess and old ~= nil then return end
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
-- been compiled. So LuaJIT takes its whole code budget (its default 512 KB) as one area: in 64 KB pieces,
-- each new piece would have to find room outside the reserve, and in a crowded process it finds none and
-- drops every trace instead, again whenever the code outgrows a piece. Flushes with no trace compiled in
-- between mean there is still no room: then the JIT goes off, as interpreting is far cheaper than failing
-- to place code over and over.
if jit and jit.attach and bridge.mcodekeep then
  local release, keep, jitoff, off = bridge.mcoderelease, bridge.mcodekeep, bridge.jitoff, jit.off
  local failed, released = 0, true
  jit.opt.start("maxmcode=512", "sizemcode=512")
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

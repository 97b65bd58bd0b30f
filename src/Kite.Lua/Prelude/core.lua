-- The binding layer's own start script: error markers, member dispatch for .NET types, module paths.
local MARK, bridge, kite, direct = ...
local G = _G
local error, type, tostring, rawget, rawset, pairs, ipairs, next, select = error, type, tostring, rawget, rawset, pairs, ipairs, next, select
local setmetatable, getmetatable = setmetatable, getmetatable
local traceback, getinfo, sub, gsub, gmatch = debug.traceback, debug.getinfo, string.sub, string.gsub, string.gmatch
local sort, concat = table.sort, table.concat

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
-- On LuaJIT both go through the FFI first (bridge.mathread/mathwrite, see MathEntries.cs): the getter writes the
-- numbers into a buffer, the setter takes them as arguments. Those calls stay on the trace, and so does the table
-- built after a read, which a C function call would end; a table made only to be assigned is then never made.
-- Only our own userdata of the member's type (its metatable; a script can give a table the same one) goes that
-- way, and a write only with number fields; when the FFI call answers 1 the ordinary call follows and raises
-- what it has to.
local ffi, mathread, mathwrite = bridge.ffi, bridge.mathread, bridge.mathwrite
bridge.ffi, bridge.mathread, bridge.mathwrite = nil, nil, nil
local readbuf
if ffi ~= nil and mathread ~= nil then
  mathread = ffi.cast("int (*)(int, void *, float *)", mathread)
  mathwrite = ffi.cast("int (*)(int, void *, float, float, float, float)", mathwrite)
  readbuf = ffi.new("float[4]")
end
local fieldnames = {
  Vector2 = { "x", "y" }, Vector3 = { "x", "y", "z" }, Vector4 = { "x", "y", "z", "w" },
  Quaternion = { "x", "y", "z", "w" }, Color = { "r", "g", "b", "a" }, Rect = { "x", "y", "width", "height" },
}
local spreadsrc = {}
for kind, names in pairs(fieldnames) do
  local vars, inits, reads, direct, numbers, written = {}, {}, {}, {}, {}, {}
  for i, n in ipairs(names) do
    vars[i] = "a" .. i
    inits[i] = n .. " = a" .. i
    reads[i] = "v." .. n
    direct[i] = n .. " = buf[" .. (i - 1) .. "]"
    numbers[i] = "type(a" .. i .. ") == 'number'"
  end
  for i = 1, 4 do written[i] = names[i] and "a" .. i or "0" end
  local vs = table.concat(vars, ", ")
  local call = "local " .. vs .. " = g(o) " .. (direct and "" or "if a1 == MARK then return a1, a2 end ") ..
    "return setmetatable({ " .. table.concat(inits, ", ") .. " }, meta) end"
  spreadsrc[kind] = {
    get = "local g, setmetatable, meta, MARK = ... return function(o) " .. call,
    read = "local g, setmetatable, meta, MARK, read, slot, buf, mt, getmetatable, type = ... return function(o) " ..
      "if getmetatable(o) == mt and type(o) == 'userdata' and read(slot, o, buf) == 0 then return setmetatable({ " .. table.concat(direct, ", ") ..
      " }, meta) end " .. call,
    set = "local s, slow, type = ... return function(o, v) if type(v) == 'table' then return s(o, " ..
      table.concat(reads, ", ") .. ") end return slow(o, v) end",
    write = "local s, slow, type, write, slot, mt, getmetatable = ... return function(o, v) if type(v) == 'table' then " ..
      "local " .. vs .. " = " .. table.concat(reads, ", ") .. " if " .. table.concat(numbers, " and ") ..
      " and getmetatable(o) == mt and type(o) == 'userdata' and write(slot, o, " .. table.concat(written, ", ") .. ") == 0 then return end " ..
      "return s(o, " .. vs .. ") end return slow(o, v) end",
  }
end

-- Interpreted, an FFI call costs more than a C function call: while the JIT is off every member takes its
-- plain form. Entries: { members table, key, FFI form, plain form }.
local viaffi, ffion = {}, true
local function ffiforms(on)
  ffion = on
  for i = 1, #viaffi do
    local e = viaffi[i]
    e[1][e[2]] = on and e[3] or e[4]
  end
end

local function twoforms(members, k, ffiform, plain)
  viaffi[#viaffi + 1] = { members, k, ffiform, plain }
  members[k] = ffion and ffiform or plain
end

local function spreadmembers(mt, getters, setters, spreads)
  for k, sp in pairs(spreads) do
    local src, meta, get = spreadsrc[sp[1]], kite[sp[1]], getters[k]
    local plain = loadwrapper(src.get, "=[kite get]")(get, setmetatable, meta, MARK)
    if readbuf ~= nil and sp[3] ~= nil then
      twoforms(getters, k, loadwrapper(src.read, "=[kite get]")(get, setmetatable, meta, MARK, mathread, sp[3], readbuf, mt,
        getmetatable, type), plain)
    else
      getters[k] = plain
    end
    if sp[2] ~= nil then
      local slow = setters[k]
      plain = loadwrapper(src.set, "=[kite set]")(sp[2], slow, type)
      if readbuf ~= nil and sp[4] ~= nil then
        twoforms(setters, k, loadwrapper(src.write, "=[kite set]")(sp[2], slow, type, mathwrite, sp[4], mt, getmetatable), plain)
      else
        setters[k] = plain
      end
    end
  end
end

-- Every metatable made here is shared by all scripts, so none is handed to them: getmetatable gives a locked
-- stand-in (one per type, so the FFI forms above can still tell a type's objects by it) or false, and
-- setmetatable on a class or enum table fails. A replaced __gc or __index would otherwise run, or break the
-- dispatch, for every script, inside host pushes too.
local LOCKED = "the host's metatables cannot be changed"
local lockedmeta = { __newindex = function() error(LOCKED, 2) end, __metatable = false }
function kite.locked() return setmetatable({}, lockedmeta) end

function kite.instancemeta(name, methods, getters, setters, metas, spreads)
  local mt, front = {}, kite.locked()
  -- Scripts cannot reach mt, and a userdata of theirs (newproxy) cannot show this front, so the FFI forms tell
  -- the type's objects by what the plain getmetatable answers: LuaJIT keeps that on the trace.
  spreadmembers(front, getters, setters, spreads)
  mt.__metatable = front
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
    __metatable = false,
  })
end

function kite.enummeta(name, values, inttoenum)
  local e, names = {}, {}
  for k, v in pairs(values) do
    e[k] = v
    names[#names + 1] = k
  end
  sort(names)
  e.IntToEnum = inttoenum
  return setmetatable(e, {
    __index = function(_, k)
      error(name .. "." .. tostring(k) .. ": not a value of " .. name .. "; valid: " .. concat(names, ", "), 2)
    end,
    __newindex = function() error(name .. ": enum values cannot be changed", 2) end,
    __tostring = function() return "enum " .. name end,
    __metatable = false,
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
  -- Scripts see false: a replaced __index here would stop the lookup for every script.
  __metatable = false,
}
-- The lookup's own checks and swaps see past that; debug is still whole while the prelude runs.
local rawgetmetatable, rawsetmetatable = debug.getmetatable, debug.setmetatable

local function depth(p) return select(2, gsub(p, "%.", "")) end

-- Outer classes first: a nested one is bound with its outer class, into its table.
local function bindall()
  local all = {}
  for p in pairs(lazy) do all[#all + 1] = p end
  sort(all, function(a, b) return depth(a) < depth(b) end)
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
    for part in gmatch(path, "[^%.]+") do parts[#parts + 1] = part end
    for j = 1, #parts - 1 do
      prefix = prefix and prefix .. "." .. parts[j] or parts[j]
      if lazy[prefix] then t = nil break end -- bound with the class it is nested in
      local nxt = rawget(t, parts[j])
      if type(nxt) ~= "table" then
        nxt = {}
        rawset(t, parts[j], nxt)
      end
      if rawgetmetatable(nxt) == nil then
        setmetatable(nxt, lazymeta)
        modpath[nxt] = prefix
      end
      t = nxt
    end
    -- A table that already has a lookup of its own (a class bound earlier) cannot look names up: bind now.
    if t ~= nil and rawgetmetatable(t) ~= lazymeta then
      if t ~= G or rawgetmetatable(G) ~= nil then now[#now + 1] = path else setmetatable(G, lazymeta) end
    end
  end
  for i = 1, #now do
    if lazy[now[i]] then bind(now[i]) end
  end
  -- A script that gives the globals or a module table a metatable of its own replaces the lookup: everything
  -- still pending is bound first.
  local plainsetmetatable = setmetatable
  G.setmetatable = function(t, mt)
    if t == G or modpath[t] ~= nil then
      if next(lazy) ~= nil then bindall() end
      if rawgetmetatable(t) == lazymeta then
        local kind = type(mt)
        if kind ~= "nil" and kind ~= "table" then plainsetmetatable(t, mt) end -- its own message
        rawsetmetatable(t, mt)
        return t
      end
    end
    return plainsetmetatable(t, mt)
  end
end

-- Places a class table at a module path; tables already there (nested types registered first) are merged in.
-- A class bound on first access leaves what a script put at its path in the meantime.
function kite.register(path, cls, onaccess)
  lazy[path] = nil
  local t, parts = G, {}
  for p in gmatch(path, "[^%.]+") do parts[#parts + 1] = p end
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
  -- Where the last compiled code starts: a frame held by a loop that never ends was compiled just before.
  local funcinfo, traced, startloc = require("jit.util").funcinfo, bridge.traced, nil
  jit.opt.start("maxmcode=512", "sizemcode=512")
  release()
  jit.attach(function(what, tr, func, pc)
    if what == "start" then
      local info = funcinfo(func, pc)
      local source = info.source
      -- The prelude's own loops say nothing of where a script is.
      if source and sub(source, 1, 1) == "@" then startloc = sub(source, 2) .. ":" .. (info.currentline or 0) else startloc = nil end
    elseif what == "flush" then
      failed = failed + 1
      if failed == 32 then
        off()
        ffiforms(false)
        jitoff()
      end
      release()
      released = true
    elseif what == "stop" then
      if startloc then traced(startloc) startloc = nil end
      failed = 0
      if released then
        keep()
        released = false
      end
    end
  end, "trace")
end

-- A script that turns the JIT off (or on again) for the whole state switches the members' forms with it.
if jit and readbuf ~= nil then
  local rawon, rawoff = jit.on, jit.off
  jit.on = function(...)
    if select("#", ...) == 0 then ffiforms(true) end
    return rawon(...)
  end
  jit.off = function(...)
    if select("#", ...) == 0 then ffiforms(false) end
    return rawoff(...)
  end
end

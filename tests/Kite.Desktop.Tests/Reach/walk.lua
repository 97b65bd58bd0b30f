-- Calls every member of the plan (Comm/ReachPlan.lua, written from the binder's walk) under pcall, one type a
-- frame: class tables first (statics, constructors, components on a new object, enum values), then the members
-- of every reached type the walk holds an object of, with what the calls before gave. Errors of C# and members
-- an object of their own type lacks are printed for the test to sort; at the end a count, and the types no call
-- gave an object of. The position of each type is printed too, for a walk that takes the player down.
local plan = require "Comm.ReachPlan"
local T = plan.types
local unpack, pcall, type, tostring, print, pairs = unpack, pcall, type, tostring, print, pairs

local function class(path)
  local c = _G
  for part in string.gmatch(path, "[^%.]+") do c = c[part] end
  return c
end

-- Objects by the plan's number of their type: a few of each, the first one used.
local pool = {}
local function keep(i, v)
  if not i or type(v) ~= "userdata" or isnull(v) then return end
  local l = pool[i]
  if l == nil then
    l = {}
    pool[i] = l
  end
  if #l < 3 then l[#l + 1] = v end
end

local makers = {
  BOOL = function() return true end,
  TEXT = function() return "walk" end,
  NUMBER = function() return 1 end,
  Vector2 = function() return Vector2.New(1, 1) end,
  Vector3 = function() return Vector3.New(1, 1, 1) end,
  Vector4 = function() return Vector4.New(1, 1, 1, 1) end,
  Quaternion = function() return Quaternion.New(0, 0, 0, 1) end,
  Color = function() return Color.New(1, 1, 1, 1) end,
  Rect = function() return Rect.New(0, 0, 1, 1) end,
  FUNCTION = function() return function() end end,
  TABLE = function() return {} end,
  CLASS = function() return class(plan.component) end,
  NIL = function() return nil end,
}

local function sample(param)
  local k = type(param)
  if k == "number" then
    local l = pool[param]
    return l and l[1]
  end
  if k == "table" then return { sample(param[1]) } end
  return makers[param]()
end

-- The arguments, and whether each is there (the walk may hold no object of a parameter's type yet).
local function arguments(params)
  local args, all = {}, true
  for i = 1, #params do
    args[i] = sample(params[i])
    if args[i] == nil and params[i] ~= "NIL" then all = false end
  end
  return args, #params, all
end

-- Members called, and those called with every argument there (the others get another turn).
local done, whole, fired, calls = {}, {}, {}, 0

-- Runs f under pcall; false when the object does not show the member. An object of another type (a subclass
-- filed under its base) may lack it; one whose own type is the planned one, or a class table, lacks it only when
-- the player lost it.
local function try(t, row, f, ...)
  calls = calls + 1
  local ok, r = pcall(f, ...)
  if ok then return true, r end
  r = tostring(r)
  local at = string.find(r, ": no member '", 1, true) or string.find(r, ": no static member '", 1, true)
  if at then
    local shown = string.match(string.sub(r, 1, at - 1), "([^ ]+)$")
    if shown == t.d or string.find(r, "no static member", 1, true) then print("reach: not shown: " .. row .. " on " .. t.n .. ": " .. r) end
    return false
  end
  if string.find(r, "%u%a*Exception: ") then print("reach: error in " .. row .. ": " .. r) end
  return true, nil, true
end

local ops = {
  __add = function(a, b) return a + b end,
  __sub = function(a, b) return a - b end,
  __mul = function(a, b) return a * b end,
  __div = function(a, b) return a / b end,
  __unm = function(a) return -a end,
  __lt = function(a, b) return a < b end,
  __le = function(a, b) return a <= b end,
}

-- One member on a target: an object (instance members) or a class table (statics, constructors).
local function call(i, e, target)
  local kind, name, static, params, result, get, set, value, row = e[1], e[2], e[3], e[4], e[5], e[6], e[7], e[8], e[9]
  if kind == "m" or kind == "c" then
    local args, n, all = arguments(params)
    if all then whole[e] = true end
    local method = kind == "c" and "New" or name
    local ok, r, failed
    if static or kind == "c" then
      ok, r, failed = try(T[i], row, function() return target[method](unpack(args, 1, n)) end)
    else
      ok, r, failed = try(T[i], row, function() return target[method](target, unpack(args, 1, n)) end)
    end
    keep(result, r)
    return ok, failed
  elseif kind == "v" then
    whole[e] = true
    local ok, r = true, nil
    if value == "FUNCTION" and set then
      -- A delegate made from a script function, read back as the object scripts then hold.
      ok = try(T[i], row, function() target[name] = function() end end)
    end
    if get then
      ok, r = try(T[i], row, function() return target[name] end)
      keep(result, r)
      if not ok then return false end
    end
    if set and value ~= "FUNCTION" then
      if r == nil then r = sample(value) end
      ok = try(T[i], row, function() target[name] = r end)
    end
    return ok
  elseif kind == "e" then
    whole[e] = true
    -- The handler stays: whatever raises the event later in the walk calls a script function through it.
    return try(T[i], row, function()
      local g = function() end
      target[name]:Add(g)
      target[name]:Remove(g)
      target[name]:Add(function() fired[row] = true end)
    end)
  else
    whole[e] = true
    local a, b = target, sample(params[2])
    if params[1] ~= i then a, b = sample(params[1]), target end
    return try(T[i], row, ops[name], a, b)
  end
end

-- Class tables: statics and constructors; then the instance members of every type the walk holds an object of,
-- a type first held on the way getting its turn. A second round calls again what lacked an argument.
local seen = {}
local function round()
  for i, t in ipairs(T) do
    if t.p then
      local cls = class(t.p)
      print("reach: statics of " .. t.n)
      for _, e in ipairs(t.m) do
        if (e[3] or e[1] == "c") and not whole[e] then
          if call(i, e, cls) then done[e] = true end
        end
      end
      coroutine.yield()
    end
  end
  local turn, more = {}, true
  while more do
    more = false
    for i, t in ipairs(T) do
      if not turn[i] and pool[i] then
        turn[i], seen[i], more = true, true, true
        print("reach: members of " .. t.n)
        for _, e in ipairs(t.m) do
          if not (e[3] or e[1] == "c") and not whole[e] then
            -- The next object gets the call too when this one failed (a JSON element of another kind, say).
            for _, o in ipairs(pool[i]) do
              if not isnull(o) then
                local shown, failed = call(i, e, o)
                if shown then done[e] = true end
                if shown and not failed then break end
              end
            end
          end
        end
        coroutine.yield()
      end
    end
  end
end

local function walk()
  -- Objects to begin with: enum values, and a component of each class on an object of its own.
  for i, t in ipairs(T) do
    if t.p then
      local cls = class(t.p)
      for _, v in pairs(cls) do keep(i, v) end
      if t.component then
        local ok, go = pcall(function() return class(plan.gameObject).New("walk " .. t.n) end)
        if ok then
          local _, c = pcall(function() return go:AddComponent(cls) end)
          keep(i, c)
        end
      end
    end
  end
  round()
  round()
  -- What the calls set going (a download's answer, an ad's events) comes in the frames after.
  for _ = 1, 10 do coroutine.yield() end
  local called, missing = 0, 0
  for i, t in ipairs(T) do
    local left = 0
    for _, e in ipairs(t.m) do
      if done[e] then called = called + 1 else left = left + 1 end
    end
    if not seen[i] and not t.p then print("reach: no object of " .. t.n .. " (" .. #t.m .. " members)") end
    missing = missing + left
  end
  local events = {}
  for row in pairs(fired) do events[#events + 1] = row end
  table.sort(events)
  print("reach: called " .. called .. " of " .. (called + missing) .. " members (" .. calls .. " calls); events raised: " .. table.concat(events, ", "))
  class(plan.application).Quit()
end

function Main()
  local co = coroutine.create(walk)
  UpdateBeat:Add(function()
    if coroutine.status(co) == "dead" then return end
    local ok, e = coroutine.resume(co)
    if not ok then error("reach: the walk failed: " .. tostring(e)) end
  end)
end

-- What keeps a script from taking the process down with it: each of these was a crash, and is a script error.
-- Runs first, so that the other prelude files capture the guarded functions.
local MARK, bridge, kite = ...
local G = _G
local type, error, pcall, tostring, rawset = type, error, pcall, tostring, rawset
local setmetatable, getmetatable, getinfo = setmetatable, getmetatable, debug.getinfo
local OVERFLOW = "C stack overflow"

-- ---- nested resumes ----
-- Every nested resume takes C stack. PUC Lua refuses past 200 nested C calls; LuaJIT has no limit and ran off
-- the end of the stack. So on LuaJIT resumes nest 200 deep at most, and only while the thread's stack has room.
-- A coroutine's depth is that of the one resuming it, plus one; the resume itself is a tail call, so that an
-- interrupted script is still named where it ran.
if jit then
  local room, resume, wrap, running = bridge.stackroom, coroutine.resume, coroutine.wrap, coroutine.running
  local NESTING = 200
  local depth = setmetatable({}, { __mode = "k" })

  local function deeper()
    local n = (depth[running()] or 0) + 1 -- the main thread is 0
    if n > NESTING or not room() then return nil end
    return n
  end

  function coroutine.resume(co, ...)
    if type(co) == "thread" then
      local n = deeper()
      if n == nil then return false, OVERFLOW end
      depth[co] = n
    end
    return resume(co, ...)
  end
  function coroutine.wrap(f)
    -- Only a Lua function makes a coroutine: anything else gets the usual error, at the caller's line.
    if type(f) ~= "function" or getinfo(f, "S").what == "C" then return wrap(f) end
    local co, n
    local resumeit = wrap(function(...)
      co = running()
      depth[co] = n
      return f(...)
    end)
    return function(...)
      n = deeper()
      if n == nil then error(OVERFLOW, 2) end
      if co then depth[co] = n end
      return resumeit(...)
    end
  end
end

-- ---- patterns ----
-- PUC Lua 5.1's matcher recurses once per quantified item or capture of a pattern, without a limit: a pattern
-- of 400,000 items ran off the end of the stack. LuaJIT refuses past 200 levels ("pattern too complex"); a
-- pattern that could go deeper is refused the same way here, before it runs.
if not jit then
  local find, match, gmatch, gsub, byte = string.find, string.match, string.gmatch, string.gsub, string.byte
  local DEPTH = 200

  -- Items that make the matcher recurse: a single-character class followed by ?, *, + or -, and each ( and ).
  local function depth(p)
    local n, i, len = 0, 1, #p
    while i <= len do
      local c = byte(p, i)
      if c == 40 or c == 41 then -- ( )
        n, i = n + 1, i + 1
      else
        if c == 37 then -- %x
          i = i + 2
        elseif c == 91 then -- [set]; its first character may be ]
          i = i + 1
          if byte(p, i) == 94 then i = i + 1 end
          repeat
            local d = byte(p, i)
            if d == nil then return n end -- malformed: the matcher says so itself
            i = i + (d == 37 and 2 or 1)
          until byte(p, i) == 93
          i = i + 1
        else
          i = i + 1
        end
        local q = byte(p, i)
        if q == 63 or q == 42 or q == 43 or q == 45 then n, i = n + 1, i + 1 end
      end
    end
    return n
  end

  local function check(p)
    -- A pattern shorter than the limit cannot have more items than that.
    if type(p) == "string" and #p > DEPTH and depth(p) > DEPTH then error("pattern too complex", 3) end
  end

  function string.find(s, p, init, plain)
    if not plain then check(p) end
    return find(s, p, init, plain)
  end
  function string.match(s, p, init)
    check(p)
    return match(s, p, init)
  end
  function string.gmatch(s, p)
    check(p)
    return gmatch(s, p)
  end
  function string.gsub(s, p, repl, n)
    check(p)
    return gsub(s, p, repl, n)
  end
end

-- ---- finalizers ----
-- A finalizer runs wherever the collector happens to be: inside a script, or inside a value the host pushes
-- outside any protected call, where an error is fatal to the process.
-- Scripts make userdata of their own only through newproxy, so its metatable is kept apart: the script sees
-- and edits a front table, every field but __gc lands in the real metatable, and the real __gc calls the
-- script's under pcall and reports its error as a script error. While it runs, the state counts as busy.
local rawnewproxy = G.newproxy
if rawnewproxy then
  local logerror, gcenter, gcleave, traceback = bridge.logerror, bridge.gcenter, bridge.gcleave, debug.traceback

  local function place(f)
    local info = type(f) == "function" and getinfo(f, "S")
    if not info then return tostring(f) end
    return info.short_src .. ":" .. (info.linedefined or 0)
  end

  local function finalize(f, u, where)
    local marked = gcenter(where)
    local ok, err = pcall(f, u)
    gcleave(marked)
    if not ok then logerror("in the finalizer set at " .. where .. ": " .. traceback(tostring(err), 1)) end
  end

  function G.newproxy(arg)
    -- false: no metatable; another proxy: its metatable, already kept apart.
    if arg ~= true then return rawnewproxy(arg) end
    local p = rawnewproxy(true)
    local mt = getmetatable(p)
    local gc, where
    local front = setmetatable({}, {
      __index = function(_, k)
        if k == "__gc" then return gc end
        return mt[k]
      end,
      __newindex = function(_, k, v)
        if k == "__gc" then
          gc, where = v, v ~= nil and place(v) or nil
        elseif k == "__metatable" then
          -- It would be what getmetatable answers: the stand-in of a host type's metatable would pass this
          -- userdata for one of that type's objects.
          error("a proxy's metatable cannot be protected", 2)
        else
          rawset(mt, k, v)
        end
      end,
      __metatable = false,
    })
    mt.__metatable = front
    mt.__gc = function(u)
      if gc ~= nil then finalize(gc, u, where) end
    end
    return p
  end
end

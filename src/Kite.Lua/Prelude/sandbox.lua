-- Scripts arrive in downloaded packs, so they get what a phone gives an app: code only from the script bundles
-- (no C modules, no files found by package.path, no bytecode), files only in the app's own directories, no
-- process control and no debug access beyond tracebacks. Runs last: the other prelude files keep what they took.
local MARK, bridge, kite = ...
local G = _G
-- Everything the confinement below calls is taken here, before any pack code runs: a pack that replaces
-- string.find or type changes its own copies, never these.
local type, error, tostring, byte, find = type, error, tostring, string.byte, string.find
local rawload, rawloadstring = load, loadstring
local next = next
local csload, cspath = bridge.loadscript, bridge.filepath

-- ---- no bytecode ----
-- Malformed bytecode corrupts the VM, so no loader takes it, string.dump's output included (LuaJIT refuses
-- bytecode behind a "#!" line or a BOM by itself).
local BINARY = "binary chunks are not accepted"
local function loadtext(s, name, ...)
  if type(s) == "string" and byte(s, 1) == 27 then return nil, BINARY end
  return rawloadstring(s, name, ...)
end
G.loadstring = loadtext
function G.load(chunk, name, ...)
  if type(chunk) ~= "function" then return loadtext(chunk, name, ...) end
  local first = true
  return rawload(function()
    local piece = chunk()
    if first and type(piece) == "string" and piece ~= "" then
      first = false
      if byte(piece, 1) == 27 then error(BINARY) end
    end
    return piece
  end, name, ...)
end

-- ---- code only from the script bundles ----
local function loadscript(name)
  if type(name) ~= "string" then return nil, "scripts are loaded by name from the script bundles" end
  local code, where = csload(name)
  if code == MARK or code == nil then return nil, "cannot open " .. name .. tostring(where or "") end
  return loadtext(code, "@" .. where)
end
G.loadfile = loadscript
function G.dofile(name)
  local f, err = loadscript(name)
  if not f then error(err, 2) end
  return f()
end

local preload = package.loaders[1]
for i = #package.loaders, 1, -1 do package.loaders[i] = nil end
package.loaders[1] = preload
package.loaders[2] = function(name)
  local code, where = csload(name)
  if code == MARK then return "\n\t" .. tostring(where) end
  if code == nil then return where end
  -- The file's path names the chunk, so errors and tracebacks say "UI/Panel.lua", not "UI.Panel".
  local f, err = loadtext(code, "@" .. where)
  if not f then error(err, 2) end
  return f
end
package.path, package.cpath, package.loadlib = "", "", nil
-- LuaJIT preloads its bytecode and trace inspectors; those are debug access. The host keeps one to check
-- that traces compile.
if package.preload["jit.util"] then kite.traceinfo = require("jit.util").traceinfo package.loaded["jit.util"] = nil end
package.preload["jit.util"], package.preload["jit.profile"], package.preload.ffi = nil, nil, nil
-- LuaJIT's string buffers hand out raw pointers (ref, reserve) and take them (set): memory access without the FFI.
package.preload["string.buffer"], package.loaded["string.buffer"] = nil, nil
-- The host may have opened the FFI for the prelude's own use (core.lua); it registers itself as loaded.
package.loaded.ffi = nil

-- ---- no debug access, no process control ----
local debuglib = { traceback = debug.traceback }
G.debug, package.loaded.debug = debuglib, debuglib
if jit then jit.attach, jit.util = nil, nil end
-- io.tmpfile would open a file outside the app's directories.
os.execute, os.exit, os.getenv, os.tmpname, io.popen, io.tmpfile = nil, nil, nil, nil, nil, nil

-- ---- files only in the app's own directories ----
-- The host resolves a path (relative ones against the persistent directory) or refuses it with a message. Only
-- a string is a path: the libraries would take a number for one, unchecked.
local function resolve(path, write, level, what)
  if type(path) ~= "string" then
    error("bad argument #1 to '" .. what .. "' (file path expected, got " .. type(path) .. ")", level + 1)
  end
  local full, err = cspath(path, write)
  if full == MARK or full == nil then error(tostring(err), level + 1) end
  return full
end
local function writes(mode, level)
  if mode == nil then return false end
  if type(mode) ~= "string" then error("bad argument #2 to 'open' (mode string expected, got " .. type(mode) .. ")", level + 1) end
  return find(mode, "[wa+]") ~= nil
end

local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
function io.open(path, mode) return open(resolve(path, writes(mode, 2), 2, "open"), mode) end
function io.lines(path, ...)
  if path == nil then return lines() end
  return lines(resolve(path, false, 2, "lines"), ...)
end
-- io.input and io.output also take an open file, or nothing to ask which file is current.
function io.input(f)
  if f == nil or type(f) == "userdata" then return input(f) end
  return input(resolve(f, false, 2, "input"))
end
function io.output(f)
  if f == nil or type(f) == "userdata" then return output(f) end
  return output(resolve(f, true, 2, "output"))
end
function os.remove(path) return remove(resolve(path, true, 2, "remove")) end
function os.rename(from, to) return rename(resolve(from, true, 2, "rename"), resolve(to, true, 2, "rename")) end

-- ---- shared metatables stay the host's ----
-- Strings and open files share one metatable each among all scripts: a pack that replaced a file's __gc or
-- __index, or the strings' __index, would change them for every script. getmetatable answers a locked
-- stand-in. The string functions stay in the string table as ever.
getmetatable("").__metatable = kite.locked()
getmetatable(io.stdout).__metatable = kite.locked()

-- ---- JSON text held to the memory ceiling ----
-- cjson builds its text in a buffer of its own, outside the Lua heap, and keeps the largest one for ever in
-- every instance. Each instance here frees it after each encode, and a value whose text could pass the ceiling
-- is refused before the buffer grows: its size is bounded from above first (an escaped character takes at most
-- six bytes, a number 32).
local memoryroom = bridge.memoryroom
local MAXDEPTH = 1000
local function bound(v, depth, budget)
  local t = type(v)
  if t == "string" then return 2 + 6 * #v end
  if t ~= "table" then return 32 end
  if depth > MAXDEPTH then return 2 end -- cjson refuses the nesting itself
  local n = 2
  for k, x in next, v do
    n = n + 4 + bound(k, depth + 1, budget) + bound(x, depth + 1, budget - n)
    if n > budget then return n end
  end
  return n
end
local function guard(module, safe)
  if type(module) ~= "table" or type(module.encode) ~= "function" then return end
  local encode, new, keep = module.encode, module.new, module.encode_keep_buffer
  if keep then keep(false) end
  module.encode = function(value, ...)
    local room, mb = memoryroom()
    if room and bound(value, 0, room) > room then
      local message = "not enough memory: the JSON text would pass the scripts' memory ceiling of " .. mb .. " MB"
      if safe then return nil, message end
      error(message, 2)
    end
    return encode(value, ...)
  end
  if new then module.new = function(...) local m = new(...) guard(m, safe) return m end end
end
guard(package.loaded.cjson, false)
guard(package.loaded["cjson.safe"], true)

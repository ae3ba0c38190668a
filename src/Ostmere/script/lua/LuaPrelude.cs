/*
 * Holds a Lua chunk as text, which takes a host table as its first argument and works by replacing
 * or clearing entries in the global tables. It captures the library functions it needs in locals
 * first, so its wrappers still reach the real ones once the globals have changed. Control then
 * runs both ways: the wrappers call host.checkpath and host.loadmodule for decisions, while the
 * table returned at the end hands closures such as envof and setenv to the host. Because the
 * wrappers call through those locals, a script that later reassigns io.open or load does not
 * change what they call.
 */
namespace Ostmere;

/// <summary>
/// The Lua code every new machine runs before anything else. It gives scripts the environment
/// functions and other names of Lua 5.1 they rely on, closes the doors scripts must not open, and
/// returns the small Lua helpers the binding needs (the error handler, the raiser of host errors,
/// the environment helpers, the namespace tables).
/// </summary>
[NoOverrideSlots]
internal static class LuaPrelude
{
    /// <summary>
    /// The leading "=" tells Lua to use the rest of the name verbatim as the source name, so
    /// messages and tracebacks from this chunk begin with "[prelude]:" and a line number. Without
    /// it Lua would treat the name as source text and show it in the form [string "..."]. The Lua
    /// line numbers count from the first line inside the literal below, not from the top of the C#
    /// file.
    /// </summary>
    public const string ChunkName = "=[prelude]";

    /// <summary>
    /// Must run once per state: a second run would capture the cut-down debug table, leaving
    /// getupvalue nil and envof failing. load counts its extra arguments because an explicit nil
    /// environment differs from none given. In io.open, mode "r+" matches [wa+] and is checked as a
    /// write, while "rb" or no mode is checked as a read. checkname raises at level 3, one above
    /// its wrapper, so the script's line is blamed. With a nil source and no raised flag,
    /// hostload's second result is the text require adds to its not-found message. makens caches
    /// non-nil results only, so a missing name is resolved again on each access.
    /// </summary>
    public const string Source = """
local host = ...

local G = _ENV
local type, select, error, tostring, pcall = type, select, error, tostring, pcall
local rawset, setmetatable = rawset, setmetatable
local rawload = load
-- Captured before the script-visible debug table is cut down below.
local getupvalue, upvaluejoin, getinfo, traceback =
  debug.getupvalue, debug.upvaluejoin, debug.getinfo, debug.traceback

---------------------------------------------------------------------------
-- Errors of host functions. A host function never raises a Lua error itself (that would jump over
-- .NET frames). When it fails it returns normally, leaving a to-be-closed table { message, level }
-- of this metatable; Lua closes it as the host function's frame ends, so the error is raised here,
-- in Lua, after the .NET code is gone. A call that succeeds costs nothing extra.

local raise = { __metatable = false, __close = function(e) error(e[1], e[2]) end }

---------------------------------------------------------------------------
-- Function environments as in Lua 5.1. getfenv and setfenv are host functions (host.getfenv,
-- host.setfenv): they find the function a level designates on the stack, which a Lua function in
-- tail position could not see, and hand it to envof and setenv.

local function envslot(f)
  local i = 1
  while true do
    local name = getupvalue(f, i)
    if name == "_ENV" then return i end
    if name == nil then return nil end
    i = i + 1
  end
end

-- The environment of a function: its _ENV upvalue, or the globals for a function without one.
local function envof(fn)
  local i = envslot(fn)
  if i == nil then return G end
  local _, env = getupvalue(fn, i)
  return env
end

local function setenv(fn, t)
  local i = envslot(fn)
  if i == nil then
    if getinfo(fn, "S").what == "C" then
      error("'setfenv' cannot change environment of given object", 0)
    end
    return fn -- reads no globals: nothing to change
  end
  -- Give the function a cell of its own. Writing into the existing cell would change the
  -- environment of every closure sharing it, among them the closures an earlier run of the same
  -- compiled function created: those must keep seeing the environment they were made in.
  upvaluejoin(fn, i, function() return t end, 1)
  return fn
end

---------------------------------------------------------------------------
-- Loading accepts text only: binary chunks are not verified by the runtime.

local function load(chunk, chunkname, mode, ...)
  if select("#", ...) > 0 then return rawload(chunk, chunkname, "t", (...)) end
  return rawload(chunk, chunkname, "t")
end

local function loadstring(s, chunkname)
  if type(s) ~= "string" then
    error("bad argument #1 to 'loadstring' (string expected, got " .. type(s) .. ")", 2)
  end
  return rawload(s, chunkname, "t")
end

G.setfenv = host.setfenv
G.getfenv = host.getfenv
G.unpack = table.unpack
G.loadstring = loadstring
G.load = load

---------------------------------------------------------------------------
-- Doors scripts must not open.

G.dofile = nil
G.loadfile = nil
string.dump = nil

local os, io, package = os, io, package
os.execute = nil
os.exit = nil
os.getenv = nil
os.tmpname = nil
io.popen = nil
io.tmpfile = nil
package.loadlib = nil
package.searchpath = nil
package.path = ""
package.cpath = ""

-- Every file the io and os functions name goes through the host's path policy first.
local checkpath = host.checkpath
local open, lines, input, output = io.open, io.lines, io.input, io.output
local remove, rename = os.remove, os.rename

local function checkname(fname, value, n)
  if type(value) ~= "string" then
    error("bad argument #" .. n .. " to '" .. fname .. "' (string expected, got " .. type(value) .. ")", 3)
  end
end

local function denied(path)
  return nil, path .. ": Permission denied", 13
end

io.open = function(filename, mode)
  checkname("open", filename, 1)
  if mode ~= nil and type(mode) ~= "string" then
    error("bad argument #2 to 'open' (string expected, got " .. type(mode) .. ")", 2)
  end
  local full = checkpath(filename, mode ~= nil and mode:find("[wa+]") ~= nil)
  if full == nil then return denied(filename) end
  return open(full, mode)
end

io.lines = function(filename, ...)
  if filename == nil then return lines(nil, ...) end
  checkname("lines", filename, 1)
  local full = checkpath(filename, false)
  if full == nil then error(filename .. ": Permission denied", 2) end
  return lines(full, ...)
end

io.input = function(file)
  if type(file) == "string" then
    local full = checkpath(file, false)
    if full == nil then error(file .. ": Permission denied", 2) end
    return input(full)
  end
  return input(file)
end

io.output = function(file)
  if type(file) == "string" then
    local full = checkpath(file, true)
    if full == nil then error(file .. ": Permission denied", 2) end
    return output(full)
  end
  return output(file)
end

os.remove = function(filename)
  checkname("remove", filename, 1)
  local full = checkpath(filename, true)
  if full == nil then return denied(filename) end
  return remove(full)
end

os.rename = function(from, to)
  checkname("rename", from, 1)
  checkname("rename", to, 2)
  local a = checkpath(from, true)
  if a == nil then return denied(from) end
  local b = checkpath(to, true)
  if b == nil then return denied(to) end
  return rename(a, b)
end

-- require: package.preload (built-in modules), then the host's file loaders. The file and
-- native-library searchers are gone.
local hostload = host.loadmodule
package.searchers = {
  package.searchers[1],
  function(name)
    local source, chunkname, raised = hostload(name)
    if raised then error(chunkname, 3) end
    if source == nil then return chunkname end
    local fn, err = rawload(source, chunkname, "t")
    if fn == nil then error("error loading module '" .. name .. "':\n\t" .. err, 3) end
    return fn, chunkname
  end,
}

local cutdebug = { traceback = traceback }
G.debug = cutdebug
package.loaded.debug = cutdebug

---------------------------------------------------------------------------
-- Helpers for the host.

local function message(e)
  local t = type(e)
  if t == "string" then return e end
  if t == "number" then return tostring(e) end
  local ok, s = pcall(tostring, e)
  if ok and type(s) == "string" then return s end
  return "(error object is a " .. t .. " value)"
end

-- Message handler of every protected call from the host: the message and the stack at the error.
local function handler(e)
  return { message(e), traceback(nil, 2) }
end

local function index(t, k) return t[k] end
local function newindex(t, k, v) t[k] = v end

-- A namespace table: names are resolved by the host on first use and kept.
local function makens(prefix, resolve)
  return setmetatable({}, { __metatable = false, __index = function(t, key)
    if type(key) ~= "string" then return nil end
    local v = resolve(prefix .. key)
    if v ~= nil then rawset(t, key, v) end
    return v
  end })
end

return {
  handler = handler,
  index = index,
  newindex = newindex,
  raise = raise,
  envof = envof,
  setenv = setenv,
  makens = makens,
  preload = package.preload,
}
""";
}

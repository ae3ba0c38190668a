namespace Ostmere;

/// <summary>
/// The Lua code every new machine runs before anything else. It gives scripts the environment
/// functions and other names of Lua 5.1 they rely on, closes the doors scripts must not open, and
/// returns the small Lua helpers the binding needs (the error handler, the wrappers that turn the
/// binding's error marker into a Lua error, the metatable builders).
/// </summary>
[NoOverrideSlots]
internal static class LuaPrelude
{
    public const string ChunkName = "=[prelude]";

    public const string Source = """
local host = ...
local ERR = host.marker

local G = _ENV
local type, select, error, tostring, pairs, pcall = type, select, error, tostring, pairs, pcall
local rawset, setmetatable = rawset, setmetatable
local concat, max = table.concat, math.max
local rawload = load
-- Captured before the script-visible debug table is cut down below.
local getupvalue, upvaluejoin, getinfo, traceback =
  debug.getupvalue, debug.upvaluejoin, debug.getinfo, debug.traceback

---------------------------------------------------------------------------
-- Wrappers around host functions. A host function never raises a Lua error itself (that would
-- jump over .NET frames); it returns ERR and a message, and its wrapper raises the error here.

local shapes = {}

-- A wrapper with fixed parameters and results is cheaper than one with varargs; one factory per
-- shape is compiled once and shared by every host function of that shape.
local function shape(nparams, nresults, level)
  local key = (nparams * 64 + nresults) * 8 + level
  local factory = shapes[key]
  if factory == nil then
    local params = {}
    for i = 1, nparams do params[i] = "p" .. i end
    local results = {}
    for i = 1, max(nresults, 2) do results[i] = "r" .. i end
    local p = concat(params, ", ")
    local src = "local cf, ERR, error = ...\nreturn function(" .. p .. ")\n\tlocal "
      .. concat(results, ", ") .. " = cf(" .. p .. ")\n\tif r1 == ERR then error(r2, "
      .. level .. ") end\n\treturn " .. concat(results, ", ", 1, nresults) .. "\nend\n"
    factory = rawload(src, "=[host]", "t", {})
    shapes[key] = factory
  end
  return factory
end

local function passthrough(r1, ...)
  if r1 == ERR then error((...), 2) end
  return r1, ...
end

-- nparams < 0: any number of arguments and results. level: where the error is reported, counted
-- from the wrapper (2: the wrapper's caller; 3: the caller of the metamethod that called it). The
-- metamethods below tail-call getters and indexers, so those report at 2, like direct calls.
local function wrap(cf, nparams, nresults, level)
  if nparams < 0 then
    return function(...) return passthrough(cf(...)) end
  end
  return shape(nparams, nresults, level)(cf, ERR, error)
end

---------------------------------------------------------------------------
-- Function environments as in Lua 5.1.

local function envslot(f)
  local i = 1
  while true do
    local name = getupvalue(f, i)
    if name == "_ENV" then return i end
    if name == nil then return nil end
    i = i + 1
  end
end

-- The function a 5.1 "f" argument designates: a function, or a stack level (1 = the caller of
-- getfenv/setfenv). Level 0 gives nil: the global environment.
local function designated(f, fname)
  if f == nil then f = 1 end
  if type(f) == "number" then
    if f < 0 then error("bad argument #1 to '" .. fname .. "' (level must be non-negative)", 3) end
    if f == 0 then return nil end
    -- Level 1 here is this function, 2 is getfenv/setfenv, 3 its caller. These are Lua functions,
    -- so "return getfenv(1)" replaces the caller's frame: that function is gone, as the frame of
    -- a tail call was in 5.1, and later levels sit one place nearer.
    local level = f + 2
    if getinfo(2, "t").istailcall then
      if f == 1 then error("no function environment for tail call at level 1", 3) end
      level = f + 1
    end
    local info = getinfo(level, "f")
    if info == nil then error("bad argument #1 to '" .. fname .. "' (invalid level)", 3) end
    return info.func
  end
  if type(f) ~= "function" then
    error("bad argument #1 to '" .. fname .. "' (number expected, got " .. type(f) .. ")", 3)
  end
  return f
end

local function getfenv(f)
  local fn = designated(f, "getfenv")
  if fn == nil then return G end
  local i = envslot(fn)
  if i == nil then return G end
  local _, env = getupvalue(fn, i)
  return env
end

local function setfenv(f, t)
  if type(t) ~= "table" then
    error("bad argument #2 to 'setfenv' (table expected, got " .. type(t) .. ")", 2)
  end
  local fn = designated(f, "setfenv")
  if fn == nil then error("'setfenv' cannot change the environment of the running thread", 2) end
  local i = envslot(fn)
  if i == nil then
    if getinfo(fn, "S").what == "C" then
      error("'setfenv' cannot change environment of given object", 2)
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

G.setfenv = setfenv
G.getfenv = getfenv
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
local checkpath = wrap(host.checkpath, 2, 1, 2)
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
local hostload = wrap(host.loadmodule, 1, 3, 2)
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

-- Metatable of the instances of one bound type.
local function makemeta(name, methods, getters, setters, indexer, newindexer, extra)
  local mt = { __name = name, __metatable = false }
  mt.__index = function(self, key)
    local m = methods[key]
    if m ~= nil then return m end
    local g = getters[key]
    if g ~= nil then return g(self) end
    if indexer ~= nil then return indexer(self, key) end
    return nil
  end
  mt.__newindex = function(self, key, value)
    local s = setters[key]
    if s ~= nil then s(self, value) return end
    if newindexer ~= nil then newindexer(self, key, value) return end
    error("cannot set '" .. tostring(key) .. "' on " .. name, 2)
  end
  for k, v in pairs(extra) do mt[k] = v end
  return mt
end

-- Turns the table of a type's static members into the type's table.
local function maketype(name, T, getters, setters, ctor)
  local mt = { __name = name, __metatable = false }
  mt.__index = function(_, key)
    local g = getters[key]
    if g ~= nil then return g() end
    return nil
  end
  mt.__newindex = function(_, key, value)
    local s = setters[key]
    if s ~= nil then s(value) return end
    error("cannot set '" .. tostring(key) .. "' on " .. name, 2)
  end
  mt.__tostring = function() return name end
  if ctor ~= nil then mt.__call = ctor end
  return setmetatable(T, mt)
end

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
  wrap = wrap,
  makemeta = makemeta,
  maketype = maketype,
  makens = makens,
  preload = package.preload,
}
""";
}

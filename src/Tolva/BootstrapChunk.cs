namespace Tolva;

/// <summary>
/// The Lua half of the bridge, run once per state: the wrappers below and the trimmed standard library that
/// downloaded scripts get. Managed functions never raise: they return nil followed
/// by their results, or an error message alone; the closures made here raise that message as the error.
/// </summary>
internal static class BootstrapChunk
{
    internal const string Source = """
local instanceGet, instanceSet, classGet, classSet, gcFn, tostringFn, eqFn, searcher, csIndex, typeofFn, logFn, pathKey = ...
local error, type, tostring, pcall, select, setmetatable = error, type, tostring, pcall, select, setmetatable
local traceback, concat = debug.traceback, table.concat

local function check(e, ...)
  if e ~= nil then error(e, 2) end
  return ...
end

local function wrap(raw)
  return function(...) return check(raw(...)) end
end

local function msgh(m)
  if type(m) ~= 'string' then
    local ok, s = pcall(tostring, m)
    if ok and type(s) == 'string' then m = s else m = '(error object is a ' .. type(m) .. ' value)' end
  end
  return traceback(m, 2)
end

local tostr, eq = wrap(tostringFn), wrap(eqFn)

local function instanceMeta(methods, getters, setters, withGc)
  local mt = {}
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    local e, v
    if g ~= nil then e, v = g(self) else e, v = instanceGet(self, k) end
    if e ~= nil then error(e, 2) end
    return v
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    local e
    if s ~= nil then e = s(self, v) else e = instanceSet(self, k, v) end
    if e ~= nil then error(e, 2) end
  end
  if withGc then mt.__gc = gcFn end
  mt.__tostring = tostr
  mt.__eq = eq
  return mt
end

local function classMeta(cls, getters, setters, ctor, name)
  local mt = {}
  mt.__index = function(t, k)
    local g = getters[k]
    local e, v
    if g ~= nil then e, v = g() else e, v = classGet(t, k) end
    if e ~= nil then error(e, 2) end
    return v
  end
  mt.__newindex = function(t, k, v)
    local s = setters[k]
    local e
    if s ~= nil then e = s(v) else e = classSet(t, k, v) end
    if e ~= nil then error(e, 2) end
  end
  if ctor ~= nil then mt.__call = wrap(ctor) end
  mt.__tostring = function() return name end
  return setmetatable(cls, mt)
end

local nsMeta = {}
nsMeta.__index = function(t, k)
  local e, v = csIndex(t, k)
  if e ~= nil then error(e, 2) end
  return v
end

local preload = package.preload
local function addPreload(name, raw)
  preload[name] = wrap(raw)
end

CS = setmetatable({ [pathKey] = '' }, nsMeta)
typeof = wrap(typeofFn)

local log = wrap(logFn)
print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  log(concat(parts, '\t'))
end

-- Scripts are downloaded code. They keep the standard library without what reaches processes, files or
-- native libraries, and without binary chunks: the interpreter does not check precompiled code, so a damaged
-- chunk crashes the process. Trimmed in place, so that require 'os' and friends see the same tables.
local rawload = load
load = function(...)
  local chunk, chunkname, _, env = ...
  if select('#', ...) >= 4 then return rawload(chunk, chunkname, 't', env) end
  return rawload(chunk, chunkname, 't')
end
dofile, loadfile, io = nil, nil, nil
package.loaded.io = nil
string.dump = nil
for _, k in ipairs({ 'execute', 'exit', 'getenv', 'remove', 'rename', 'setlocale', 'tmpname' }) do os[k] = nil end
for k in pairs(debug) do if k ~= 'traceback' then debug[k] = nil end end

-- Modules come from the preloaded built-ins and the host's loaders only: no file or native-library search.
package.loadlib, package.searchpath = nil, nil
package.path, package.cpath = '', ''
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
searchers[2] = wrap(searcher)

return {
  wrap = wrap, msgh = msgh, instanceMeta = instanceMeta, classMeta = classMeta, nsMeta = nsMeta, addPreload = addPreload,
  get = function(t, k) return t[k] end,
  set = function(t, k, v) t[k] = v end,
}
""";
}

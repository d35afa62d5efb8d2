/*
 * Sets up the script side of a new Lua state and hands four hooks back to the host.
 * LuaEnv.Bootstrap runs it after luaL_openlibs, since it captures and trims those libraries, and
 * passes five values in the order the chunk's first line unpacks them. FieldRef then reads msgh,
 * get, set and nsMeta from the returned table by name and keeps each as a registry reference, so
 * the argument order and these keys must change on both sides together.
 */
namespace Tolva;

/// <summary>
/// The Lua half of the bridge, run once per state: the message handler, the <c>CS</c> namespace, <c>typeof</c>,
/// <c>print</c>, the searcher of the host's loaders, and the trimmed standard library that downloaded scripts
/// get. The host functions it is given already raise their own errors (see <see cref="Native.LuaShim"/>).
/// </summary>
internal static class BootstrapChunk
{
    /// <summary>
    /// Library functions are captured as locals first, so print, load and msgh keep working when a
    /// script replaces the globals. The argument count in load tells an explicit nil environment
    /// from an absent one: four arguments ending in nil pass that nil on, while three leave the
    /// chunk the normal globals. Searcher 1, which reads the preload table filled by AddBuildin,
    /// stays, so built-in modules win over host loaders.
    /// </summary>
    internal const string Source = """
local csIndex, searcher, typeofFn, logFn, pathKey = ...
local type, tostring, pcall, select, setmetatable, rawget, error = type, tostring, pcall, select, setmetatable, rawget, error
local traceback, concat = debug.traceback, table.concat

local function msgh(m)
  if type(m) ~= 'string' then
    local ok, s = pcall(tostring, m)
    if ok and type(s) == 'string' then m = s else m = '(error object is a ' .. type(m) .. ' value)' end
  end
  return traceback(m, 2)
end

local nsMeta = { __index = csIndex }

CS = setmetatable({ [pathKey] = '' }, nsMeta)
typeof = typeofFn

print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  logFn(concat(parts, '\t'))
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
-- No finalisers: Lua 5.3 raises a finaliser's error out of whatever allocation ran the collection, host code
-- included, where nothing can catch it. An object is only finalised when its metatable had __gc when it was set.
_G.setmetatable = function(t, mt)
  if type(mt) == 'table' and rawget(mt, '__gc') ~= nil then error('finalisers (__gc) are not available to scripts', 2) end
  return setmetatable(t, mt)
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
searchers[2] = searcher

return {
  msgh = msgh, nsMeta = nsMeta,
  get = function(t, k) return t[k] end,
  set = function(t, k, v) t[k] = v end,
}
""";
}

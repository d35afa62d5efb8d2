-- Runs first: the global namespace of the game and the libraries every other module uses.
g = g or {}

g.pb = require 'pb'
g.json = require 'rapidjson'
g.msgpack = require 'cmsgpack'
g.macro = require 'Framework.LuaMacro'

-- Classes for the scripts: Class(base) returns a table whose instances are made with Class.new(...).
function g.Class(base)
  local cls = {}
  cls.__index = cls
  if base then setmetatable(cls, { __index = base }) end
  cls.new = function(...)
    local o = setmetatable({}, cls)
    if o.ctor then o:ctor(...) end
    return o
  end
  return cls
end

function g.log(fmt, ...)
  CS.Ostrik.Debug.Log(string.format(fmt, ...))
end

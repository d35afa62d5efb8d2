-- Framework start-up: schemas for "pb" and the game's fixed configuration.
local App = CS.Ostrik.Application

local ok, err = g.pb.loadfile(App.streamingAssetsPath .. '/Protos/town.pb')
if not ok then
  CS.Ostrik.Debug.LogError('town.pb failed to load: ' .. tostring(err))
end

g.config = g.json.decode([[
{
  "townName": "Pebble Bay",
  "townNameCN": "鹅卵石湾",
  "spots": ["square", "bakery", "pier"],
  "dayLengthSeconds": 120.0
}
]])

g.version = require 'GameLogic.version'

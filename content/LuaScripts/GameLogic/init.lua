-- The game's main table: the host calls tick, lateTick, onAppPause and release on it.
local PlayView = require 'GameLogic.PlayView'
local PlayHud = require 'GameLogic.PlayHud'
local Publisher = require 'GameLogic.Publisher'
local Wallet = require 'GameLogic.Wallet'
local TownLife = require 'GameLogic.Town.TownLife'

local GameMain = g.Class()

function GameMain:ctor()
  self.frame = 0
  self.lateFrame = 0
  self.time = 0
  self.day = 1
  self.residents = {}
  for i, spot in ipairs(g.config.spots) do
    self.residents[i] = { id = i, name = 'resident' .. i, spot = spot }
  end
  self.pauses = {}
  self.publisher = Publisher.new()
end

function GameMain:tick()
  local dt = CS.Ostrik.Time.deltaTime
  self.frame = self.frame + 1
  self.time = self.time + dt
  self.publisher:tick(dt)
  if self.time >= g.config.dayLengthSeconds then
    self.time = self.time - g.config.dayLengthSeconds
    self.day = self.day + 1
  end
  -- The town comes to life on the first tick that finds it loaded.
  if self.town == nil then self.town = TownLife.tryCreate(self) end
  if self.town then self.town:tick(dt) end
  -- The play scene's view is made on the first tick that finds its HUD.
  if self.view == nil then self.view = PlayView.tryCreate(self) or false end
  if self.view then self.view:tick(self) end
  -- The HUD's coins, bubble, portrait and tutorial come once the view's residents exist.
  if self.view and self.hud == nil then self.hud = PlayHud.tryCreate() or false end
  if self.hud then self.hud:tick(self) end
end

function GameMain:lateTick()
  self.lateFrame = self.lateFrame + 1
end

-- Pausing saves the town; the save takes two steps (encode, then keep the snapshot).
function GameMain:onAppPause(pause, step)
  self.pauses[#self.pauses + 1] = step
  if not pause then return true end
  if step == 1 then
    self.saveBytes = g.pb.encode('town.TownSave', { day = self.day, residents = self.residents, coins = { gold = Wallet.get() } })
    return false
  end
  self.snapshot = g.msgpack.pack(self.day, #self.saveBytes)
  return true
end

function GameMain:release()
  if self.town then self.town:release() end
  if self.view then self.view:release() end
  self.released = true
  if self.hud then self.hud:release() end
  self.publisher:release()
  g.log('GameMain released on day %d', self.day)
end

g.GameMain = GameMain.new()

-- The living town: once the town scene is there, every resident gets its script actor and its tree, and the town's
-- rules run: the day clock (07:00 to 21:00 over a day of play), seats that unlock as the days pass, lamps at dusk,
-- a small event each day, residents greeting each other when they meet, and the watch that keeps anybody from
-- standing stuck. A tap on a resident makes it stop, turn to the camera and wave; the camera follows it a moment.
local CS = CS
local Resident = require 'GameLogic.Town.Resident'
local Roster = require 'GameLogic.Town.Roster'
local ResidentTaps = require 'GameLogic.ResidentTaps'
local Time = CS.Ostrik.Time
local Scenoid = CS.Ostrik.Scenoid
local Debug = CS.Ostrik.Debug
local GameGlobal = CS.Brindor.Objects.GameGlobal
local CityCore = typeof(CS.Citys.CityCore)
local CityActor = typeof(CS.Citys.CityActor)
local FurnitureController = typeof(CS.Citys.Furnitures.FurnitureController)
local BTreeCallUtil = CS.Lua.CallWraps.BTreeCallUtil
local CityCoreUtil = CS.Lua.CallWraps.CityCoreUtil
local AASLua = CS.Brindor.AASAssets.AASLua

local TownLife = g.Class()

TownLife.TREE = 'Resident'
TownLife.CLIPS = 'Assets/Animations/Resident/'

local DAY_START, DAY_HOURS = 7, 14
local DUSK, DAWN = 18, 7
-- Seats open by day: (park benches, café chairs); every piece keeps at least one seat, so none stands hidden.
local SEATS_BY_DAY = { { 5, 5 }, { 7, 6 } }
local GREET_DISTANCE = 1.8
local GREET_AGAIN_AFTER = 40
local FOLLOW_SECONDS = 3.5
local FOLLOW_RATE = 4
local STILL_LIMIT = 8

-- The day's event: at 11:00 the town gathers at a place for two hours.
local EVENTS = {
  { spot = 'MarketSpot', text = '集市开张啦！大家都去集市看看吧' },
  { spot = 'FountainSpot', text = '喷泉音乐会开始了！' },
  { spot = 'CafeSpot', text = '咖啡馆新品试饮，快去尝尝！' },
}
local EVENT_FROM, EVENT_TO = 11, 13

-- Nil until the town module has registered itself (its scene loaded); the scripts also run without a town.
function TownLife.tryCreate(main)
  local city = GameGlobal.GetGlobal(CityCore, false)
  if city == nil then return nil end
  return TownLife.new(main, city)
end

function TownLife:ctor(main, city)
  self.main = main
  self.city = city
  self.residents = {}
  self.byObject = {}
  self.seats = {}
  self.greetClock = 0
  self.watchClock = 0
  self.nextCheck = 1
  self.followUntil = -1
  self.camera = city.mainCamera and city.mainCamera.scenoid or nil
  self:registerFurniture()
  self.day = 0
  self:setDay(main.day)
  self.lampsOn = nil
  self:bindResidents()
  self:loadClipOverrides()
end

-- The furniture groups do not register themselves.
local FURNITURE = { 'Park/Benches', 'CafeTerrace' }

function TownLife:registerFurniture()
  local town = Scenoid.Find('Town')
  if town == nil then return end
  for _, path in ipairs(FURNITURE) do
    local node = town.transform:Find(path)
    local ctrl = node and node.scenoid:GetComponent(FurnitureController)
    if ctrl then self.city:AddFurnitureCtrl(ctrl) end
  end
  self.benches = self.city:GetFurnitureCtrl('ParkBenches')
  self.chairs = self.city:GetFurnitureCtrl('CafeChairs')
end

function TownLife:bindResidents()
  local town = Scenoid.Find('Town')
  local root = town and town.transform:Find('Residents')
  if root == nil then return end
  for i = 0, root.childCount - 1 do
    local actor = root:GetChild(i).scenoid:GetComponent(CityActor)
    if actor ~= nil then
      local ok, r = xpcall(TownLife.bind, debug.traceback, self, actor, i + 1)
      if ok then
        self.residents[#self.residents + 1] = r
        self.byObject[actor.name] = r
      else
        Debug.LogError(string.format('Resident %s stands idle: its script failed: %s', actor.name, tostring(r)))
      end
    end
  end
end

function TownLife:bind(actor, index)
  local info = Roster.of(actor.name, index)
  local mood = Roster.moods[info.mood] or Roster.moods.calm
  local r = Resident.new(self, actor, info, mood)
  actor:SetLuaActor(r)
  local ctrl = actor.bTreeCtrl
  local state = ctrl:GetBTreeState(TownLife.TREE, true)
  state:SetVariableFloat('walkSpeed', r.walkSpeed)
  if self.camera then state:SetVariableValue('camera', self.camera) end
  r.bState = state
  r.behavior = ctrl.behaviorTree
  r.arrivedHandle = BTreeCallUtil.Listen_object(r.behavior, 'Arrived', Resident.onArrived, r)
  -- A tap on the resident reaches the HUD (coins, bubble, portrait) and, through the view, this town.
  ResidentTaps.register(actor.scenoid, r.name, Roster.lines[r.mood])
  ctrl:SetNextBKey(TownLife.TREE, false)
  return r
end

-- Each mood's own walk, idle or wave, as overrides of the controller's clips.
function TownLife:loadClipOverrides()
  self.clipHandles = {}
  local wanted = {}
  for _, r in ipairs(self.residents) do
    for base, clip in pairs(r.moodInfo.overrides) do
      wanted[clip] = wanted[clip] or {}
      table.insert(wanted[clip], { r = r, base = base })
    end
  end
  for clip, users in pairs(wanted) do
    local handle = AASLua.LoadAssetAsync(TownLife.CLIPS .. clip .. '.anim.json', function(_, _, loaded)
      if loaded == nil then return end
      for _, u in ipairs(users) do
        if not u.r.broken then u.r.actor:OverrideAnimationClip(u.base, loaded) end
      end
    end, self)
    self.clipHandles[#self.clipHandles + 1] = handle
  end
end

-- The clock: minutes since midnight of the town's day.
function TownLife:clockMinutes()
  local length = g.config.dayLengthSeconds
  return math.floor(DAY_START * 60 + (self.main.time / length) * DAY_HOURS * 60)
end

function TownLife:hour() return self:clockMinutes() // 60 end

function TownLife:setDay(day)
  if day == self.day then return end
  self.day = day
  local seats = SEATS_BY_DAY[math.min(day, #SEATS_BY_DAY)]
  if self.benches then self.benches.unlockedSeatNumber = seats[1] end
  if self.chairs then self.chairs.unlockedSeatNumber = seats[2] end
  self.event = EVENTS[(day - 1) % #EVENTS + 1]
  self.eventAnnounced = false
end

function TownLife:tick(dt)
  self:setDay(self.main.day)
  local hour = self:hour()
  local lamps = hour >= DUSK or hour < DAWN
  if lamps ~= self.lampsOn then
    self.lampsOn = lamps
    CityCoreUtil.EnableLights('^Lamp', lamps)
  end
  if not self.eventAnnounced and hour >= EVENT_FROM and hour < EVENT_TO then
    self.eventAnnounced = true
    if self.onAnnounce then self.onAnnounce(self.event.text) end
  end
  self:checkOneForStuck()
  self.greetClock = self.greetClock + dt
  if self.greetClock >= 0.5 then
    self.greetClock = 0
    self:greetings()
  end
  self.watchClock = self.watchClock + dt
  if self.watchClock >= 1 then
    self.watchClock = 0
    self:watch()
  end
  if self.followUntil >= 0 and Time.time >= self.followUntil then
    self.followUntil = -1
    self.city:TopDownCamFollowTarget(nil, 0)
  end
end

-- One walker a frame is watched by its city actor, which nudges it free when it makes no headway. Half a second
-- of frames: the actor's test looks at the ground its samples span, and in fewer frames a slow walker spans little.
local STUCK_CHECK_FRAMES = 30

function TownLife:checkOneForStuck()
  local n = #self.residents
  if n == 0 then return end
  local r = self.residents[self.nextCheck]
  self.nextCheck = self.nextCheck % n + 1
  if r:isWalking() then r.actor:CheckNavMeshStuck(STUCK_CHECK_FRAMES) end
end

-- A walker that has not moved for a while has its tree started afresh.
function TownLife:watch()
  for _, r in ipairs(self.residents) do
    local agent = r.actor.pathAgent
    if not r.broken and agent and agent.enabled then
      local p = r.go.transform.position
      local last = r.watchedAt
      if last and (p.x - last.x) ^ 2 + (p.z - last.z) ^ 2 < 0.04 then
        r.stillFor = (r.stillFor or 0) + 1
      else
        r.stillFor = 0
      end
      r.watchedAt = p
      if r.stillFor >= STILL_LIMIT then
        r.stillFor = 0
        r.restarts = r.restarts + 1
        r.actor.bTreeCtrl:SetNextBKey(TownLife.TREE, false)
      end
    else
      r.stillFor = 0
      r.watchedAt = nil
    end
  end
end

-- Two walkers who meet greet each other, now and then.
function TownLife:greetings()
  local t = Time.time
  local list = self.residents
  for i = 1, #list do
    local a = list[i]
    if a:isWalking() and (a.greetedAt or -1e9) + GREET_AGAIN_AFTER <= t then
      local pa = a.go.transform.position
      for j = i + 1, #list do
        local b = list[j]
        local pb = b.go.transform.position
        if b:isWalking() and (b.greetedAt or -1e9) + GREET_AGAIN_AFTER <= t and (pb.x - pa.x) ^ 2 + (pb.z - pa.z) ^ 2 < GREET_DISTANCE * GREET_DISTANCE then
          a.greetedAt, b.greetedAt = t, t
          BTreeCallUtil.SendEvent_object_any(a.behavior, 'Greet', b.go)
          BTreeCallUtil.SendEvent_object_any(b.behavior, 'Greet', a.go)
          break
        end
      end
    end
  end
end

-- Seats: a free, unlocked seat (its node shown) of the café on a café errand, else of the park.
function TownLife:takeSeat(r)
  local hour = self:hour()
  local chance = r.moodInfo.sit
  if hour >= DUSK then chance = chance * 0.5 end
  local cafe = self.event.spot == 'CafeSpot' and hour >= EVENT_FROM and hour < EVENT_TO
  if cafe then chance = chance + 0.3 end
  if math.random() >= chance then return nil end
  local groups = (cafe or math.random() < 0.4) and { self.chairs, self.benches } or { self.benches, self.chairs }
  for _, ctrl in ipairs(groups) do
    if ctrl ~= nil then
      local free = {}
      for i = 0, ctrl.seatNumber - 1 do
        local node = ctrl:GetSeatNode(i)
        if node ~= nil and node.scenoid.activeInHierarchy and self.seats[node] == nil then free[#free + 1] = node end
      end
      if #free > 0 then
        local node = free[math.random(#free)]
        self.seats[node] = r
        r.seat = node
        return node
      end
    end
  end
  return nil
end

function TownLife:freeSeat(node) self.seats[node] = nil end

-- The day's event while it lasts (what the play screen's news line says meanwhile), else nil.
function TownLife:eventText()
  local hour = self:hour()
  if hour >= EVENT_FROM and hour < EVENT_TO then return self.event.text end
  return nil
end

-- Errands: the day's event while it lasts, home in the evening, else the market, the café or the fountain.
function TownLife:pickErrand(r)
  local hour = self:hour()
  if hour >= EVENT_FROM and hour < EVENT_TO and math.random() < 0.6 then return self.event.spot end
  if hour >= DUSK - 1 and math.random() < 0.5 then return r.home end
  if math.random() >= r.moodInfo.errand then return nil end
  local places = { 'MarketSpot', 'CafeSpot', 'FountainSpot', r.home }
  return places[math.random(#places)]
end

-- The fire channel's tap on a scene object: its resident (or nil), which now stops, turns and waves.
function TownLife:onTapped(go)
  local r = go and self.byObject[go.name]
  if r == nil or r.broken then return nil end
  BTreeCallUtil.SendEvent_object_any(r.behavior, 'Tapped')
  self.city:TopDownCamFollowTarget(go.transform, FOLLOW_RATE)
  self.followUntil = Time.time + FOLLOW_SECONDS
  return r
end

function TownLife:release()
  for _, r in ipairs(self.residents) do
    if r.arrivedHandle and r.arrivedHandle ~= 0 then BTreeCallUtil.ReleaseHandle(r.arrivedHandle) end
    r.arrivedHandle = nil
    r.actor:SetLuaActor(nil)
  end
  for _, h in ipairs(self.clipHandles or {}) do AASLua.ReleaseHandle(h) end
  self.clipHandles = {}
end

return TownLife

-- One resident's script actor: bound to its city actor, it hands the resident's tree the bodies of its Lua nodes
-- (getBTreeTask, by node name) and keeps what the town wants to know: name, mood, home, seat, arrivals, waves.
-- A Lua error in any node body is reported once with its traceback, and the resident then stands idle: its tree
-- is switched to a key without a template, which stops it.
local CS = CS
local Time = CS.Ostrik.Time
local Animator = CS.Ostrik.Animator
local NavMesh = CS.Ostrik.AI.NavMesh
local Debug = CS.Ostrik.Debug

local FAILURE, SUCCESS, RUNNING = 1, 2, 3
local SIT = Animator.StringToHash('Sit')
local WAVE = Animator.StringToHash('Wave')
local IDLE_KEY = 'Idle'

local Resident = g.Class()

-- How far a resident may stand from the walkable mesh before it is put back on it (it sat on a seat, say).
local ON_MESH_REACH = 0.25

function Resident:ctor(town, actor, info, mood)
  self.town = town
  self.actor = actor
  self.go = actor.scenoid
  self.key = self.go.name
  self.name = info.name
  self.mood = info.mood
  self.moodInfo = mood
  self.home = 'Homes/HomeSpot_' .. info.home
  self.walkSpeed = mood.walk
  self.arrivals = 0
  self.sits = 0
  self.waves = 0
  self.greetings = 0
  self.taps = 0
  self.restarts = 0
  self.tasks = {}
end

local function now() return Time.time end

-- The node bodies, by node name; each is made once per resident and handed out again at every tree start.
Resident.Tasks = {}
local Tasks = Resident.Tasks

-- The walk or the seat that the tap interrupted is given up (its node has ended already).
function Tasks.StopForTap(r)
  return {
    OnUpdate = function()
      r.taps = r.taps + 1
      r:releaseSeat()
      return SUCCESS
    end,
  }
end

-- Waving takes the wave clip's length; a cheerful resident waves with both arms (its override of "Wave").
local function wave(r, seconds)
  return {
    OnStart = function(t)
      t.untilT = now() + seconds
      r.waves = r.waves + 1
      r.actor.animator:SetTrigger(WAVE)
    end,
    OnUpdate = function(t) return now() >= t.untilT and SUCCESS or RUNNING end,
  }
end

function Tasks.WaveBack(r) return wave(r, 1.8) end

function Tasks.Chat(r)
  local t = wave(r, 2.6)
  local start = t.OnStart
  t.OnStart = function(self)
    start(self)
    r.greetings = r.greetings + 1
  end
  return t
end

function Tasks.WantsToSit(r)
  return {
    OnUpdate = function()
      r:releaseSeat()
      r:ensureOnMesh()
      local seat = r.town:takeSeat(r)
      if seat == nil then return FAILURE end
      r.bState:SetVariableValue('seat', seat)
      return SUCCESS
    end,
  }
end

function Tasks.SitAWhile(r)
  return {
    OnStart = function(t)
      t.untilT = now() + 6 + math.random() * 7
      r.sitting = true
      r.sits = r.sits + 1
      -- The seat was this walk's destination.
      r.arrivals = r.arrivals + 1
      r.actor:SetAnimBool(SIT, true)
    end,
    OnUpdate = function(t) return now() >= t.untilT and SUCCESS or RUNNING end,
    -- Also when a tap or a greeting interrupts the sitting: stand up in front of the seat.
    OnEnd = function()
      r.sitting = false
      r.actor:SetAnimBool(SIT, false)
      r:leaveSeat()
    end,
  }
end

function Tasks.WantsErrand(r)
  return {
    OnUpdate = function()
      local spot = r.town:pickErrand(r)
      if spot == nil then return FAILURE end
      r.bState:SetVariableValue('errandSpot', spot)
      return SUCCESS
    end,
  }
end

function Tasks.DoErrand(r)
  return {
    OnStart = function(t) t.untilT = now() + 3 + math.random() * 3 end,
    OnUpdate = function(t) return now() >= t.untilT and SUCCESS or RUNNING end,
  }
end

-- Every body runs guarded: an error is the resident's, not the frame's.
local function guard(r, body)
  local guarded = {}
  for k, f in pairs(body) do
    if type(f) == 'function' then
      guarded[k] = function(t)
        if r.broken then return FAILURE end
        local ok, result = xpcall(f, debug.traceback, t)
        if ok then return result end
        r:fail(result)
        return FAILURE
      end
    end
  end
  return guarded
end

-- The tree asks for a node's table by the node's name.
function Resident:getBTreeTask(key, task)
  local t = self.tasks[key]
  if t ~= nil then return t end
  local make = Tasks[key]
  if make == nil then return nil end
  t = guard(self, make(self))
  self.tasks[key] = t
  return t
end

-- The tree's "Arrived" event: a walk reached its spot.
function Resident:onArrived(treeName, eventName, spot)
  self.arrivals = self.arrivals + 1
  self.lastSpot = spot
end

function Resident:fail(err)
  if self.broken then return end
  self.broken = true
  Debug.LogError(string.format('Resident %s (%s) stands idle: its script failed: %s', self.key, self.name, tostring(err)))
  self:releaseSeat()
  self.actor.bTreeCtrl:SetNextBKey(IDLE_KEY, false)
end

function Resident:releaseSeat()
  if self.seat then self.town:freeSeat(self.seat) end
  self.seat = nil
end

-- Off the seat: a step forward puts the resident back where it can walk.
function Resident:leaveSeat()
  local seat = self.seat
  self:releaseSeat()
  if seat == nil then return end
  local p, f = seat.position, seat.forward
  self.actor:SetActorXZ(p.x + f.x * 0.45, p.z + f.z * 0.45)
end

function Resident:ensureOnMesh()
  local p = self.go.transform.position
  if NavMesh.SamplePosition(p, ON_MESH_REACH, NavMesh.AllAreas) then return end
  local found, hit = NavMesh.SamplePosition(p, 3, NavMesh.AllAreas)
  if found then self.actor:SetActorXZ(hit.position.x, hit.position.z) end
end

function Resident:isWalking()
  local agent = self.actor.pathAgent
  return agent ~= nil and agent.enabled and agent.hasPath
end

return Resident

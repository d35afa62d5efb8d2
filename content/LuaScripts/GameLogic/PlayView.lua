-- What the play scene shows until the town arrives: a HUD with the town's name, day and clock, a news line,
-- and a few primitives moved every frame through host calls, seen through the top-down camera (pan, pinch or
-- wheel to zoom), with the publisher's "看广告领金币" button and "实名认证" chip. A tap on a resident makes it hop
-- and the camera follow it for a moment; the HUD answers the same tap with coins, a speech bubble and a portrait
-- (GameLogic.ResidentTaps). Built only when the play scene's HUD is there.
local CS = CS
local Wallet = require 'GameLogic.Wallet'
local M = CS.Thirds.Morvane.MorvaneSdkUtils
local UIGeneric = CS.UIs.Widgets.UIGeneric
local Primitives = CS.Ostrik.Primitives
local PrimitiveType = CS.Ostrik.PrimitiveType
local TransformUtil = CS.Brindor.Utils.TransformUtil
local Color = CS.Ostrik.Color
local Text = typeof(CS.Ostrik.UI.Text)
local MeshRenderer = typeof(CS.Ostrik.MeshRenderer)
local Scenoid = CS.Ostrik.Scenoid
local InputModuleV2 = CS.Actors.Inputs.InputModuleV2
local TopDownTarget = typeof(CS.Actors.Cameras.TopDownTarget)
local ResidentTaps = require 'GameLogic.ResidentTaps'

-- Residents' names as the player sees them, by resident number.
local NAMES = { '小满', '阿福', '青禾' }
local HOP_SECONDS = 0.6
local HOP_HEIGHT = 1.2
local FOLLOW_SECONDS = 2.5
local FOLLOW_RATE = 4
local Button = typeof(CS.Ostrik.UI.Button)
local Image = typeof(CS.Ostrik.UI.Image)

-- Coins for one reward video watched to its end.
local AD_REWARD = 50
local AD_READY = Color(0.969, 0.576, 0.18, 1)
local AD_WAITING = Color(0.77, 0.66, 0.51, 1)

local PlayView = g.Class()

-- The town's camera call until the town module owns it: follow a transform (nil stops), or with a negative rate
-- move the target there at once without following.
local function topDownCamFollowTarget(target, xf, lerpT)
  if target == nil then return end
  if xf == nil then
    target:SetFollowTarget(nil, 0)
  elseif lerpT >= 0 then
    target:SetFollowTarget(xf, lerpT)
  else
    TransformUtil.SetPos(target.transform, TransformUtil.GetPos(xf))
  end
end

local function label(name)
  local go = Scenoid.Find(name)
  return go and go:GetComponent(Text) or nil
end

-- A button below a piece of the HUD (found even while hidden), with its press handler.
local function button(parent, name, fn)
  local t = parent and parent.transform:Find(name)
  if not t then return nil end
  local b = t.scenoid:GetComponent(Button)
  b.onClick:AddListener(fn)
  return b
end

local function primitive(kind, name, r, gr, b, sx, sy, sz)
  local go = Primitives.Create(kind)
  go.name = name
  go:GetComponent(MeshRenderer).material.color = Color(r, gr, b, 1)
  TransformUtil.SetLocalScale(go.transform, sx, sy, sz)
  return go
end

-- Nil when the scene has no HUD (the scripts also run without the play scene, in tests).
function PlayView.tryCreate(main)
  if not Scenoid.Find('PlayHud') then return nil end
  return PlayView.new(main)
end

function PlayView:ctor(main)
  self.main = main
  self.title = label('HudTitle')
  self.info = label('HudInfo')
  self.news = label('HudNews')
  self.ground = primitive(PrimitiveType.Plane, 'Ground', 0.47, 0.69, 0.36, 2.4, 1, 2.4)
  self.fountain = primitive(PrimitiveType.Cylinder, 'Fountain', 0.95, 0.93, 0.86, 1.6, 0.3, 1.6)
  self.beacon = primitive(PrimitiveType.Cube, 'Beacon', 0.91, 0.53, 0.17, 0.7, 0.7, 0.7)
  self.walkers = {}
  local colours = { { 0.85, 0.33, 0.23 }, { 0.3, 0.55, 0.85 }, { 0.95, 0.78, 0.25 } }
  for i, resident in ipairs(main.residents) do
    local c = colours[(i - 1) % #colours + 1]
    self.walkers[i] = {
      go = primitive(PrimitiveType.Capsule, resident.name, c[1], c[2], c[3], 0.7, 0.7, 0.7),
      phase = i * 2.1,
      displayName = NAMES[(i - 1) % #NAMES + 1],
      hopUntil = -1,
    }
  end
  local target = Scenoid.Find('TopDownTarget')
  self.cameraTarget = target and target:GetComponent(TopDownTarget) or nil
  self.followUntil = -1
  for _, w in ipairs(self.walkers) do ResidentTaps.register(w.go, w.displayName) end
  self.stopTaps = ResidentTaps.subscribe(function(go) self:tapped(main, go) end)
  self.input = InputModuleV2.CurrentInput
  if self.input then self.input.onFireTap:AddListener(ResidentTaps.onFireTap) end
  self.shownSecond = -1
  -- The ad button sits above the news; the chip hangs under the top bar's right end, opposite the coins.
  self.adButton = button(Scenoid.Find('PublisherHud'), 'AdCoinButton', function() self:watchAd() end)
  self.adLabel = self.adButton and self.adButton.transform:Find('Label').scenoid:GetComponent(Text) or nil
  self.adFace = self.adButton and self.adButton:GetComponent(Image) or nil
  self.realNameChip = button(Scenoid.Find('TopBar'), 'RealNameChip', function() self:verifyRealName() end)
  -- The news comes with the content; a game whose update could not be downloaded goes on without it.
  local ok, news = pcall(require, 'GameLogic.news')
  if self.news then self.news.text = ok and news.headline or '' end
end

function PlayView:tick(main)
  local t = main.time
  local spin = t * 1.5
  TransformUtil.SetPos(self.beacon.transform, 0, 1.6 + 0.35 * math.sin(t * 2.0), 0)
  TransformUtil.SetEulerAngles(self.beacon.transform, 0, spin * 57.29578, 45)
  for i, w in ipairs(self.walkers) do
    local a = w.phase + t * (0.5 + 0.12 * i)
    -- Ovals around the fountain, narrower than deep, so a portrait screen keeps every walker in view.
    local r = 1.7 + 0.7 * i
    local hop = 0
    if t < w.hopUntil then hop = HOP_HEIGHT * math.sin(math.pi * (1 - (w.hopUntil - t) / HOP_SECONDS)) end
    TransformUtil.SetPos(w.go.transform, math.cos(a) * r * 0.7, 0.7 + hop + 0.08 * math.abs(math.sin(t * 6 + i)), math.sin(a) * r)
  end
  if self.followUntil >= 0 and t >= self.followUntil then
    self.followUntil = -1
    topDownCamFollowTarget(self.cameraTarget, nil, 0)
  end
  -- Texts change once a second, not every frame.
  local second = math.floor(t)
  if second ~= self.shownSecond then
    self.shownSecond = second
    if self.title then self.title.text = string.format('%s · 第%d天', g.config.townNameCN, main.day) end
    if self.info then
      self.info.text = string.format('居民 %d 人 · %02d:%02d', #main.residents, second // 60, second % 60)
    end
    self:showAdState()
  end
end

-- A tapped resident hops and is followed by the camera for a moment.
function PlayView:tapped(main, go)
  for _, w in ipairs(self.walkers) do
    if w.go == go then
      w.hopUntil = main.time + HOP_SECONDS
      topDownCamFollowTarget(self.cameraTarget, go.transform, FOLLOW_RATE)
      self.followUntil = main.time + FOLLOW_SECONDS
      return
    end
  end
end

-- The button says when no video is ready; it still answers a press with a word why.
function PlayView:showAdState()
  if not self.adButton then return end
  local ready = self.watching or M.IsRewardVideoAvailable()
  if self.adLabel then self.adLabel.text = ready and '看广告领金币' or '广告加载中…' end
  if self.adFace then self.adFace.color = ready and AD_READY or AD_WAITING end
  local publisher = self.main.publisher
  if self.realNameChip then
    self.realNameChip.scenoid:SetActive(publisher ~= nil and publisher.user ~= nil and publisher.realNameVerified == false)
  end
end

-- Coins only for a video watched to its end; the HUD flies them in from the middle of the screen.
function PlayView:watchAd()
  if self.watching then return end
  if not M.IsRewardVideoAvailable() then
    UIGeneric.ShowToastTip('广告还在路上，请稍后再试')
    return
  end
  self.watching = true
  M.ShowRewardVideo(function(isRewarded)
    self.watching = false
    if isRewarded then
      Wallet.add(AD_REWARD, 'reward_video')
      UIGeneric.ShowToastTip(string.format('获得 %d 金币', AD_REWARD))
    else
      UIGeneric.ShowToastTip('看完整个视频才能领取金币哦')
    end
    self:showAdState()
  end)
end

function PlayView:verifyRealName()
  local publisher = self.main.publisher
  if publisher then publisher:verifyRealName(function() self:showAdState() end) end
end

function PlayView:release()
  if self.input then self.input.onFireTap:RemoveListener(ResidentTaps.onFireTap) end
  self.input = nil
  if self.stopTaps then self.stopTaps() end
  self.stopTaps = nil
end

return PlayView

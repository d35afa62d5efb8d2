-- The play scene's view: it brings in the town (its own scene, loaded next to the HUD's), fills the HUD's title
-- with the town's name and day, its info line with the residents and the town's clock and its news line with the
-- content's headline or the day's event while it lasts (announced with a toast), and hands taps on
-- residents to the town (the resident stops, turns to the camera and waves; the camera follows it for a moment),
-- with the publisher's "看广告领金币" button and "实名认证" chip. The HUD answers the same tap with coins, a speech
-- bubble and a portrait (GameLogic.ResidentTaps). Built only when the play scene's HUD is there.
local CS = CS
local Wallet = require 'GameLogic.Wallet'
local M = CS.Thirds.Morvane.MorvaneSdkUtils
local UIGeneric = CS.UIs.Widgets.UIGeneric
local Color = CS.Ostrik.Color
local Text = typeof(CS.Ostrik.UI.Text)
local Scenoid = CS.Ostrik.Scenoid
local InputModuleV2 = CS.Actors.Inputs.InputModuleV2
local AASLua = CS.Brindor.AASAssets.AASLua
local SceneManager = CS.Ostrik.SceneManager
local ResidentTaps = require 'GameLogic.ResidentTaps'

local TOWN_SCENE = 'Assets/Scenes/Town.scene.json'
local Button = typeof(CS.Ostrik.UI.Button)
local Image = typeof(CS.Ostrik.UI.Image)

-- Coins for one reward video watched to its end.
local AD_REWARD = 50
local AD_READY = Color(0.969, 0.576, 0.18, 1)
local AD_WAITING = Color(0.77, 0.66, 0.51, 1)

local PlayView = g.Class()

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
  -- The town arrives a few frames later; GameMain brings it to life once its module is there.
  self.townLoad = AASLua.LoadAdditiveSceneAsync(TOWN_SCENE, PlayView.onTownLoaded, self)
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
  self.headline = ok and news.headline or ''
  if self.news then self.news.text = self.headline end
end

function PlayView:tick(main)
  -- Texts change once a second, not every frame, and at once when the town has come.
  if main.town ~= self.shownTown then
    self.shownTown = main.town
    self.shownSecond = -1
    -- The day's event is announced with a toast; the news line carries it while it lasts.
    if main.town then main.town.onAnnounce = function(text) UIGeneric.ShowToastTip(text) end end
  end
  local second = math.floor(main.time)
  if second ~= self.shownSecond then
    self.shownSecond = second
    if self.title then self.title.text = string.format('%s · 第%d天', g.config.townNameCN, main.day) end
    local town = main.town
    if self.info and town then
      local minutes = town:clockMinutes()
      self.info.text = string.format('居民 %d 人 · %02d:%02d', #town.residents, minutes // 60, minutes % 60)
    end
    if self.news then self.news.text = town and town:eventText() or self.headline end
    self:showAdState()
  end
end

-- The loaded town joins the play scene: one scene holds all that is played (the automation stub, for one, looks
-- at the active scene's objects).
function PlayView:onTownLoaded(handle, instance)
  if instance == nil then return end
  local play = SceneManager.GetActiveScene()
  local roots = instance.Scene:GetRootScenoids()
  for i = 0, roots.Length - 1 do SceneManager.MoveScenoidToScene(roots:GetValue(i), play) end
end

-- A tapped resident of the town answers the tap (the town turns it to the camera, which follows it a moment).
function PlayView:tapped(main, go)
  if main.town then main.town:onTapped(go) end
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
  if self.townLoad and self.townLoad ~= 0 then AASLua.ReleaseHandle(self.townLoad) end
  self.townLoad = nil
  if self.input then self.input.onFireTap:RemoveListener(ResidentTaps.onFireTap) end
  self.input = nil
  if self.stopTaps then self.stopTaps() end
  self.stopTaps = nil
end

return PlayView

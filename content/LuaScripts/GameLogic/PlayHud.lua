-- The play HUD's own pieces, on the UI system: the coin counter and its flying coins, the speech bubble of a
-- tapped resident, the resident's portrait, the first-play tutorial that dims all but the counter, and the
-- town's music. Everything comes from the HUD's manifest, so none of it depends on what the residents are.
local CS = CS
local Wallet = require 'GameLogic.Wallet'
local ResidentTaps = require 'GameLogic.ResidentTaps'
local Scenoid = CS.Ostrik.Scenoid
local Time = CS.Ostrik.Time
local PlayerPrefs = CS.Ostrik.PlayerPrefs
local ActionCallUtil = CS.Lua.CallWraps.ActionCallUtil
local AASLua = CS.Brindor.AASAssets.AASLua
local Manifest = typeof(CS.UIs.Manifest)
local Collider = typeof(CS.Ostrik.Collider)
local M = CS.Thirds.Morvane.MorvaneSdkUtils

local PlayHud = g.Class()

local function setLayer(t, layer)
  t.scenoid.layer = layer
  for i = 0, t.childCount - 1 do setLayer(t:GetChild(i), layer) end
end

local TUTORIAL_KEY = 'tutorial.coins'
local TUTORIAL_DELAY = 1.2
local COINS_PER_TAP = 3
local PORTRAIT_LAYER = 8
local GREETING = '你好，我是%s！'
local LINES = { '今天天气真好！', '要来一块面包吗？', '码头的风好舒服~', '谢谢你来看我！', '鹅卵石湾欢迎你！' }

function PlayHud.tryCreate()
  local hud = Scenoid.Find('PlayHud')
  local manifest = hud and hud:GetComponent(Manifest)
  if not manifest then return nil end
  return PlayHud.new(manifest)
end

function PlayHud:ctor(manifest)
  local m = function(key) return manifest:GetItem(key) end
  self.ui = CS.Brindor.Objects.GameGlobal.GetGlobal(typeof(CS.UIs.UISystemController), false)
  self.counter = m('coinCounter').transform
  self.coinText = m('coinText')
  self.coinIcon = m('coinIcon')
  self.fly = m('coinFly')
  self.bubble = m('bubble')
  self.bubbleFollower = m('bubbleFollower')
  self.bubbleText = m('bubbleText')
  self.portraitPanel = m('portraitPanel')
  self.portraitImage = m('portraitImage')
  self.portraitName = m('portraitName')
  self.stage = m('portraitStage'):GetComponent(typeof(CS.UIs.Renders.SceneRenderBehaviour))
  self.tutorial = m('tutorial')
  self.tutorialOk = m('tutorialOk')
  self.shown = Wallet.get()
  self.pending = 0
  self.handles = {}
  self.greeted = {}
  self:showCoins()

  -- Coins land on the counter one flyer at a time; a new burst first settles the one before.
  self.handles[#self.handles + 1] = ActionCallUtil.ListenAny(self.fly.onFlyStep, PlayHud.onFlyStep, self)
  self.handles[#self.handles + 1] = ActionCallUtil.ListenAny(self.fly.onCancel, PlayHud.onFlyCancel, self)
  self.stopWallet = Wallet.onChanged(function(total, delta, source) self:onCoins(total, delta, source) end)
  self.stopTaps = ResidentTaps.subscribe(function(go, name) self:onResidentTapped(go, name) end)

  -- The town keeps to the UI's area, so a screen wider than the UI shows bars on both sides.
  self.onScreenSize = function(ui) self:fitTownToUI(ui) end
  CS.UIs.UISystemController.ScreenSizeChanged('+', self.onScreenSize)
  if self.ui then self:fitTownToUI(self.ui) end

  AASLua.LoadAssetAsync('Assets/Art/UI/coin.png', PlayHud.onCoinSprite, self)
  -- The portrait camera always draws into its texture (never onto the screen), shown or not.
  self.portraitRT = self.stage:GetRenderTexture(320, 320, 16, 0)
  self.stage.renderCamera.targetTexture = self.portraitRT
  self.portraitImage.texture = self.portraitRT
  self:startMusic(m('audio'))
  self:startTutorial()
end

function PlayHud:fitTownToUI(ui)
  local main, uiCam = CS.Ostrik.Camera.main, ui.uiCamera
  if main and uiCam then main.rect = uiCam.rect end
  self.fitted = main
end

-- The icon stays hidden until its picture has loaded (a bare image would show as a white square).
function PlayHud:onCoinSprite(handle, sprite)
  self.coinSprite = sprite
  self.coinIcon.sprite = sprite
  self.coinIcon.enabled = sprite ~= nil
end

function PlayHud:startMusic(audio)
  self.audio = audio
  AASLua.LoadAssetAsync('Assets/Audio/bgm_town.wav', PlayHud.onMusic, self)
end

function PlayHud:onMusic(handle, clip)
  local player = self.audio and self.audio.BGMPlayer
  if not player or not clip then return end
  player.clip = clip
  player:Play()
end

function PlayHud:showCoins()
  self.coinText.text = tostring(self.shown)
end

function PlayHud:onCoins(total, delta, source)
  if delta <= 0 then
    self.shown = total
    self.pending = 0
    self:showCoins()
    return
  end
  self.pending = self.pending + delta
  -- Coins earned from a scene object fly from it; those with only a reason ('reward_video') from the middle.
  self.fly:SetSrcTarget(type(source) == 'userdata' and source or self.ui.rectXf)
  -- Playing cancels the burst before, which settles with that burst's numbers: the new ones are kept after.
  local num = math.min(8, delta * 2)
  self.fly:PlayFly(num, self.coinSprite)
  self.flyNum, self.flyValue, self.flyLanded = num, delta, 0
end

-- Each arrival adds its share of the burst's coins, so the last one lands on the exact total.
function PlayHud:onFlyStep(arrived, handle)
  if arrived == 0 or not self.flyNum then return end
  local share = (self.flyValue * arrived) // self.flyNum - (self.flyValue * self.flyLanded) // self.flyNum
  self.flyLanded = arrived
  self.pending = self.pending - share
  self.shown = Wallet.get() - self.pending
  self:showCoins()
end

function PlayHud:onFlyCancel(count, handle)
  if count == 0 or not self.flyNum then return end
  -- The interrupted burst's coins are already in the wallet: show them at once.
  self.pending = self.pending - (self.flyValue - (self.flyValue * self.flyLanded) // self.flyNum)
  self.shown = Wallet.get() - self.pending
  self:showCoins()
end

function PlayHud:onResidentTapped(go, name)
  Wallet.add(COINS_PER_TAP, go:GetComponent(Collider))
  self.bubbleText.text = self:lineOf(go, name)
  self.bubble:SetActive(true)
  self.bubbleFollower:SetTarget(go.transform, true)
  self.bubbleUntil = Time.time + 2.5
  self:showPortrait(go, name)
end

-- A resident greets the player with its name on the first tap and chats after that.
function PlayHud:lineOf(go, name)
  local id = go:GetInstanceID()
  if self.greeted[id] then
    local lines = ResidentTaps.linesOf(go) or LINES
    return lines[math.random(#lines)]
  end
  self.greeted[id] = true
  return string.format(GREETING, name)
end

-- A copy of the resident, from a spawn pool, stands on the portrait stage in front of its camera, whose picture
-- the panel shows.
function PlayHud:showPortrait(go, name)
  self.portraits = self.portraits or CS.Ostrik.SpawnPools.PoolManager.Create('Portraits')
  if self.portrait then
    self.stage:unplaceCharacter(0, self.portrait)
    self.portraits:Despawn(self.portrait)
  end
  local copy = self.portraits:Spawn(go, CS.Ostrik.Vector3.zero, CS.Ostrik.Quaternion.identity, nil)
  local c = copy:GetComponent(Collider)
  if c then c.enabled = false end
  setLayer(copy, PORTRAIT_LAYER)
  self.stage:placeCharacter(0, copy)
  CS.Brindor.Utils.TransformUtil.SetLocalPos(copy, 0, 0, 0)
  CS.Brindor.Utils.TransformUtil.SetLocalEulerAngles(copy, 0, 0, 0)
  self.portrait = copy
  self.portraitName.text = name
  self.portraitPanel:SetActive(true)
  self.portraitUntil = Time.time + 6
end

-- First play only: everything but the coin counter goes dark until the player has read the card. It waits for
-- the login and until the SDK has shown nothing (its login screen, its welcome toasts) for a moment, so the card
-- is never under one of the SDK's screens and its button never under an SDK toast.
function PlayHud:startTutorial()
  local mask = self.ui and self.ui.maskController
  if not mask then return end
  if PlayerPrefs.GetInt(TUTORIAL_KEY, 0) ~= 0 then
    mask:EnableMask(false, nil)
    return
  end
  self.tutorialPending = true
end

function PlayHud:waitForTutorial(main, now)
  local publisher = main.publisher
  if (publisher and publisher.user == nil) or M.IsSdkScreenShown() then
    self.quietSince = nil
  elseif not self.quietSince then
    self.quietSince = now
  elseif now - self.quietSince >= TUTORIAL_DELAY then
    self.tutorialPending, self.quietSince = nil, nil
    self:showTutorial()
  end
end

function PlayHud:showTutorial()
  self.ui.maskController:EnableMask(true, self.counter)
  self.tutorial:SetActive(true)
  self.handles[#self.handles + 1] = ActionCallUtil.Listen(self.tutorialOk.onClick, PlayHud.endTutorial, self)
end

function PlayHud:endTutorial(handle)
  self.ui.maskController:EnableMask(false, nil)
  self.tutorial:SetActive(false)
  PlayerPrefs.SetInt(TUTORIAL_KEY, 1)
  PlayerPrefs.Save()
end

function PlayHud:tick(main)
  local now = Time.time
  -- The town's camera comes with the town's scene, after the HUD.
  if self.ui and self.fitted ~= CS.Ostrik.Camera.main then self:fitTownToUI(self.ui) end
  if self.tutorialPending then self:waitForTutorial(main, now) end
  if self.bubbleUntil and now >= self.bubbleUntil then
    self.bubbleUntil = nil
    self.bubble:SetActive(false)
  end
  if self.portraitUntil and now >= self.portraitUntil then
    self.portraitUntil = nil
    self.portraitPanel:SetActive(false)
  end
end

function PlayHud:release()
  for _, h in ipairs(self.handles) do ActionCallUtil.ReleaseHandle(h) end
  self.handles = {}
  if self.stopWallet then self.stopWallet() end
  if self.stopTaps then self.stopTaps() end
  CS.UIs.UISystemController.ScreenSizeChanged('-', self.onScreenSize)
end

return PlayHud

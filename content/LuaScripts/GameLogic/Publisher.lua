-- The game's side of the publisher: the login at start (the SDK remembers the account; the first start shows its
-- login screen, guest first), the splash ad on later starts, real-name verification from the HUD and the
-- anti-addiction exit during play. The facade calls back on the main thread.
local CS = CS
local M = CS.Thirds.Morvane.MorvaneSdkUtils
local UIGeneric = CS.UIs.Widgets.UIGeneric
local GameGlobal = CS.Brindor.Objects.GameGlobal
local BIReportUtil = CS.Thirds.Morvane.BIReportUtil
local VekErrors = CS.Vek.VekErrors
local PlayerPrefs = CS.Ostrik.PlayerPrefs
local Debug = CS.Ostrik.Debug

local EXIT_ANTI_ADDICTION = 10087
local LAUNCHES_KEY = 'publisher.launches'
local SPLASH_WAIT = 3
local LOGIN_RETRY_DELAY = 3
local LOGIN_RETRIES = 3
local GUEST_TYPE = 1

local Publisher = g.Class()

function Publisher:ctor()
  self.user = nil
  self.realNameVerified = nil
  self.loginRetries = 0
  self.time = 0
  self.onAnti = function(limitType, canPlayTime) self:antiAddiction(limitType, canPlayTime) end
  M.OnSdkAntiAddiction('+', self.onAnti)
  self.launches = PlayerPrefs.GetInt(LAUNCHES_KEY, 0) + 1
  PlayerPrefs.SetInt(LAUNCHES_KEY, self.launches)
  PlayerPrefs.Save()
end

local function report(eventName, fields)
  local bi = GameGlobal.GetGlobal(typeof(BIReportUtil), false)
  if not bi then return end
  local params = bi:GetReportParams()
  for _, kv in ipairs(fields) do params:set_Item(kv[1], kv[2]) end
  bi:ReportBIEvent(eventName, params)
  bi:ReturnReportParams(params)
end

function Publisher:tick(dt)
  self.time = self.time + dt
  if not self.started then
    self.started = true
    -- An answer that came while the boot screen was up already ends the game here.
    if M.IsNeedExitAppByAntiAddict() then self:exitByAntiAddiction() return end
    self:login()
    -- A first start goes straight to the login; later ones open with the splash ad, once it has loaded.
    if self.launches > 1 then self.splashUntil = self.time + SPLASH_WAIT end
  end
  if self.splashUntil then
    if M.IsSplashAdAvailable() then
      self.splashUntil = nil
      M.ShowSplashAd()
    elseif self.time >= self.splashUntil then
      self.splashUntil = nil
    end
  end
  if self.retryAt and self.time >= self.retryAt then
    self.retryAt = nil
    self:login()
  end
end

function Publisher:login()
  M.AccountLogin(function(ok, data)
    if ok then self:loggedIn(data) else self:loginFailed(data) end
  end)
end

function Publisher:loggedIn(user)
  self.user = user
  self.loginRetries = 0
  local bi = GameGlobal.GetGlobal(typeof(BIReportUtil), false)
  if bi then bi:SetHeaderInfo('sdk_open_id', user.OpenId) end
  report('morvane_game_login', { { 'login_type', user.LoginType == GUEST_TYPE and '游客' or '手机' }, { 'result', '成功' } })
  self:checkRealName()
end

-- The SDK's login screen stays open after the player's own mistakes; a refusal by the server is tried again.
function Publisher:loginFailed(err)
  report('morvane_game_login', { { 'result', '失败' }, { 'err_code', tostring(err.Errno) } })
  if err.Errno == VekErrors.LoginRefused and self.loginRetries < LOGIN_RETRIES then
    self.loginRetries = self.loginRetries + 1
    UIGeneric.ShowToastTip('登录失败，正在重试…')
    self.retryAt = self.time + LOGIN_RETRY_DELAY
  end
end

function Publisher:checkRealName()
  M.RealNameCheck(function(ok, verified)
    if ok then self.realNameVerified = verified end
  end)
end

-- The HUD's real-name chip: the SDK's form (which says itself how it went).
function Publisher:verifyRealName(done)
  M.RealNameVerified(function(ok)
    if ok then self.realNameVerified = true end
    if done then done(ok) end
  end)
end

function Publisher:antiAddiction(limitType, canPlayTime)
  if M.IsNeedExitAppByAntiAddict() then self:exitByAntiAddiction() end
end

-- The same box as at start-up: its only button ends the game with the anti-addiction exit code.
function Publisher:exitByAntiAddiction()
  if self.exitBox then return end
  self.exitBox = UIGeneric.ShowConfirmBox('防沉迷限制', '本次游戏体验结束', '退出游戏', function()
    Debug.LogError('Exit App by Anti Addiction')
    GameGlobal.QuitApp(EXIT_ANTI_ADDICTION)
  end, nil)
  if self.exitBox == 0 then
    Debug.LogError('Exit App by Anti Addiction')
    GameGlobal.QuitApp(EXIT_ANTI_ADDICTION)
    return
  end
  UIGeneric.SetConfirmCancelInfo(self.exitBox, false, nil, true)
end

function Publisher:release()
  M.OnSdkAntiAddiction('-', self.onAnti)
end

return Publisher

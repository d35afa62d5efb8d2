-- The player's coins: the one place that earns, spends, keeps them in a save file and tells whoever shows them.
-- Listeners are called as fn(state, coins, delta, source) with a state, fn(coins, delta, source) without. The
-- source is what earned the coins: a scene object (a resident's collider) the HUD flies them from, or a reason
-- such as 'reward_video'.
local LocalPersistUtil = CS.AssetModules.LocalPersists.LocalPersistUtil

local SAVE_HANDLE = 19
local SAVE_FILE = 'wallet'
local KEY = 'coins'

local Wallet = { coins = 0, loaded = false, listeners = {}, nextHandle = 0 }

function Wallet.load()
  LocalPersistUtil.addSaveSetting(SAVE_HANDLE, SAVE_FILE)
  Wallet.coins = math.floor(LocalPersistUtil.LoadNumber(SAVE_HANDLE, KEY, 0))
  Wallet.loaded = true
  return Wallet.coins
end

function Wallet.get()
  if not Wallet.loaded then Wallet.load() end
  return Wallet.coins
end

local function notify(delta, source)
  -- A copy, so a listener may stop listening (or start another) while it is told.
  local list = table.move(Wallet.listeners, 1, #Wallet.listeners, 1, {})
  for _, l in ipairs(list) do
    if l.state ~= nil then l.fn(l.state, Wallet.coins, delta, source) else l.fn(Wallet.coins, delta, source) end
  end
end

local function change(delta, source)
  Wallet.coins = Wallet.coins + delta
  LocalPersistUtil.SaveNumber(SAVE_HANDLE, KEY, Wallet.coins)
  notify(delta, source)
end

-- Adds a positive amount of coins and keeps the new total; returns it.
function Wallet.add(amount, source)
  assert(math.type(amount) == 'integer' and amount > 0, 'Wallet.add wants a positive whole number')
  Wallet.get()
  change(amount, source)
  return Wallet.coins
end

-- Takes coins when there are enough; false (and nothing taken) when not.
function Wallet.spend(amount, reason)
  assert(math.type(amount) == 'integer' and amount > 0, 'Wallet.spend wants a positive whole number')
  if Wallet.get() < amount then return false end
  change(-amount, reason)
  return true
end

-- Subscribes to changes, in the order of subscription; returns a handle for Wallet.off.
function Wallet.on(fn, state)
  Wallet.nextHandle = Wallet.nextHandle + 1
  local list = Wallet.listeners
  list[#list + 1] = { handle = Wallet.nextHandle, fn = fn, state = state }
  return Wallet.nextHandle
end

function Wallet.off(handle)
  local list = Wallet.listeners
  for i = #list, 1, -1 do
    if list[i].handle == handle then table.remove(list, i) end
  end
end

-- Wallet.on for a listener without a state; returns the function that stops it.
function Wallet.onChanged(fn)
  local handle = Wallet.on(fn)
  return function() Wallet.off(handle) end
end

return Wallet

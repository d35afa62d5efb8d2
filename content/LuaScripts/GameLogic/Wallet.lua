-- The player's coins: one place that earns, spends, keeps them in a save file and tells whoever shows them.
-- Listeners are called as fn(state, coins, delta, reason) with a state, fn(coins, delta, reason) without.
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

local function notify(delta, reason)
  for _, l in pairs(Wallet.listeners) do
    if l.state ~= nil then l.fn(l.state, Wallet.coins, delta, reason) else l.fn(Wallet.coins, delta, reason) end
  end
end

-- Adds a positive amount of coins and keeps the new total; returns it.
function Wallet.add(amount, reason)
  assert(math.type(amount) == 'integer' and amount > 0, 'Wallet.add wants a positive whole number')
  if not Wallet.loaded then Wallet.load() end
  Wallet.coins = Wallet.coins + amount
  LocalPersistUtil.SaveNumber(SAVE_HANDLE, KEY, Wallet.coins)
  notify(amount, reason)
  return Wallet.coins
end

-- Takes coins when there are enough; false (and nothing taken) when not.
function Wallet.spend(amount, reason)
  assert(math.type(amount) == 'integer' and amount > 0, 'Wallet.spend wants a positive whole number')
  if not Wallet.loaded then Wallet.load() end
  if Wallet.coins < amount then return false end
  Wallet.coins = Wallet.coins - amount
  LocalPersistUtil.SaveNumber(SAVE_HANDLE, KEY, Wallet.coins)
  notify(-amount, reason)
  return true
end

-- Subscribes to changes; returns a handle for Wallet.off.
function Wallet.on(fn, state)
  Wallet.nextHandle = Wallet.nextHandle + 1
  Wallet.listeners[Wallet.nextHandle] = { fn = fn, state = state }
  return Wallet.nextHandle
end

function Wallet.off(handle)
  Wallet.listeners[handle] = nil
end

return Wallet

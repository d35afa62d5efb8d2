-- The player's coins, kept on the Lua side: every place that earns or shows coins goes through here.
-- add(n, source) earns (a negative n spends); listeners get (total, delta, source); onChanged returns a
-- function that stops listening. The source (a resident's collider, a button...) lets the HUD fly the coins
-- from where they were earned.
local Wallet = { coins = 0, listeners = {} }

function Wallet.get()
  return Wallet.coins
end

function Wallet.add(n, source)
  if n == 0 then return Wallet.coins end
  Wallet.coins = math.max(0, Wallet.coins + n)
  for _, fn in ipairs(Wallet.listeners) do fn(Wallet.coins, n, source) end
  return Wallet.coins
end

function Wallet.onChanged(fn)
  local list = Wallet.listeners
  list[#list + 1] = fn
  return function()
    for i = #list, 1, -1 do
      if list[i] == fn then table.remove(list, i) end
    end
  end
end

return Wallet

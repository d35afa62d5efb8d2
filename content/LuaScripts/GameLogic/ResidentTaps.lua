-- "A resident was tapped": the one place the input side and the game side meet. The 3D tap channel's taps come
-- in through onFireTap, and those on a registered resident go to every subscriber as (go, name): the view makes
-- the resident hop and the camera follow it, the HUD flies coins, shows the speech bubble and the portrait.
local ResidentTaps = { listeners = {}, residents = {}, lines = {} }

-- The objects that count as residents, with the names the player sees (the town registers its own) and,
-- optionally, what each says when tapped.
function ResidentTaps.register(go, name, lines)
  local id = go:GetInstanceID()
  ResidentTaps.residents[id] = name or go.name
  ResidentTaps.lines[id] = lines
end

-- What the resident says, when it was registered with its own lines.
function ResidentTaps.linesOf(go) return ResidentTaps.lines[go:GetInstanceID()] end

-- Returns a function that stops listening.
function ResidentTaps.subscribe(fn)
  local list = ResidentTaps.listeners
  list[#list + 1] = fn
  return function()
    for i = #list, 1, -1 do
      if list[i] == fn then table.remove(list, i) end
    end
  end
end

function ResidentTaps.onResidentTapped(go, name)
  name = name or ResidentTaps.residents[go:GetInstanceID()] or go.name
  for _, fn in ipairs(ResidentTaps.listeners) do fn(go, name) end
end

-- The listener of InputModuleV2.onFireTap: a tap on anything but a registered resident is not ours.
function ResidentTaps.onFireTap(go)
  local name = go and ResidentTaps.residents[go:GetInstanceID()]
  if name then ResidentTaps.onResidentTapped(go, name) end
end

return ResidentTaps

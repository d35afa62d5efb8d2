-- "A resident was tapped": the one place both the input side and the game side meet. Whoever sees the tap
-- (the 3D tap channel, or until it lands the mouse check below) calls onResidentTapped(go, name); whoever
-- reacts (coins, the speech bubble, the portrait) subscribes.
local CS = CS
local Input = CS.Ostrik.Input
local Camera = CS.Ostrik.Camera

local ResidentTaps = { listeners = {}, residents = {}, colliders = {} }
local Collider = typeof(CS.Ostrik.Collider)

-- The objects that count as residents, by name (the town registers its own).
function ResidentTaps.register(go, name)
  ResidentTaps.residents[go:GetInstanceID()] = name or go.name
  local c = go:GetComponent(Collider)
  if c then ResidentTaps.colliders[#ResidentTaps.colliders + 1] = { collider = c, go = go } end
end

function ResidentTaps.subscribe(fn)
  local list = ResidentTaps.listeners
  list[#list + 1] = fn
end

function ResidentTaps.onResidentTapped(go, name)
  name = name or ResidentTaps.residents[go:GetInstanceID()] or go.name
  for _, fn in ipairs(ResidentTaps.listeners) do fn(go, name) end
end

-- Stands in for the 3D tap channel: a click that starts on no UI and whose ray meets a registered resident.
function ResidentTaps.pollMouse()
  if not Input.GetMouseButtonDown(0) then return end
  local es = CS.Ostrik.UI.EventSystem.current
  if es and es:IsPointerOverGameObject() then return end
  local cam = Camera.main
  if not cam then return end
  local ray = cam:ScreenPointToRay(Input.mousePosition)
  local nearest, best = nil, math.huge
  for _, r in ipairs(ResidentTaps.colliders) do
    local hit, info = r.collider:Raycast(ray, 1000)
    if hit and info.distance < best then nearest, best = r.go, info.distance end
  end
  if nearest then ResidentTaps.onResidentTapped(nearest) end
end

return ResidentTaps

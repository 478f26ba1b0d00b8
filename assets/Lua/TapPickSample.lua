-- Sample tap picking and effects: a tap (or a click) on an avatar prints the picked object and
-- plays a small sparkle on it, while the other avatar fades to half alpha and back.
local TapPickSample = {}

local placed = {}
local fading = {}
local sparkle

-- A burst of gold sparks a little above the feet of whatever it follows.
local function MakeSparkle()
  local root = SceneObject.New("Sparkle")
  local sparks = SceneObject.New("Sparks")
  sparks.Transform:SetParent(root.Transform, false)
  sparks.Transform.LocalPosition = Vector3.New(0, 1, 0)
  local system = sparks:AddComponent(typeof(ParticleSystem))
  system.PlayOnAwake = false
  system.Loop = false
  system.Duration = 0.5
  system.EmissionRate = 0
  system.StartLifetime = 1.2
  system.StartSpeed = 1.2
  system.StartSize = 0.05
  system.ConeAngle = 70
  system.GravityModifier = 0.2
  system.StartColor = Color.New(1, 0.85, 0.3, 1)
  system.EmissionColor = Color.New(0.3, 0.2, 0, 0)
  system.SimulationSpace = ParticleSimulationSpace.World
  return root:AddComponent(typeof(FXActorHelper)), system
end

local function FadeOthers(picked)
  for _, avatar in ipairs(placed) do
    if not IsNil(avatar) and avatar.SceneObject.Name ~= picked.Name and not fading[avatar] then
      local helper = avatar.SceneObject:GetComponent(typeof(CharacterShaderHelper))
        or avatar.SceneObject:AddComponent(typeof(CharacterShaderHelper))
      fading[avatar] = true
      helper:SetAlpha(0.5)
      coroutine.wrap(function()
        WaitForSeconds(1.5)
        helper:Restore()
        fading[avatar] = nil
      end)()
    end
  end
end

local function OnTouchStart()
  local picked = LuaUtils.GetCurClickObj()
  print("Sample: picked " .. picked.Name)
  local helper, system = sparkle[1], sparkle[2]
  helper.targetTransform = picked.Transform
  helper:Play()
  system:Emit(40)
  FadeOthers(picked)
end

-- Each avatar gets a box around its body for the pick ray to meet: a trigger, which the walking
-- avatar's own mover does not stand in.
local function OnPlaced(avatar)
  local box = avatar.SceneObject:AddComponent(typeof(BoxCollider))
  box.IsTrigger = true
  box.Center = Vector3.New(0, 0.85, 0)
  box.Size = Vector3.New(0.6, 1.7, 0.5)
  placed[#placed + 1] = avatar
end

function TapPickSample.Start(avatars)
  sparkle = { MakeSparkle() }
  avatars.OnPlaced = OnPlaced
  -- The first lookup starts the tap picker.
  LuaUtils.GetCurClickObj()
  EventManager.instance:RegisterLuaEventHandler(LuaEventID.OnTouchObjectStart, OnTouchStart)
end

return TapPickSample

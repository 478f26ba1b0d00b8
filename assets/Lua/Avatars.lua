-- Sample avatar scene: a floor, a light and two avatars side by side in front of the follow camera
-- (PhysicsSample), standing whole between the room header and the lyric line; the left one is the
-- local avatar, the one that walks.
-- After two seconds the right one swaps its hat; after four the left one's hair changes colour.
-- A wall stands in front of the right one, and the occluded pass shows its silhouette through it.
local Avatars = {}
local KaraokeSample = require "KaraokeSample"
local RenderSample = require "RenderSample"

local avatars = Velmora.GameMain.GetManager("Velmora.AvatarManager")
local timers = Velmora.GameMain.GetManager("Velmora.TimerManager")
local swayTimer = 0
local made = {}
local SCENERY_LAYER = 8
Avatars.LocalUid = "sample-female"

-- The dressing line names the avatar's kind, an enum handed to scripts.
local function Dressed(avatar)
  local kind = avatar.MainType == AvatarMainType.SpringBone and "spring bones" or "plain"
  print("Sample: avatar " .. avatar.UID .. " dressed (" .. kind .. ")")
  Avatars.dressed = (Avatars.dressed or 0) + 1
end

local function Place(avatar, x)
  avatar.Transform.LocalPosition = Vector3.New(x, -3.0, -6.5)
  made[#made + 1] = avatar
  KaraokeSample.Plate(avatar)
  if Avatars.OnPlaced then Avatars.OnPlaced(avatar) end
end

local function Dress(hair, hairColor, headwear, hat, suit)
  local dress = AvatarDressInfo.New()
  dress.Hair = hair
  dress.HairColor = hairColor
  dress.Headwear = headwear
  dress.Hat = hat
  dress.Suit = suit
  return dress
end

-- A slow turn back and forth, so the hair and coat tails swing; the local avatar turns as it walks.
local function Sway()
  local t = Time.SinceStart
  for i, avatar in ipairs(made) do
    if not IsNil(avatar) and avatar.UID ~= Avatars.LocalUid then
      avatar.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(math.sin(t * 1.5 + i) * 0.5, 0, 0)
    end
  end
end

function Avatars.Start()
  local floor = SceneObject.New("Floor")
  local ground = floor:AddComponent(typeof(MeshRenderer))
  ground.Mesh = Mesh.Cube()
  ground.Color = Color.New(0.45, 0.55, 0.45, 1)
  -- Thin, so that its top lies in the plane its reflection marker mirrors about.
  -- Its front edge just in front of the avatars, its far edge toward the stage: the floor they walk on.
  floor.Transform.LocalPosition = Vector3.New(0, -3.0, -11.5)
  floor.Transform.LocalScale = Vector3.New(12, 0.001, 12)
  RenderSample.Floor(floor)

  -- Scenery sits on its own layer, which the occluded pass of the pipeline configurations leaves out.
  floor.Layer = SCENERY_LAYER

  local wall = SceneObject.New("Wall")
  local bricks = wall:AddComponent(typeof(MeshRenderer))
  bricks.Mesh = Mesh.Cube()
  bricks.Color = Color.New(0.62, 0.42, 0.35, 1)
  wall.Transform.LocalPosition = Vector3.New(0.62, -2.1, -5.6)
  wall.Transform.LocalScale = Vector3.New(0.3, 1.9, 0.1)
  wall.Layer = SCENERY_LAYER
  GlobalRenderUtils.SetGlobalOccluded(true)

  local sun = SceneObject.New("Sun")
  sun:AddComponent(typeof(Light)):ShineAlong(-0.4, -1, -0.7)

  avatars:CreateSpringBoneAvatar(Avatars.LocalUid, 2, Dress("hair02", "1", "headwear01", "", "suit02"), function(avatar)
    Dressed(avatar)
    Place(avatar, -0.5)
    RenderSample.Select(avatar)
    coroutine.wrap(function()
      WaitForSeconds(4)
      avatar:ChangeHairColorWithConfig(2)
      print("Sample: hair colour changed")
    end)()
  end)

  avatars:CreateSpringBoneAvatar("sample-male", 1, Dress("hair01", "4", "", "hat01", "suit01"), function(avatar)
    Dressed(avatar)
    Place(avatar, 0.5)
    GlobalRenderUtils.SetCharacterOccluded(avatar.SceneObject, true)
    coroutine.wrap(function()
      WaitForSeconds(2)
      avatar:AddNode(AvatarNodeType.Hat, "hat02", function(node)
        print("Sample: hat swapped")
      end)
    end)()
  end)

  swayTimer = timers:AddTimer(30, 0, Sway)
end

function Avatars.Quit()
  swayTimer = timers:RemoveTimerSafely(swayTimer)
  avatars:RemoveAll()
end

return Avatars

-- Sample walk: the keys (WASD or arrows, space jumps) and the walk stick (StickSample) walk the local
-- dressed avatar through its mover over a collider floor under both avatars, kept on it by low edges.
-- The main camera hangs on the follow rig behind the local avatar, a little to its right so that
-- both avatars stand whole in the middle of the view at the start. A mouse drag turns the rig.
local PhysicsSample = {}

-- Where the local avatar stands at the start (Avatars places it there).
local START = Vector3.New(-0.5, -3.0, -6.5)
-- The walkable floor: its top at the avatars' feet, from just in front of them far toward the stage.
local FLOOR_CENTER_Z, FLOOR_WIDTH, FLOOR_DEPTH = -11.5, 12, 12

-- The rig in portrait; landscape (ScreenTypeSample) narrows the field of view, which the wide window
-- widens, and lowers the pivot so both avatars stand between the header and the bottom bar.
local PortraitView = { fov = 60, arm = 6.43, pivotY = 1.26, pitch = 15 }
local LandscapeView = { fov = 50, pivotY = 0.86 }

local mover, rig

local function Solid(name, x, y, z, sx, sy, sz)
  local obj = SceneObject.New(name)
  obj.Transform.LocalPosition = Vector3.New(x, y, z)
  local box = obj:AddComponent(typeof(BoxCollider))
  box.Size = Vector3.New(sx, sy, sz)
  -- Ground for the mover, passed through by tap picking.
  obj.Layer = Layers.ShieldRay
  return obj
end

-- A slab under the visible floor and a low edge round it, seen by nothing but the mover.
local function BuildGround()
  local feet = START.Y
  Solid("WalkFloor", 0, feet - 0.5, FLOOR_CENTER_Z, FLOOR_WIDTH, 1, FLOOR_DEPTH)
  local front, back = FLOOR_CENTER_Z + FLOOR_DEPTH / 2, FLOOR_CENTER_Z - FLOOR_DEPTH / 2
  Solid("WalkEdgeFront", 0, feet + 0.5, front + 0.1, FLOOR_WIDTH, 1, 0.2)
  Solid("WalkEdgeBack", 0, feet + 0.5, back - 0.1, FLOOR_WIDTH, 1, 0.2)
  Solid("WalkEdgeLeft", -FLOOR_WIDTH / 2 - 0.1, feet + 0.5, FLOOR_CENTER_Z, 0.2, 1, FLOOR_DEPTH)
  Solid("WalkEdgeRight", FLOOR_WIDTH / 2 + 0.1, feet + 0.5, FLOOR_CENTER_Z, 0.2, 1, FLOOR_DEPTH)
end

local function Child(parent, name)
  local obj = SceneObject.New(name)
  obj.Transform:SetParent(parent.Transform, false)
  return obj
end

-- Root at the local avatar's feet, turned to look at the scene; the pivot tilted down; the arm end;
-- and the main camera under it, turned round to look along the rig's forward.
local function BuildRig()
  local root = SceneObject.New("CameraRig")
  root.Transform.LocalPosition = START
  root.Transform.LocalRotation = Rotations.Euler(Vector3.New(0, 180, 0))
  local pivot = Child(root, "Pivot")
  -- -x is the rig's right: the view looks past the avatar's right shoulder.
  pivot.Transform.LocalPosition = Vector3.New(-0.5, PortraitView.pivotY, 0)
  pivot.Transform.LocalRotation = Rotations.Euler(Vector3.New(PortraitView.pitch, 0, 0))
  local arm = Child(pivot, "Collision")
  local camera = Camera.Main
  camera.Transform:SetParent(arm.Transform, false)
  camera.Transform.LocalRotation = Rotations.Euler(Vector3.New(0, 180, 0))
  local portrait = PortraitSettings.New()
  portrait.fov = PortraitView.fov
  portrait.z = -PortraitView.arm
  portrait.pivotY = PortraitView.pivotY
  local landscape = PortraitSettings.New()
  landscape.fov = LandscapeView.fov
  landscape.z = -PortraitView.arm
  landscape.pivotY = LandscapeView.pivotY
  local player = root:AddComponent(typeof(PlayerCamera))
  player.Root = root.Transform
  player.Pivot = pivot.Transform
  player.Collision = arm.Transform
  player.Camera = camera
  player.ObstacleDetection = camera.SceneObject:AddComponent(typeof(CameraObstacleDetection))
  player.PortraitSettings = portrait
  player.LandscapeSettings = landscape
  local spring = pivot:AddComponent(typeof(CameraSpringArm))
  spring.Collision = arm.Transform
  spring.Camera = camera
  spring.TargetLength = PortraitView.arm
  spring.SpeedDamp = 0.1
  -- Yaw 180: the rig looks toward the stage, and forward on the stick walks there.
  player:SetControlRotation(0, 180)
  return player
end

-- While the walk stick (StickSample) is held, it gives the mover its input and the drag is its own.
local function Step()
  if not mover then return end
  if not PhysicsSample.stickHeld then
    mover:SetMovementForward(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"))
  end
  mover:Jump(Input.GetAxis("Jump") > 0)
  if Input.TouchCount > 0 and not PhysicsSample.stickHeld then
    rig:SetControlRotation(Input.GetAxis("Mouse Y") * 0.3, -Input.GetAxis("Mouse X") * 0.3)
  end
  mover:OnUpdate()
end

-- The local avatar gets the mover once it stands; the rig follows it from then on.
local function Walk(avatar)
  mover = avatar.SceneObject:AddComponent(typeof(PlayerMovement))
  mover.IsLocalPlayer = true
  mover:SetCameraController(rig)
  rig:SetFollowPlayer(avatar.Transform)
  PhysicsSample.avatar, PhysicsSample.mover = avatar.SceneObject, mover
  print("Sample: " .. avatar.UID .. " walks")
end

function PhysicsSample.Start(avatars)
  BuildGround()
  rig = BuildRig()
  PhysicsSample.rig = rig
  local before = avatars.OnPlaced
  avatars.OnPlaced = function(avatar)
    if before then before(avatar) end
    if avatar.UID == avatars.LocalUid then Walk(avatar) end
  end
  UpdateBeat:Add(Step)
end

return PhysicsSample

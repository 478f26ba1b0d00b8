-- Sample walk: a floor with a ledge down to a lower floor, a wall whose "Child" piece hides while it
-- blocks the view, a box avatar the keys walk (WASD or arrows, space jumps) and the follow camera
-- rig, drawn in a view at the right of the window, under the room header. A mouse drag turns the camera.
-- The scene stands behind the main camera, so the main view does not show it.
local PhysicsSample = {}

local ORIGIN_X, ORIGIN_Z = 100, 50
local mover, rig

local function Box(name, x, y, z, sx, sy, sz, color, layer)
  local obj = SceneObject.New(name)
  obj.Transform.LocalPosition = Vector3.New(ORIGIN_X + x, y, ORIGIN_Z + z)
  obj.Transform.LocalScale = Vector3.New(sx, sy, sz)
  obj:AddComponent(typeof(BoxCollider))
  local look = obj:AddComponent(typeof(MeshRenderer))
  look.Mesh = Mesh.Cube()
  look.Color = color
  obj.Layer = layer or 0
  return obj
end

local function Child(parent, name)
  local obj = SceneObject.New(name)
  obj.Transform:SetParent(parent.Transform, false)
  return obj
end

-- Root, pivot, arm end and camera; the camera turns round to look along the rig's forward.
local function BuildRig()
  local root = SceneObject.New("CameraRig")
  local pivot = Child(root, "Pivot")
  pivot.Transform.LocalPosition = Vector3.New(0, 1.6, 0)
  local arm = Child(pivot, "Collision")
  local eye = Child(arm, "RigCamera")
  eye.Transform.LocalRotation = Rotations.Euler(Vector3.New(0, 180, 0))
  local camera = eye:AddComponent(typeof(Camera))
  camera.Viewport = Rect.New(0.6, 0.64, 0.38, 0.22)
  camera.Depth = 1
  local settings = PortraitSettings.New()
  settings.fov = 60
  settings.z = -4
  settings.pivotY = 1.6
  local player = root:AddComponent(typeof(PlayerCamera))
  player.Root = root.Transform
  player.Pivot = pivot.Transform
  player.Collision = arm.Transform
  player.Camera = camera
  player.ObstacleDetection = eye:AddComponent(typeof(CameraObstacleDetection))
  player.PortraitSettings = settings
  player.LandscapeSettings = settings
  local spring = pivot:AddComponent(typeof(CameraSpringArm))
  spring.Collision = arm.Transform
  spring.Camera = camera
  spring.TargetLength = 4
  spring.SpeedDamp = 0.1
  return player
end

-- While the walk stick (StickSample) is held, it gives the mover its input and the drag is its own.
local function Step()
  if not PhysicsSample.stickHeld then
    mover:SetMovementForward(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"))
  end
  mover:Jump(Input.GetAxis("Jump") > 0)
  if Input.TouchCount > 0 and not PhysicsSample.stickHeld then
    rig:SetControlRotation(Input.GetAxis("Mouse Y") * 0.3, -Input.GetAxis("Mouse X") * 0.3)
  end
  mover:OnUpdate()
end

function PhysicsSample.Start()
  Box("WalkFloor", 0, -0.5, 0, 12, 1, 12, Color.New(0.5, 0.6, 0.5, 1))
  Box("LowerFloor", 0, -3.5, 12, 12, 1, 12, Color.New(0.4, 0.45, 0.55, 1))
  local wall = Box("WalkWall", 0, 1, -4, 4, 2, 0.3, Color.New(0.6, 0.4, 0.3, 1), Layers.Border)
  Child(wall, "Child")

  local avatar = SceneObject.New("WalkAvatar")
  avatar.Transform.LocalPosition = Vector3.New(ORIGIN_X, 0, ORIGIN_Z)
  local body = Child(avatar, "Body")
  body.Transform.LocalPosition = Vector3.New(0, 0.9, 0)
  body.Transform.LocalScale = Vector3.New(0.7, 1.8, 0.5)
  local look = body:AddComponent(typeof(MeshRenderer))
  look.Mesh = Mesh.Cube()
  look.Color = Color.New(0.9, 0.75, 0.2, 1)
  mover = avatar:AddComponent(typeof(PlayerMovement))
  mover.IsLocalPlayer = true

  rig = BuildRig()
  PhysicsSample.avatar, PhysicsSample.mover, PhysicsSample.rig = avatar, mover, rig
  rig:SetFollowPlayer(avatar.Transform)
  mover:SetCameraController(rig)
  UpdateBeat:Add(Step)
end

return PhysicsSample

-- Walk controls over the physics sample: the floating stick in the lower-left corner walks the local
-- avatar through its mover (the follow camera of the main view stays behind it), the main screen's
-- spinner turns until both sample avatars are dressed, and a drag on the local avatar turns it.
local Panels = require "Panels"
local PhysicsSample = require "PhysicsSample"
local Avatars = require "Avatars"
local ScreenTypeSample = require "ScreenTypeSample"

local StickSample = {}

local spinner, turner

-- The spinner stops once the avatars are dressed; the drag-to-turn module looks through the follow
-- camera (its first run took the UI camera) at the local avatar once it stands.
local function Step()
  if spinner.active and (Avatars.dressed or 0) >= 2 then
    spinner.active = false
    spinner.image.Enabled = false
  end
  turner.uiCamera = PhysicsSample.rig.Camera
  turner.targetObj = PhysicsSample.avatar
end

-- main: the main screen's view, which holds the spinner. Returns the stick's panel.
function StickSample.Start(main)
  -- The stick's reference space is read when it is made: landscape has a panel of its own.
  local path = ScreenTypeSample.Landscape() and "UI/StickPanelLandscape" or "UI/StickPanel"
  local panel = Panels.Make(path):GetComponent(typeof(Framework.UI.UIPanel))
  panel:Initialize()

  -- The mover comes with the local avatar, once it stands.
  local stick = panel:GetUIJoystick("Stick")
  stick.onStart = function() PhysicsSample.stickHeld = true end
  stick.onMove = function(angle, dx, dy)
    if PhysicsSample.mover then PhysicsSample.mover:SetMovementForward(dx / 150, dy / 150) end
  end
  stick.onEnd = function()
    PhysicsSample.stickHeld = false
    if PhysicsSample.mover then PhysicsSample.mover:SetMovementForward(0, 0) end
  end

  spinner = main:GetUICircleLoading("Spinner")

  turner = panel:GetUIRotateUserModule("Turner")
  UpdateBeat:Add(Step)
  print("Sample: walk stick ready")
  return panel
end

return StickSample

-- Platform and transform facade sample: an extra camera (switched off, so it draws only when asked)
-- circles the scene and its position is read as three numbers on every frame; a button saves its
-- screenshot files into the data folder; a chat line's "#room" link copies the room's name. The
-- camera is made at start; the panel opens on the storage screen (Open) and Stop ends its updates.
local Panels = require "Panels"
local FacadeSample = {}

local TemplatePath = "UI/FacadePanel"
local timers = Velmora.GameMain.GetManager("Velmora.TimerManager")
local placeTimer = 0
local camera, eye

function FacadeSample.Start()
  camera = LuaUtils.CreateAdditionalCamera("ShotCamera", 0, -1, false, 0)
  camera.FarClip = 100
  eye = camera.SceneObject.Transform
  LuaTransformUtils.SetPosition(eye, 0, 3, 8)
  LuaTransformUtils.SetEulerAngle(eye, -15, 0, 0)
  camera.SceneObject:SetActive(false)
end

-- The panel under parent (a screen's body).
function FacadeSample.Open(parent)
  local view = Panels.Open(TemplatePath, parent)

  view:GetButton("ShotButton").OnClick:AddListener(function()
    LuaUtils.SaveCutScreenPngByCamera(camera)
    print("Sample: Screenshot.jpg and Screenshot320.jpg saved")
  end)

  local link = view:GetText("Link")
  LuaTransformUtils.AddRegexLinkTextCB(link.Transform, "#room\\d+", function()
    LuaUtils.SetCopyBuffer("room8")
    print("Sample: link tapped; the clipboard holds " .. LuaUtils.GetCopyBuffer())
  end, 110, 180, 255)

  local place = view:GetText("Place")
  placeTimer = timers:AddTimer(0, 0, function()
    LuaTransformUtils.RotateAround(eye, 0, 0, 0, 20)
    local x, y, z = LuaTransformUtils.GetPosition(eye)
    place.Text = string.format("shot camera at %.1f, %.1f, %.1f", x, y, z)
  end)
  return view
end

function FacadeSample.Stop()
  placeTimer = timers:RemoveTimerSafely(placeTimer)
end

return FacadeSample

-- Sample of the scene's passes: the high quality tier (atmospheric fog in the distance, outlines,
-- a reflecting floor), a global volume whose outline is drawn once an avatar is selected, and the
-- floor's reflection marker.
local RenderSample = {}

local outline

function RenderSample.Start()
  -- 2: the high tier, whatever this machine's graphics device rates.
  PerformanceCascader.Instance:AdjustQualityLevel(2)
  local volume = SceneObject.New("Outline Volume"):AddComponent(typeof(Volume))
  outline = volume.profile:Add(typeof(OutlineVolume))
  -- No outline until an avatar is selected.
  outline.OutlineWidth.overrideState = true
  outline.OutlineWidth.value = 0
  outline.OutlineColor.overrideState = true
  outline.OutlineColor.value = Color.New(1, 0.85, 0.1, 1)
  -- Edges by distance alone: the avatars' outlines, not every crease of their blocky parts.
  outline.DepthSensitivty.overrideState = true
  outline.DepthSensitivty.value = 1
  outline.NormalSensitivty.overrideState = true
  outline.NormalSensitivty.value = 0
end

-- The floor mirrors whatever stands on it.
function RenderSample.Floor(floor)
  floor:AddComponent(typeof(RenderLab.ReflectPlanar))
end

function RenderSample.Select(avatar)
  outline.OutlineWidth.value = 1
  print("Sample: avatar " .. avatar.UID .. " selected, outlined")
end

return RenderSample

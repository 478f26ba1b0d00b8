-- The screen type: a window wider than tall (./run.sh --landscape) runs the app landscape. The
-- orientation turns to landscape, which the walk stick and the UI root's canvas follow; the follow
-- camera takes its landscape settings; the main screen's panel takes the landscape design space.
local ScreenTypeSample = {}

-- Whether the window is wider than tall.
function ScreenTypeSample.Landscape()
  return Screen.Width > Screen.Height
end

-- rig: the follow camera; main: the main screen's view.
function ScreenTypeSample.Start(rig, main)
  if not ScreenTypeSample.Landscape() then return end
  Screen.Orientation = ScreenOrientation.LandscapeLeft
  -- The rig takes its portrait settings on its first frame; the landscape ones come after it.
  coroutine.wrap(function()
    WaitForEndOfFrame()
    rig:OnChangeScreenType(0)
  end)()
  main.SceneObject:GetComponent(typeof(RectTransform)).SizeDelta = Vector2.New(1852, 856)
  print("Sample: landscape")
end

return ScreenTypeSample

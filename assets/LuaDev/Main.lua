-- Developer scene (./run.sh --scripts assets/LuaDev): a grid in front of the main camera whose cell
-- under the mouse lights up, and a capture button that writes the camera's picture.
function Main()
  local camera = Camera.Main
  camera.Orthographic = true
  camera.OrthographicSize = 5
  camera.Transform.LocalPosition = Vector3.New(0, 0, 10)
  SceneObject.New("Grid"):AddComponent(typeof(Grid))
  local shot = camera.SceneObject:AddComponent(typeof(UnlimitedScreenShot))
  print("Developer scene: capture writes " .. shot.CapturePath)
end

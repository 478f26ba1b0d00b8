-- Templates of the sample's UI: loaded by path and made under a parent (by default the UI root's
-- normal layer, which the first opener makes), their panel initialised and entered.
local Panels = {}

-- The UI root's normal layer; each Init makes a new root, so only the first caller makes it.
function Panels.Root()
  local fui = Framework.UI.FUI.Instance
  if IsNil(fui.uiRoot) then fui:Init() end
  return fui.uiRoot.Normal
end

-- The template at path, made under parent (the root's normal layer when nil).
function Panels.Make(path, parent)
  local template = PackagedAssets.Load(path)
  if IsNil(template) then
    error("the template '" .. path .. "' was not found")
  end
  return template:Instantiate(parent or Panels.Root())
end

-- Makes the template and opens the panel on its root: returns the panel and the made object.
function Panels.Open(path, parent)
  local window = Panels.Make(path, parent)
  local view = window:GetComponent(typeof(Framework.UI.UIPanel))
  view:Initialize()
  view:OnEnter()
  return view, window
end

return Panels

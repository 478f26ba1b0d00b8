-- A screen of its own for a sample that has no window: the dark backdrop, the sample's status text
-- (refreshed every frame from the given function), a body for the sample's own panel and a button
-- back to the main screen. The status and the body stand one above the other in a portrait window
-- and side by side in a landscape one.
local Panels = require "Panels"
local SampleScreen = {}

local TemplatePath = "UI/SampleScreen"

-- Opens the screen; onBack runs once the back button has closed it. Returns the screen's view and
-- its body, the parent for the sample's own panel.
function SampleScreen.Open(title, statusText, onBack)
  local view, window = Panels.Open(TemplatePath)
  window.Name = title:gsub("[^%w]", "") .. "Screen"
  view:GetText("Title").Text = title
  local status = view:GetText("Status")
  local function Refresh()
    status.Text = statusText()
  end
  Refresh()
  UpdateBeat:Add(Refresh)
  view:GetButton("BackButton").OnClick:AddListener(function()
    UpdateBeat:Remove(Refresh)
    view:OnExit()
    window:Destroy()
    if onBack then onBack() end
  end)
  return view, window.Transform:Find("Body")
end

return SampleScreen

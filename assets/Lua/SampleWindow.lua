-- The sample window: opened from its template on the Normal layer; its button pulses the logo and
-- greets the name typed, with a click and a chime; spectrum bars follow the music; its list
-- button opens the list window over it, its chat button the chat window.
local ListWindow = require "ListWindow"
local ChatWindow = require "ChatWindow"
local SampleWindow = {}
local SampleAudio = require "SampleAudio"

local TemplatePath = "UI/SampleWindow"

function SampleWindow.Open()
  local fui = Framework.UI.FUI.Instance
  fui:Init()
  local template = PackagedAssets.Load(TemplatePath)
  if IsNil(template) then
    error("the window template '" .. TemplatePath .. "' was not found")
  end
  local view = template:Instantiate(fui.uiRoot.Normal):GetComponent(typeof(Framework.UI.UIPanel))
  view:Initialize()
  view:OnEnter()

  local title = view:GetText("Title")
  local name = view:GetInputField("NameInput")
  local pulse = view:GetUAComponent("Logo")
  view:GetButton("OkButton").OnClick:AddListener(function()
    pulse:Play(0)
    SampleAudio.Click()
    if name.Text ~= "" then
      title.Text = "你好，" .. name.Text .. "!"
    end
  end)
  view:GetButton("ListButton").OnClick:AddListener(function()
    ListWindow.Open()
  end)
  view:GetButton("ChatButton").OnClick:AddListener(function()
    ChatWindow.Open()
  end)
  print("Sample: window open")
  return view
end

return SampleWindow

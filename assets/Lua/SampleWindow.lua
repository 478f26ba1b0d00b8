-- The sample window: opened from its template on the Normal layer; its button pulses the logo and
-- greets the name typed, with a click and a chime; spectrum bars follow the music. It opens over
-- a screen of its own (the main screen's More button), whose back button closes both.
local Panels = require "Panels"
local SampleScreen = require "SampleScreen"
local SampleWindow = {}
local SampleAudio = require "SampleAudio"

local TemplatePath = "UI/SampleWindow"

function SampleWindow.Open(onBack)
  local _, body = SampleScreen.Open("更多 More", function() return "" end, onBack)
  local view = Panels.Open(TemplatePath, body)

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
  print("Sample: window open")
  return view
end

return SampleWindow

-- The app's main screen: the room header (members with a speaking light), the bottom bar whose
-- buttons open the chat, the list demo, the ping panel, the WebSocket and storage samples and the
-- first sample window, each as a screen of its own. While another screen is open the main screen's
-- parts (this panel, the lyric line, the walk stick) hide; its back button shows them again.
local Panels = require "Panels"
local MainScreen = {}

local TemplatePath = "UI/MainScreen"
local parts = {}
local view = nil

-- A part of the main screen that hides while another screen is open.
function MainScreen.Part(obj)
  parts[#parts + 1] = obj
end

local function Show(shown)
  for _, obj in ipairs(parts) do
    obj:SetActive(shown)
  end
end

-- Opens another screen in place of the main one: open is given the function that comes back.
function MainScreen.Switch(open)
  Show(false)
  open(function() Show(true) end)
end

function MainScreen.Open()
  local window
  view, window = Panels.Open(TemplatePath)
  MainScreen.Part(window)
  MainScreen.view = view
  print("Sample: main screen open")
  return view
end

-- Wires a bottom-bar button to the screen its open function makes.
function MainScreen.Button(name, open)
  view:GetUIButton(name).OnClick:AddListener(function()
    MainScreen.Switch(open)
  end)
end

-- Lights a member's speaking indicator ("Me" or "Singer").
function MainScreen.Speaking(member, speaking)
  view:GetImage(member .. "Speaking").Enabled = speaking
end

return MainScreen

-- Sample ping panel: the developer panel pings its host list (loopback, plus the hosts of
-- VELMORA_PING_HOSTS if set); type a host, press the buttons, drag the results. It opens on a screen
-- of its own (Open); with VELMORA_SAMPLE_PING_PANEL=1 it opens at start as well.
local SampleScreen = require "SampleScreen"
local PingSample = {}

-- The top of a control in window pixels (bottom up).
local function TopOf(transform)
  local corners = transform.SceneObject:GetComponent(typeof(RectTransform)):WorldCorners()
  local top = 0
  for i = 0, corners.Length - 1 do
    top = math.max(top, corners[i].Y)
  end
  return top
end

-- The panel on its screen; its back button closes both. The panel's results scroll above the
-- screen's foot, where the back button is.
function PingSample.Open(onBack)
  local holder = SceneObject.New("PingGUI")
  local panel = holder:AddComponent(typeof(PingGUI))
  local foot
  local view = SampleScreen.Open("测速 Ping", function()
    if foot then ImmediateGuiArea.BottomInset = TopOf(foot) end
    return ""
  end, function()
    ImmediateGuiArea.BottomInset = 0
    holder:Destroy()
    if onBack then onBack() end
  end)
  foot = view.SceneObject.Transform:Find("Foot")
  ImmediateGuiArea.BottomInset = TopOf(foot)
  print("Ping sample: panel open, " .. panel.pingTime .. " echoes per host")
end

function PingSample.Start(open)
  if os.getenv("VELMORA_SAMPLE_PING_PANEL") ~= "1" then
    print("Ping sample: panel closed (set VELMORA_SAMPLE_PING_PANEL=1 to open it, or press Ping)")
    return
  end
  open()
end

return PingSample

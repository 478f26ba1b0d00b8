-- Sample ping panel: the developer panel pings its host list (loopback, plus the hosts of
-- VELMORA_PING_HOSTS if set); type a host, press the buttons, drag the results. It opens on a screen
-- of its own (Open); with VELMORA_SAMPLE_PING_PANEL=1 it opens at start as well.
local SampleScreen = require "SampleScreen"
local PingSample = {}

-- The panel on its screen; its back button closes both.
function PingSample.Open(onBack)
  local holder = SceneObject.New("PingGUI")
  local panel = holder:AddComponent(typeof(PingGUI))
  SampleScreen.Open("测速 Ping", function() return "" end, function()
    holder:Destroy()
    if onBack then onBack() end
  end)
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

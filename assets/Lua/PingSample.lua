-- Sample ping panel: with VELMORA_SAMPLE_PING_PANEL=1 the developer panel opens over the window and
-- pings its host list (loopback, plus the hosts of VELMORA_PING_HOSTS if set); type a host, press
-- the buttons, drag the results.
local PingSample = {}

function PingSample.Start()
  if os.getenv("VELMORA_SAMPLE_PING_PANEL") ~= "1" then
    print("Ping sample: panel closed (set VELMORA_SAMPLE_PING_PANEL=1 to open it)")
    return
  end
  local panel = SceneObject.New("PingGUI"):AddComponent(typeof(PingGUI))
  print("Ping sample: panel open, " .. panel.pingTime .. " echoes per host")
end

return PingSample

-- The sample application: counts launches, ticks a timer, follows pause and resume.
local App = {}

local LaunchKey = "Sample.Launches"
local timers = Velmora.GameMain.GetManager("Velmora.TimerManager")
local tickTimer = 0
local ticks = 0

local function OnTick(sequence)
  ticks = ticks + 1
  print("Sample: tick " .. ticks)
end

local function OnAppPause(paused)
  print("Sample: " .. (paused and "paused" or "resumed"))
end

function App.Start()
  local launches = SaveDataHelper.GetInt(LaunchKey, 0, ESaveType.Preferences) + 1
  SaveDataHelper.SetInt(LaunchKey, launches, ESaveType.Preferences)
  print("Sample: started, launch " .. launches)

  -- Every second, for ever.
  tickTimer = timers:AddTimer(1000, 0, OnTick)
  EventManager.instance:RegisterLuaEventHandler(LuaEventID.OnAppPause, OnAppPause)

  -- A routine: waits as a frame routine of the host, then goes on.
  coroutine.wrap(function()
    WaitForSeconds(2)
    print("Sample: two seconds in, frame " .. Time.FrameCount)
  end)()
end

function App.Quit()
  tickTimer = timers:RemoveTimerSafely(tickTimer)
  EventManager.instance:UnRegisterLuaEventHandler(LuaEventID.OnAppPause, OnAppPause)
  print("Sample: run ended after " .. ticks .. " ticks")
end

return App

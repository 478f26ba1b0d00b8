-- Voice-message sample: records three seconds from the microphone when there is one, plays the
-- recording back and uploads it (the upload ends as failed, and says so, unless the VELMORA_STORE_*
-- settings are set).
local VoiceSample = {}

local RecordMs = 3000

local function timers()
  return Velmora.GameMain.Manager(typeof(Velmora.TimerManager))
end

function VoiceSample.Start()
  local voice = VoiceSysMgr.Instance
  voice:GetMicrophoneDevice()
  if Microphone.Devices.Length == 0 then
    print("Sample: no microphone, so no voice message is recorded")
    return
  end
  EventManager.instance:RegisterLuaEventHandler(LuaEventID.StoreUploadFileSuc, function(name)
    if name == voice.CurMP3FileName then
      print("Sample: voice message " .. name .. " upload ended")
    end
  end)
  voice:StartRecordAudio("sample")
  print("Sample: recording a voice message at " .. voice.mFrequency .. " Hz")
  timers():AddTimer(RecordMs, 1, function()
    voice:StopRecordAudio(true)
    if voice.CurMP3FileName ~= nil then
      print("Sample: voice message " .. voice.CurMP3FileName .. " of " .. voice:GetTime() .. " s saved; playing it")
      voice:PlayRecordAudio()
    end
  end)
end

return VoiceSample

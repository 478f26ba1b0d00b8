-- The sample's voice room: with a relay set (VELMORA_VOICE_RELAY), joins room "sample", takes the
-- microphone, and every half second sends the sample song's position as a lyric-sync message; the
-- lyric line that a message from another member points at is printed. Start a relay with
-- "Velmora.App --voice-relay 4100" and two apps with VELMORA_VOICE_RELAY=127.0.0.1:4100 to see it,
-- or set VELMORA_VOICE_SERVER=http://127.0.0.1:8088/janus to meet in a Janus AudioBridge room
-- (there the voice is heard but the lyric sync does not pass).
local SampleVoice = {}
local KaraokeSample = require "KaraokeSample"

-- The sample song's lyric line: start time in milliseconds, text.
local Lyric = {
  { 0, "Morning light on the harbour" },
  { 2000, "Boats are leaving one by one" },
  { 4000, "Sing along, the tide is turning" },
  { 6000, "Home before the day is done" },
}
local SongLength = 8000
local CmdPlaying = 1

local timers = Velmora.GameMain.GetManager("Velmora.TimerManager")
local voice = nil
local stream = 0
local position = 0
local syncTimer = 0

local function LineAt(time)
  local text = Lyric[1][2]
  for _, line in ipairs(Lyric) do
    if time >= line[1] then
      text = line[2]
    end
  end
  return text
end

local function SendPosition()
  voice:SyncLrc(stream, CmdPlaying, position)
  position = (position + 500) % SongLength
end

function SampleVoice.Start()
  if not Velmora.Sdk.Voice.VoiceEngine.UsesRelay then
    print("Sample: the voice sample is off (neither VELMORA_VOICE_RELAY nor VELMORA_VOICE_SERVER is set)")
    return
  end
  voice = Velmora.ChatVoiceMgr.New()
  voice.syncLrcCallback = function(userId, streamId, cmd, time)
    print("Sample: voice sync from " .. userId .. " cmd " .. cmd .. " at " .. time .. " ms: " .. LineAt(time))
    KaraokeSample.Sync(time)
  end
  voice.onRoleVoiceState = function(isMicro)
    print("Sample: voice role is " .. (isMicro and "singer" or "listener"))
  end
  voice:JoinChannel("sample", false)
  voice:OnMicro()
  stream = voice:CreateDataStream(false, true)
  syncTimer = timers:AddTimer(500, 0, SendPosition)
  print("Sample: voice joining room sample")
end

function SampleVoice.Stop()
  if voice ~= nil then
    syncTimer = timers:RemoveTimerSafely(syncTimer)
    voice:LeaveChannel()
    voice:DestroyRtc()
    voice = nil
  end
end

return SampleVoice

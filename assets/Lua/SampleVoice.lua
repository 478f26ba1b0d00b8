-- The sample's voice room "sample". Without a relay it meets in this process: the app's own member
-- takes the microphone and a scripted singer (Velmora.SampleSinger) sings the packaged song and
-- sends where it is every half second. With a relay set (VELMORA_VOICE_RELAY) it joins the shared
-- room instead and sends a song position of its own every half second; start a relay with
-- "Velmora.App --voice-relay 4100" and two apps with VELMORA_VOICE_RELAY=127.0.0.1:4100 to see it,
-- or set VELMORA_VOICE_SERVER=http://127.0.0.1:8088/janus to meet in a Janus AudioBridge room
-- (there the voice is heard but the lyric sync does not pass). Either way a lyric-sync message
-- moves the lyric line, and the room's volume reports light the header's speaking lights through
-- SampleVoice.OnSpeaking(member, speaking), member "Me" or "Singer". SampleVoice.OnSong(playing) is
-- told when the scripted singer's song starts and stops.
local SampleVoice = {}
local KaraokeSample = require "KaraokeSample"

local Channel = "sample"
local Song = "Audio/Music/RoomTheme.ogg"
local CmdPlaying = 1

local timers = Velmora.GameMain.GetManager("Velmora.TimerManager")
local voice = nil
local singer = nil
local stream = 0
local position = 0
local syncTimer = 0

local function SendPosition()
  voice:SyncLrc(stream, CmdPlaying, position)
  position = (position + 500) % KaraokeSample.SongLength
end

local lights = { Me = false, Singer = false }

local function Light(member, speaking)
  if lights[member] ~= speaking then
    lights[member] = speaking
    print("Sample: voice light of " .. member .. (speaking and " on" or " off"))
  end
  if SampleVoice.OnSpeaking then SampleVoice.OnSpeaking(member, speaking) end
end

-- Each report names the members heard lately; a member speaks while the room finds voice in its sound.
local function OnVolumes(speakers, totalVolume)
  local me, other = false, false
  for i = 0, speakers.Length - 1 do
    local speaker = speakers[i]
    if speaker.Uid == voice.agent.LocalUid then
      me = me or speaker.Vad
    else
      other = other or speaker.Vad
    end
  end
  Light("Me", me)
  Light("Singer", other)
end

function SampleVoice.Start()
  local shared = Velmora.Sdk.Voice.VoiceEngine.UsesRelay
  voice = Velmora.ChatVoiceMgr.New()
  voice.syncLrcCallback = function(userId, streamId, cmd, time)
    print("Sample: voice sync from " .. userId .. " cmd " .. cmd .. " at " .. time .. " ms: " .. KaraokeSample.LineAt(time))
    KaraokeSample.Sync(time)
  end
  voice.onRoleVoiceState = function(isMicro)
    print("Sample: voice role is " .. (isMicro and "singer" or "listener"))
  end
  voice:JoinChannel(Channel, false)
  voice:OnMicro()
  voice.agent.OnVolumeIndication:Add(OnVolumes)
  if shared then
    stream = voice:CreateDataStream(false, true)
    syncTimer = timers:AddTimer(500, 0, SendPosition)
    print("Sample: voice joining room " .. Channel)
    return
  end
  singer = Velmora.SampleSinger.New()
  local result = singer:Sing(Channel, Song)
  if result ~= 0 then
    print("Sample: the scripted singer cannot sing (" .. result .. ")")
    singer = nil
    return
  end
  syncTimer = timers:AddTimer(500, 0, function() singer:SendPosition() end)
  if SampleVoice.OnSong then SampleVoice.OnSong(true) end
  print("Sample: voice joining room " .. Channel .. " in this app, with a scripted singer of " .. Song)
end

function SampleVoice.Stop()
  if voice ~= nil then
    syncTimer = timers:RemoveTimerSafely(syncTimer)
    if singer ~= nil then
      singer:Leave()
      singer = nil
      if SampleVoice.OnSong then SampleVoice.OnSong(false) end
    end
    voice:LeaveChannel()
    voice:DestroyRtc()
    voice = nil
  end
end

return SampleVoice

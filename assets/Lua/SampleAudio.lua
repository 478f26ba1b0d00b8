-- The sample's sound: a music loop that changes every eight seconds, by cross-fade and by fading
-- out and in by turns, and the effects of the sample window's button. While the voice room plays a
-- song (SampleVoice) the music holds, and goes on once the song stops.
local SampleAudio = {}

local Music = { "Audio/Music/MenuTheme", "Audio/Music/RoomTheme" }
local timers = Velmora.GameMain.GetManager("Velmora.TimerManager")
local switchTimer = 0
local playing = 1
local crossFade = true
local held = false

local function SwitchMusic()
  local audio = Velmora.AudioManager.Instance
  playing = playing % #Music + 1
  local transition = crossFade and Velmora.MusicTransition.CrossFade or Velmora.MusicTransition.LinearFade
  audio:PlayBGM(Music[playing], transition, 1.5)
  print("Sample: music to " .. Music[playing] .. (crossFade and " by cross-fade" or " by fade out and in"))
  crossFade = not crossFade
end

function SampleAudio.Start()
  local audio = Velmora.AudioManager.Instance
  audio:PlayBGM(Music[playing])
  print("Sample: music " .. audio.CurrentMusicClip.Name .. " at volume " .. audio.MusicVolume)
  switchTimer = timers:AddTimer(8000, 0, SwitchMusic)
end

-- Pauses the music and its changes while a song plays (hold true), resumes both after (false).
function SampleAudio.Hold(hold)
  if hold == held then return end
  held = hold
  local audio = Velmora.AudioManager.Instance
  if hold then
    switchTimer = timers:RemoveTimerSafely(switchTimer)
    audio:PauseBGM()
    print("Sample: music paused while the room's song plays")
  else
    audio:ResumeBGM()
    switchTimer = timers:AddTimer(8000, 0, SwitchMusic)
    print("Sample: music resumed")
  end
end

-- The button's click, then a chime once the click has played.
function SampleAudio.Click()
  local audio = Velmora.AudioManager.Instance
  audio:RepeatSFX("Audio/Sfx/Click", 1, function()
    audio:PlayOneShot("Audio/Sfx/Chime", nil)
  end)
end

function SampleAudio.Stop()
  switchTimer = timers:RemoveTimerSafely(switchTimer)
end

return SampleAudio

-- Sample song download: prepares one song's lyric and audio from the media root, then prints where
-- they landed. Off when VELMORA_MEDIA_ROOT is unset.
local SongSample = {}

local Code = "sample"

function SongSample.Run()
  local root = os.getenv("VELMORA_MEDIA_ROOT")
  if root == nil or root == "" then
    print("Sample: the song download sample is off (set VELMORA_MEDIA_ROOT to try it)")
    return
  end
  root = root:gsub("/+$", "") .. "/"
  local songs = Res.MusicResourceManager.Instance
  songs:PrepareMusic(Code, root .. "music/sample.mp3", root .. "music/sample.lrc")
  print("Sample: preparing song '" .. Code .. "' from " .. root)
  coroutine.wrap(function()
    while songs:Downloading() do
      WaitForSeconds(0.5)
    end
    print("Sample: song '" .. Code .. "' prepared (files in Lrc/ and Mp3/ of the data folder)")
  end)()
end

return SongSample

-- The sample voice room's karaoke: the song's lyric line sweeps along above the bottom bar in
-- time with the room's song position, and a 3D name plate floats over each avatar and follows it.
-- The position runs on the song's own clock; a lyric-sync message from another member of the room
-- (see SampleVoice) moves it to that member's position.
local Panels = require "Panels"
local KaraokeSample = {}

local TemplatePath = "UI/LyricLine"
local PlayerUid = "sample-female"

-- The sample song's lyrics: start time in ms and text, four seconds a line.
local Lines = {
  { 0, "Morning light on the harbour" },
  { 4000, "Boats are leaving one by one" },
  { 8000, "Sing along, the tide is turning" },
  { 12000, "Home before the day is done" },
}
KaraokeSample.SongLength = 16000
local SongLength = KaraokeSample.SongLength

-- The song's lyrics as an LRC text.
local function Lyrics()
  local lrc = {}
  for i, line in ipairs(Lines) do
    lrc[i] = string.format("[%02d:%05.2f]%s", math.floor(line[1] / 60000), line[1] % 60000 / 1000, line[2])
  end
  return table.concat(lrc, "\n")
end

-- The line sung at a song time.
function KaraokeSample.LineAt(time)
  time = time % SongLength
  local text = Lines[1][2]
  for _, line in ipairs(Lines) do
    if time >= line[1] then
      text = line[2]
    end
  end
  return text
end

local line = nil
local hud = nil
local songMs = 0

local function Tick(deltaTime)
  songMs = (songMs + deltaTime * 1000) % SongLength
  line:UpdateTime(math.floor(songMs))
end

-- A plate: the full name over the head, its first two characters small on the chest.
local function PlateTemplate()
  local template = SceneObject.New("NamePlate")
  local plate = template:AddComponent(typeof(Actor3DName))
  local function Text(name, size, y, color)
    local obj = SceneObject.New(name)
    obj.Transform:SetParent(template.Transform, false)
    obj.Transform.LocalPosition = Vector3.New(0, y, 0)
    local text = obj:AddComponent(typeof(TextMesh))
    text.FontSize = size
    text.Color = color
    return text
  end
  plate.uIName = Text("Name", 36, 430, Color.New(1, 0.9, 0, 1))
  plate.uIIconName = Text("Initials", 24, 200, Color.New(0.85, 0.9, 1, 1))
  template:SetActive(false)
  return template
end

function KaraokeSample.Start()
  local lyric = Panels.Make(TemplatePath)
  KaraokeSample.root = lyric
  line = lyric.Transform:Find("Current").SceneObject:GetComponent(typeof(Framework.UI.UILrcText))
  local path = os.tmpname()
  local file = assert(io.open(path, "w"))
  file:write(Lyrics())
  file:close()
  line:Play(path)
  UpdateBeat:Add(Tick)

  hud = Framework.HUD.HUDManager.Instance
  hud.nameTemplate = PlateTemplate()
  hud.PlayerUid = PlayerUid
  print("Sample: karaoke line playing")
end

-- Called with each avatar once it stands in the scene.
function KaraokeSample.Plate(avatar)
  hud:Add(avatar.UID, avatar.Transform, avatar.UID == PlayerUid and "Lin 琳" or "Kai 凯")
end

-- Another member's song position, from a lyric-sync message.
function KaraokeSample.Sync(time)
  songMs = time % SongLength
end

return KaraokeSample

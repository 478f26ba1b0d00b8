-- The sample voice room's karaoke: the song's lyric line sweeps along above the bottom bar in
-- time with the room's song position, and a 3D name plate floats over each avatar and follows it.
-- The position runs on the song's own clock; a lyric-sync message from another member of the room
-- (see SampleVoice) moves it to that member's position.
local KaraokeSample = {}

local TemplatePath = "UI/LyricLine"
local PlayerUid = "sample-female"

-- The sample song's lyrics, the same lines the voice sample names, four seconds each.
local Lyrics = table.concat({
  "[00:00.00]Morning light on the harbour",
  "[00:04.00]Boats are leaving one by one",
  "[00:08.00]Sing along, the tide is turning",
  "[00:12.00]Home before the day is done",
}, "\n")
local SongLength = 16000

local line = nil
local hud = nil
local songMs = 0

local function Tick(deltaTime)
  songMs = (songMs + deltaTime * 1000) % SongLength
  line:UpdateTime(math.floor(songMs))
  if KaraokeSample.OnTime then KaraokeSample.OnTime(songMs) end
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
  local fui = Framework.UI.FUI.Instance
  local template = PackagedAssets.Load(TemplatePath)
  if IsNil(template) then
    error("the lyric line template '" .. TemplatePath .. "' was not found")
  end
  local lyric = template:Instantiate(fui.uiRoot.Normal)
  KaraokeSample.root = lyric
  line = lyric.Transform:Find("Current").SceneObject:GetComponent(typeof(Framework.UI.UILrcText))
  local path = os.tmpname()
  local file = assert(io.open(path, "w"))
  file:write(Lyrics)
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

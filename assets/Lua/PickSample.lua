-- Picker sample: its button opens the album picker (on the desktop, the engine's file dialog or a
-- file dropped on the window); the picked PNG or JPEG is saved as the own head icon, uploaded when
-- the VELMORA_STORE_* settings are set, and shown beside the button from the local icon cache. The
-- panel opens on the storage screen (Open); Start listens for the picks once.
local Panels = require "Panels"
local PickSample = {}

local TemplatePath = "UI/PickPanel"
local waiting = false
local image = nil

local function show()
  local resources = Velmora.GameMain.Manager(typeof(Velmora.ResourcesManager))
  resources:LoadNetWorkSprite(LuaUtils.GetCurIconFileName(), function(sprite)
    image.Color = Color.New(1, 1, 1, 1)
    image.Sprite = sprite
    print("Sample: picked head icon shown " .. sprite.Texture.Width .. "x" .. sprite.Texture.Height)
  end)
end

-- The picker's panel under parent (a screen's body).
function PickSample.Open(parent)
  local view = Panels.Open(TemplatePath, parent)
  image = view:GetImage("Picked")
  view:GetButton("PickButton").OnClick:AddListener(function()
    print("Sample: pick a picture")
    LuaUtils.OpenAlbumAndCrop(1)
  end)
  return view
end

function PickSample.Start()
  local events = EventManager.instance
  events:RegisterLuaEventHandler(LuaEventID.OpenFileSuc, function()
    waiting = true
    print("Sample: picture picked")
  end)
  events:RegisterLuaEventHandler(LuaEventID.OpenFileTooBig, function()
    print("Sample: the picked picture is 5 MiB or more")
  end)
  -- The saved icon's upload ends the pick: its name, or "False" without storage.
  events:RegisterLuaEventHandler(LuaEventID.StoreUploadFileSuc, function(name)
    if not waiting then
      return
    end
    waiting = false
    if name == "False" then
      print("Sample: storage is off; the picture is shown locally")
    else
      print("Sample: picture uploaded as " .. name)
    end
    if not IsNil(image) then show() end
  end)
end

return PickSample

-- Object-storage sample: uploads one small picture and shows it back, loaded from the media root,
-- in the given image control as a head icon. Off unless the VELMORA_STORE_* settings are set. What
-- it printed is kept for its screen (Status).
local StorageSample = {}

local said = {}

local function Say(text)
  print(text)
  said[#said + 1] = text:gsub("^Sample: ", "")
end

function StorageSample.Status()
  return table.concat(said, "\n")
end

-- A 4 x 4 PNG in one colour.
local Picture = "\137\80\78\71\13\10\26\10\0\0\0\13\73\72\68\82\0\0\0\4\0\0\0\4\8\6\0\0\0\169\241\158\126\0\0\0\18\73\68\65\84\120\218\99\176\57\241\236\63\50\102\32\93\0\0\28\134\46\145\252\120\205\238\0\0\0\0\73\69\78\68\174\66\96\130"

local function timers()
  return Velmora.GameMain.Manager(typeof(Velmora.TimerManager))
end

-- Calls step every interval ms until it returns true, at most tries times; then gives up with the message.
local function retry(interval, tries, step, giveUp)
  local left = tries
  local id
  id = timers():AddTimer(interval, 0, function()
    left = left - 1
    if step() then
      timers():RemoveTimer(id)
    elseif left <= 0 then
      timers():RemoveTimer(id)
      Say(giveUp)
    end
  end)
end

-- Shows the uploaded picture once its address answers; a failed load calls nothing back, so it is tried again.
local function showBack(url, image, path)
  local shown = false
  local resources = Velmora.GameMain.Manager(typeof(Velmora.ResourcesManager))
  retry(500, 20, function()
    if shown then
      return true
    end
    resources:LoadNetWorkSprite(url, function(sprite)
      if shown then
        return
      end
      shown = true
      image.Color = Color.New(1, 1, 1, 1)
      image.Sprite = sprite
      os.remove(path)
      Say("Sample: head icon shown " .. sprite.Texture.Width .. "x" .. sprite.Texture.Height)
    end)
    return false
  end, "Sample: the uploaded picture did not come back")
end

-- One upload try: true once started, false while the storage client is still being made.
local function upload(path, image)
  local ok, result = pcall(LuaUtils.UploadImageToStoreReturnUrl, path, "Sample")
  if ok then
    Say("Sample: picture uploading to " .. result)
    showBack(result, image, path)
    return true
  end
  if string.find(tostring(result), "storage is off", 1, true) then
    os.remove(path)
    Say("Sample: storage sample is off (set VELMORA_STORE_ENDPOINT, VELMORA_STORE_BUCKET, VELMORA_STORE_FILE_SER and the key pair to try it)")
    return true
  end
  return false
end

function StorageSample.Start(image)
  -- tmpname makes the file it names; the picture goes beside it under a ".png" name.
  local base = os.tmpname()
  os.remove(base)
  local path = base .. ".png"
  local file = assert(io.open(path, "wb"))
  file:write(Picture)
  file:close()
  -- The storage client is made in the first frames; until then an upload raises and is tried again.
  if not upload(path, image) then
    retry(200, 50, function() return upload(path, image) end, "Sample: storage client not ready; the picture was not uploaded")
  end
end

return StorageSample

-- The chat window: the local chat store's conversation between the sample user and a friend, shown
-- as bubbles on both sides in a virtualised scroll view (drag it or turn the wheel), over a grid of
-- sticker cells. The first run writes a short conversation into the store; the field's text, sent
-- with the send button, is written to the store as the user's message and shows as a new bubble.
local Panels = require "Panels"
local ChatWindow = {}

local TemplatePath = "UI/ChatWindow"
local Me = 1001
local Friend = 2002
local FirstWords = {
  { Friend, "你好！今晚一起唱歌吗？" },
  { Me, "Hi! 好啊，几点？" },
  { Friend, "Eight o'clock in the karaoke room. Bring your best song, everyone is coming tonight." },
  { Me, "<b>Deal</b> — I will pick something slow." },
  { Friend, "太好了 👍" },
  { Me, "See you there!" },
  { Friend, "Don't be late this time :)" },
  { Me, "我保证。" },
}

-- The conversation, oldest first.
local function Conversation()
  local store = Chat.ChatRecordManager.Instance
  store:Init(Me)
  local page = store:GetChatRecordPage(Friend, 1)
  if page == nil or page.RecordList.Count == 0 then
    local now = LuaUtils.GetNowTimeStamp()
    for i, words in ipairs(FirstWords) do
      local speaker = words[1]
      store:InsertChatMessageRecord(speaker, speaker == Me and Friend or Me, now + i, words[2], 1, 1, nil)
    end
    page = store:GetChatRecordPage(Friend, 1)
  end
  local records = {}
  page.RecordList:ForEach(function(record) records[#records + 1] = record end)
  table.sort(records, function(a, b) return a.OccureTime < b.OccureTime end)
  return records
end

function ChatWindow.Open(onBack)
  local view, window = Panels.Open(TemplatePath)

  local records = Conversation()
  local messages = view:GetUIScrollView("Messages")
  messages.itemRenderer = function(vIndex, lIndex, item)
    local record = records[lIndex + 1]
    item:GetComponent(typeof(Framework.UI.UIChatItem)):SetContent(record.SpeakerID == Me, record.ContentRtf)
  end
  messages:GenerateCells(#records)
  messages:JumpTo(#records - 1, ScrollUI.Alignment.Lower)

  local compose = view:GetInputField("Compose")
  view:GetButton("SendButton").OnClick:AddListener(function()
    local text = compose.Text
    if text:match("^%s*$") then return end
    -- Never before the last message, so the new one sorts last.
    local time = math.max(LuaUtils.GetNowTimeStamp(), records[#records].OccureTime + 1)
    records[#records + 1] = Chat.ChatRecordManager.Instance:InsertChatMessageRecord(Me, Friend, time, text, 1, 1, nil)
    compose.Text = ""
    messages:GenerateCells(#records)
    messages:JumpTo(#records - 1, ScrollUI.Alignment.Lower)
    print("Sample: chat message sent: " .. text)
  end)

  view:GetUIGridView("Stickers"):GenerateCells(60)

  view:GetButton("BackButton").OnClick:AddListener(function()
    view:OnExit()
    window:Destroy()
    if onBack then onBack() end
  end)
  print("Sample: chat window open with " .. #records .. " messages")
  return view
end

return ChatWindow

-- The list window: fills a list of 10,000 numbered rows and a chat list of rows of three heights,
-- and closes again on its back button (then calls onBack, when given).
local Panels = require "Panels"
local ListWindow = {}

local TemplatePath = "UI/ListWindow"
local RowCount = 10000
local ChatCount = 12
local ChatHeights = { 36, 58, 80 }
local Bands = { Color.New(0.18, 0.44, 0.71, 1), Color.New(0.24, 0.36, 0.58, 1) }

local function Cell(item)
  return item:GetComponent(typeof(Framework.UI.UIListItem))
end

function ListWindow.Open(onBack)
  local view, window = Panels.Open(TemplatePath)

  -- Only the rows in view have a cell: the renderer fills the cell it is given for data item logicIndex.
  local rows = view:GetUIList("Rows")
  rows.itemRenderer = function(index, logicIndex, item)
    Cell(item):GetText().Text = "第 " .. (logicIndex + 1) .. " 行 / Row " .. (logicIndex + 1)
    item:GetComponent(typeof(Image)).Color = Bands[logicIndex % 2 + 1]
  end
  rows:SetNumItems(RowCount)

  -- Chat rows take their own heights; the list stacks them and pins a short chat to the bottom.
  local chat = view:GetUIList("Chat")
  chat.itemRenderer = function(index, logicIndex, item)
    Cell(item):GetText().Text = "消息 Message " .. (logicIndex + 1)
  end
  chat.itemCalcViewRect = function(logic)
    logic.itemRect_x = chat.itemRect.X
    logic.itemRect_y = ChatHeights[logic.LogicIndex % #ChatHeights + 1]
  end
  -- The chat list tells the window's keyboard adapter its free height; lifting stays off, since this
  -- screen has no text field to bring the keyboard up (lifted, the chat would cover the rows).
  chat:SetNumItems(ChatCount)

  view:GetButton("BackButton").OnClick:AddListener(function()
    view:OnExit()
    window:Destroy()
    if onBack then onBack() end
  end)
  print("Sample: list window open with " .. rows.numItems .. " rows")
  return view
end

return ListWindow

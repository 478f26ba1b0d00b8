-- The main screen's bottom bar: each button opens a screen of its own in place of the main one,
-- and each screen's back button brings the main screen back.
local MainScreen = require "MainScreen"
local ChatWindow = require "ChatWindow"
local ListWindow = require "ListWindow"
local PingSample = require "PingSample"
local WebSocketSample = require "WebSocketSample"
local StorageSample = require "StorageSample"
local PickSample = require "PickSample"
local FacadeSample = require "FacadeSample"
local SampleWindow = require "SampleWindow"
local SampleScreen = require "SampleScreen"

local RoomScreens = {}

-- The storage screen: the storage sample's state, the picture picker and the platform facades.
function RoomScreens.OpenStorage(onBack)
  local _, body = SampleScreen.Open("存储 Storage", StorageSample.Status, function()
    FacadeSample.Stop()
    if onBack then onBack() end
  end)
  PickSample.Open(body)
  FacadeSample.Open(body)
end

function RoomScreens.OpenWebSocket(onBack)
  SampleScreen.Open("连接 WebSocket", WebSocketSample.Status, onBack)
end

function RoomScreens.Start()
  MainScreen.Button("ChatButton", ChatWindow.Open)
  MainScreen.Button("ListButton", ListWindow.Open)
  MainScreen.Button("PingButton", PingSample.Open)
  MainScreen.Button("NetButton", RoomScreens.OpenWebSocket)
  MainScreen.Button("StoreButton", RoomScreens.OpenStorage)
  MainScreen.Button("MoreButton", SampleWindow.Open)
end

return RoomScreens

-- Sample entry script: the app's main screen over the room's scene, built from the sample modules
-- (docs/sample-tour.md says which module drives which part of the screen).
local App = require "App"
local MainScreen = require "MainScreen"
local RoomScreens = require "RoomScreens"
local WebSocketSample = require "WebSocketSample"
local PingSample = require "PingSample"
local SampleAudio = require "SampleAudio"
local RestSample = require "RestSample"
local Avatars = require "Avatars"
local TapPickSample = require "TapPickSample"
local StorageSample = require "StorageSample"
local SongSample = require "SongSample"
local SampleVoice = require "SampleVoice"
local VoiceSample = require "VoiceSample"
local PickSample = require "PickSample"
local PhysicsSample = require "PhysicsSample"
local KaraokeSample = require "KaraokeSample"
local FacadeSample = require "FacadeSample"
local StickSample = require "StickSample"
local ThrowSample = require "ThrowSample"
local RenderSample = require "RenderSample"
local StageSample = require "StageSample"

-- The scripted singer's light is on while a line is sung (the first three of its four seconds);
-- the own member's stays off without a microphone.
local function Speaking(songMs)
  MainScreen.Speaking("Singer", songMs % 4000 < 3000)
end

function Main()
  App.Start()
  SampleAudio.Start()
  local main = MainScreen.Open()
  MainScreen.Speaking("Me", false)
  KaraokeSample.Start()
  MainScreen.Part(KaraokeSample.root)
  KaraokeSample.OnTime = Speaking
  WebSocketSample.Start()
  RestSample.Run()
  TapPickSample.Start(Avatars)
  ThrowSample.Start(Avatars)
  RenderSample.Start()
  Avatars.Start()
  StorageSample.Start(main:GetImage("MeHead"))
  SongSample.Run()
  SampleVoice.Start()
  VoiceSample.Start()
  PickSample.Start()
  PhysicsSample.Start()
  FacadeSample.Start()
  MainScreen.Part(StickSample.Start(main).SceneObject)
  StageSample.Start()
  RoomScreens.Start()
  PingSample.Start(function() MainScreen.Switch(PingSample.Open) end)
end

-- Scene loads after the first scene, with the scene's build index.
function OnLevelWasLoaded(buildIndex)
  print("Sample: scene " .. buildIndex .. " loaded")
end

function OnApplicationQuit()
  SampleAudio.Stop()
  Avatars.Quit()
  SampleVoice.Stop()
  FacadeSample.Stop()
  App.Quit()
end

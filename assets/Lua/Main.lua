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
local ScreenTypeSample = require "ScreenTypeSample"

function Main()
  App.Start()
  SampleAudio.Start()
  local main = MainScreen.Open()
  MainScreen.Speaking("Me", false)
  KaraokeSample.Start()
  MainScreen.Part(KaraokeSample.root)
  WebSocketSample.Start()
  RestSample.Run()
  TapPickSample.Start(Avatars)
  ThrowSample.Start(Avatars)
  PhysicsSample.Start(Avatars)
  ScreenTypeSample.Start(PhysicsSample.rig, main)
  RenderSample.Start()
  Avatars.Start()
  StorageSample.Start(main:GetImage("MeHead"))
  SongSample.Run()
  SampleVoice.OnSpeaking = MainScreen.Speaking
  SampleVoice.OnSong = SampleAudio.Hold
  SampleVoice.Start()
  VoiceSample.Start()
  PickSample.Start()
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
  -- The voice first: its song's end resumes the music's changes, which SampleAudio.Stop then ends.
  SampleVoice.Stop()
  SampleAudio.Stop()
  Avatars.Quit()
  FacadeSample.Stop()
  App.Quit()
end

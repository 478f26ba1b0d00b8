-- Sample entry script: shows the road from the host into the scripts and back.
local App = require "App"
local SampleWindow = require "SampleWindow"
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

function Main()
  App.Start()
  SampleAudio.Start()
  local window = SampleWindow.Open()
  KaraokeSample.Start()
  WebSocketSample.Start()
  PingSample.Start()
  RestSample.Run()
  TapPickSample.Start(Avatars)
  ThrowSample.Start(Avatars)
  RenderSample.Start()
  Avatars.Start()
  StorageSample.Start(window:GetImage("Logo"))
  SongSample.Run()
  SampleVoice.Start()
  VoiceSample.Start()
  PickSample.Start()
  PhysicsSample.Start()
  FacadeSample.Start()
  StickSample.Start()
  StageSample.Start()
end

-- Scene loads after the first scene, with the scene's build index.
function OnLevelWasLoaded(buildIndex)
  print("Sample: scene " .. buildIndex .. " loaded")
end

function OnApplicationQuit()
  SampleAudio.Stop()
  Avatars.Quit()
  SampleVoice.Stop()
  App.Quit()
end

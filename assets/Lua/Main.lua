-- Sample entry script: shows the road from the host into the scripts and back.
local App = require "App"
local SampleWindow = require "SampleWindow"
local RestSample = require "RestSample"

function Main()
  App.Start()
  SampleWindow.Open()
  RestSample.Run()
end

-- Scene loads after the first scene, with the scene's build index.
function OnLevelWasLoaded(buildIndex)
  print("Sample: scene " .. buildIndex .. " loaded")
end

function OnApplicationQuit()
  App.Quit()
end

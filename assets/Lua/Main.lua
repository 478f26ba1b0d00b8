-- Sample entry script: shows the road from the host into the scripts and back.
local App = require "App"
local SampleWindow = require "SampleWindow"
local Avatars = require "Avatars"

function Main()
  App.Start()
  SampleWindow.Open()
  Avatars.Start()
end

-- Scene loads after the first scene, with the scene's build index.
function OnLevelWasLoaded(buildIndex)
  print("Sample: scene " .. buildIndex .. " loaded")
end

function OnApplicationQuit()
  Avatars.Quit()
  App.Quit()
end

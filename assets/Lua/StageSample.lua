-- Sample stage: a crowd of 288 instanced dancers bobbing and turning along a key-frame track, a
-- plexus of particles joined by lines that pulses on the music's beat through SetWave, and a
-- ripple spreading on the floor. It stands far behind the avatars in the main view.
local StageSample = {}

local BEAT = 0.5

local function Crowd()
  local obj = SceneObject.New("Crowd")
  obj:SetActive(false)
  obj.Transform.LocalPosition = Vector3.New(0, 0, -40)
  local crowd = obj:AddComponent(typeof(AnimInstancing))
  crowd.mesh = Mesh.Cube()
  crowd.material = Material.New("Dancer", "Lit")
  crowd.jsonAsset = PackagedAssets.Load("Stage/DancerTrack")
  crowd.leftBottom = Vector3.New(-18, -8, 0)
  crowd.leftTop = Vector3.New(-18, 6, 0)
  crowd.rightTop = Vector3.New(18, 6, 0)
  crowd.rightBottom = Vector3.New(18, -8, 0)
  crowd.count = Vector2.New(24, 12)
  crowd.randomColors:Add(Color.New(1, 0.3, 0.4, 1))
  crowd.randomColors:Add(Color.New(0.3, 0.8, 1, 1))
  crowd.randomColors:Add(Color.New(1, 0.85, 0.3, 1))
  obj:SetActive(true)
  return crowd
end

local function Plexus()
  local line = SceneObject.New("PlexusLine")
  local template = line:AddComponent(typeof(LineRenderer))
  template.StartWidth = 0.04
  template.EndWidth = 0.04
  template.StartColor = Color.New(0.6, 0.9, 1, 0.8)
  template.EndColor = Color.New(0.6, 0.9, 1, 0.8)
  line:SetActive(false)

  local obj = SceneObject.New("Plexus")
  obj.Transform.LocalPosition = Vector3.New(0, 1, -14)
  local system = obj:AddComponent(typeof(ParticleSystem))
  system.EmissionRate = 12
  system.StartLifetime = 6
  system.StartSpeed = 0.4
  system.StartSize = 0.08
  system.ConeAngle = 180
  system.MaxParticles = 80
  system.StartColor = Color.New(0.7, 0.9, 1, 1)
  local plexus = obj:AddComponent(typeof(Effects.ParticlePlexus))
  plexus.lineRendererTemplate = template
  plexus.maxDistance = 1.2
  plexus.alwaysUpdate = true
  plexus.maxEmissionParticle = Color.New(0.5, 0.4, 1, 0)
  plexus.curve = AnimationCurve.EaseInOut(0, 0, 0.25, 1)
  return plexus
end

local function Floor()
  local obj = SceneObject.New("RippleFloor")
  obj.Transform.LocalPosition = Vector3.New(0, -9, -40)
  obj.Transform.LocalScale = Vector3.New(40, 0.2, 10)
  local look = obj:AddComponent(typeof(MeshRenderer))
  look.Mesh = Mesh.Cube()
  look.SharedMaterial = Material.New("RippleFloor", "Lit")
  return obj:AddComponent(typeof(Ripple))
end

function StageSample.Start()
  Crowd()
  local plexus = Plexus()
  local ripple = Floor()
  -- On every beat of the music the plexus swells, every fourth a little more, and the ripple restarts.
  coroutine.wrap(function()
    local beat = 0
    while true do
      WaitForSeconds(BEAT)
      beat = beat + 1
      if IsNil(plexus) then return end
      plexus:SetWave(beat % 4 == 0 and 1 or 0.5)
      if beat % 8 == 0 then ripple:SetWaveAmplitude(1) end
    end
  end)()
end

return StageSample

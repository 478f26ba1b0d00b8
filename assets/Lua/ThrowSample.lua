-- Sample throw: three seconds after both avatars stand, a small gold box starts flying from one to
-- the other and back on an arc (up and behind them on the way, down onto the catcher), every two
-- seconds. The wait keeps the first frames' pictures of the avatars clear of it.
local ThrowSample = {}

local placed = {}

local function MakeGift()
  local gift = SceneObject.New("Gift")
  gift.Transform.LocalScale = Vector3.New(0.12, 0.12, 0.12)
  local look = gift:AddComponent(typeof(MeshRenderer))
  look.Mesh = Mesh.Cube()
  look.Color = Color.New(1, 0.8, 0.2, 1)
  local throw = gift:AddComponent(typeof(ThrowObjectMove))
  throw.speed = 0.04
  throw.offset_Position = Vector3.New(0, 0.8, -0.3)
  -- t runs from 1 at the throw to 0 at the catch: the arc is highest halfway.
  throw.yCurve = AnimationCurve.New(Keyframe.New(0, 0, 2, 2), Keyframe.New(0.5, 1, 0, 0), Keyframe.New(1, 0, -2, -2))
  throw.zCurve = AnimationCurve.New(Keyframe.New(0, 0, 2, 2), Keyframe.New(0.5, 1, 0, 0), Keyframe.New(1, 0, -2, -2))
  return gift, throw
end

local function Hand(avatar)
  local hand = SceneObject.New("Hand")
  hand.Transform:SetParent(avatar.Transform, false)
  hand.Transform.LocalPosition = Vector3.New(0, 1.1, 0.2)
  return hand.Transform
end

local function StartThrowing()
  local hands = { Hand(placed[1]), Hand(placed[2]) }
  local catcher = 2
  coroutine.wrap(function()
    WaitForSeconds(3)
    local gift, throw = MakeGift()
    gift.Transform.Position = hands[1].Position
    while not IsNil(gift) do
      if not throw.moving then
        throw.targetTransform = hands[catcher]
        print("Sample: gift thrown to " .. placed[catcher].SceneObject.Name)
        catcher = 3 - catcher
      end
      WaitForSeconds(2)
    end
  end)()
end

function ThrowSample.Start(avatars)
  local before = avatars.OnPlaced
  avatars.OnPlaced = function(avatar)
    if before then before(avatar) end
    placed[#placed + 1] = avatar
    if #placed == 2 then StartThrowing() end
  end
end

return ThrowSample

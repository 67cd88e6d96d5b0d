-- The demo game's entry script. The host runs it once its scripts are found, then calls Main;
-- from then on the per-frame events drive the game.

FrameCount = 0

local function OnUpdate(deltaTime, unscaledDeltaTime)
  FrameCount = FrameCount + 1
end

function Main()
  Util.Log("Main: the demo's scripts are running")
  UpdateBeat:Add(OnUpdate)
end

-- The entry script: the host runs it once the scripts are found and calls Main; from then on the
-- per-frame events (UpdateBeat, LateUpdateBeat, FixedUpdateBeat) drive the game.

local function OnUpdate(deltaTime, unscaledDeltaTime)
end

function Main()
  Util.Log("Main: the scripts of {{Title}} are running")
  UpdateBeat:Add(OnUpdate)
end

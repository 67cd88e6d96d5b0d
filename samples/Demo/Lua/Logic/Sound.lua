-- Sounds through the host's sound manager: the clips are audio assets of the bundle "audio"
-- (Bundles/Audio), loaded on first use.

local Sound = {}

local function manager() return LuaHelper.GetSoundManager() end

function Sound.Click()
  local m = manager()
  if m ~= nil then m:PlaySound("audio", "click") end
end

function Sound.Play(clip)
  local m = manager()
  if m ~= nil then m:PlaySound("audio", clip) end
end

return Sound

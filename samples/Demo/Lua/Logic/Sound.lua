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

-- Plays `clip` as the music unless it is already the one playing.
local playing = nil
function Sound.Music(clip)
  local m = manager()
  if m == nil or playing == clip then return end
  playing = clip
  m:PlayBackgroundSound("audio", clip)
end

return Sound

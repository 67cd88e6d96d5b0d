-- The start-up table: the host calls these functions during start-up, in this order:
-- SetGameVersion and SetVerify (when the data folder has a version file), SetGamePlatform,
-- SetGameConf (the text of StreamingAssets/gameconf.json), OnInitOK; OnDestroy when the game quits,
-- OnProcCmd for commands from the remote log server, OnBackPressed for the back key.

local cjson = require("cjson.safe")
require("Logic.UIManager")

Game = Game or {}

function Game.SetGameVersion(appVersion, dataVersion)
  Game.appVersion, Game.dataVersion = appVersion, dataVersion
end

function Game.SetVerify(isVerify)
  Game.verify = isVerify
end

function Game.SetGamePlatform(platform)
  Game.platform = platform
end

function Game.SetGameConf(confText)
  Game.conf = cjson.decode(confText) or {}
end

function Game.OnInitOK()
  Util.Log("Game.OnInitOK: start-up finished")
  UIManager.Open("ui/main", "MainForm", "Normal", "Logic.UI.MainForm")
  -- The first screen is up: the update panel can go.
  local gameManager = LuaHelper.GetGameManager()
  if gameManager ~= nil then gameManager:InitFinished() end
  -- The host's developer overlay (on "GlobalGenerator") reports the start-up; the game's screen takes over.
  local overlay = GameObject.Find("GlobalGenerator")
  if overlay ~= nil then overlay:SetActive(false) end
end

-- Debug mode: called with the names of the modules just reloaded, after their new code went into the
-- tables the game holds and before the open forms re-open with it. Refresh what the game keeps elsewhere.
function Game.OnReload(...)
end

function Game.OnDestroy()
end

function Game.OnProcCmd(cmd)
  Util.Log("Game.OnProcCmd: " .. tostring(cmd))
end

function Game.OnBackPressed()
end

return Game

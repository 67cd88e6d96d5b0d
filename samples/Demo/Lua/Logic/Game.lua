-- The demo game's start-up table: the host calls these functions during start-up, in this order:
-- SetGameVersion and SetVerify (when the data folder has a version file), SetGamePlatform,
-- SetGameConf (when there is a configuration), OnInitOK; OnDestroy when it shuts down; OnProcCmd for
-- commands from the remote log server; OnBackPressed for the back key.

local cjson = require("cjson.safe")
local ContentInfo = require("Logic.ContentInfo")
local Login = require("Logic.Login")

Game = Game or {}

function Game.SetGameVersion(appVersion, dataVersion)
  Game.appVersion, Game.dataVersion = appVersion, dataVersion
  Util.Log("Game.SetGameVersion: application " .. tostring(appVersion) .. ", data " .. tostring(dataVersion))
end

function Game.SetVerify(isVerify)
  Game.verify = isVerify
  Util.Log("Game.SetVerify: " .. tostring(isVerify))
end

function Game.SetGamePlatform(platform)
  Game.platform = platform
  Util.Log("Game.SetGamePlatform: " .. tostring(platform))
end

function Game.SetGameConf(confText)
  local conf = cjson.decode(confText)
  if type(conf) ~= "table" then
    Util.LogError("Game.SetGameConf: the configuration is not a JSON object: " .. tostring(confText))
    return
  end
  Game.conf = conf
  Util.Log("Game.SetGameConf: host " .. tostring(conf.host) .. ", port " .. tostring(conf.port))
end

-- A title line on a canvas of its own, so a run shows that the scripts took over.
local function ShowTitle()
  local canvasObject = GameObject.New("DemoCanvas", typeof(RectTransform))
  local canvas = canvasObject:AddComponent(typeof(Canvas))
  canvas.sortingOrder = 100
  local titleObject = GameObject.New("DemoTitle", typeof(RectTransform), canvasObject.transform)
  local rect = titleObject.transform
  rect.sizeDelta = Vector2.New(1100, 100)
  rect.anchoredPosition = Vector2.New(0, -200)
  local title = titleObject:AddComponent(typeof(Text))
  title.font = Font.GetDefault()
  title.fontSize = 32
  title.alignment = TextAnchor.MiddleCenter
  title.color = Color.New(1, 0.85, 0.4, 1)
  title.text = "Kestrel Demo: " .. tostring(Game.platform or "PC") .. ", content " .. ContentInfo.version
    .. " (" .. ContentInfo.origin .. ")"
  return title
end

-- A second line under the title with the game server's answer to the login.
local function ShowLogin(reply)
  Game.login = reply
  local text = reply.ok and ("logged in as '" .. tostring(reply.account) .. "', role " .. tostring(reply.role_id))
    or ("login refused: " .. tostring(reply.error))
  Util.Log("Game: " .. text)
  if Game.title ~= nil then Game.title.text = Game.title.text .. "\n" .. text end
end

function Game.OnInitOK()
  Game.initialized = true
  Game.title = ShowTitle()
  Util.Log("Game.OnInitOK: start-up finished, content " .. ContentInfo.version .. " (" .. ContentInfo.origin .. ")")
  -- The first screen is up: the update panel can go.
  local gameManager = LuaHelper.GetGameManager()
  if gameManager ~= nil then gameManager:InitFinished() end
  if Game.conf ~= nil and Game.conf.host ~= nil then
    Login.Start(Game.conf.host, tonumber(Game.conf.port) or 0, "demo", ShowLogin)
  end
end

function Game.OnDestroy()
  Util.Log("Game.OnDestroy")
end

function Game.OnProcCmd(cmd)
  Util.Log("Game.OnProcCmd: " .. tostring(cmd))
end

function Game.OnBackPressed()
  Util.Log("Game.OnBackPressed")
end

return Game

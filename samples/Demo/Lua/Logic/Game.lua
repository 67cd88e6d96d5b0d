-- The demo game's start-up table: the host calls these functions during start-up, in this order:
-- SetGameVersion and SetVerify (when the data folder has a version file), SetGamePlatform,
-- SetGameConf (when there is a configuration), OnInitOK; OnDestroy when it shuts down; OnProcCmd for
-- commands from the remote log server; OnBackPressed for the back key.

local cjson = require("cjson.safe")
local ContentInfo = require("Logic.ContentInfo")
local Proto = require("Logic.Proto")
local Login = require("Logic.Login")
local Chat = require("Logic.Chat")
local ChatForm = require("Logic.UI.ChatForm")
require("Logic.UIManager")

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

-- The one screen: the chat form, opened through the host's UI form manager.
local function OpenChat()
  ChatForm:SetTitle("Kestrel Demo · " .. tostring(Game.platform or "PC") .. " · content " .. ContentInfo.version
    .. " (" .. ContentInfo.origin .. ")")
  UIManager.Open("ui/chat", "ChatForm", "Normal", ChatForm)
end

-- The game server's answer to the login: the status line, and a first chat line to say hello.
local function OnLogin(reply)
  Game.login = reply
  local text = reply.ok and ("logged in as '" .. tostring(reply.account) .. "', role " .. tostring(reply.role_id))
    or ("login refused: " .. tostring(reply.error))
  Util.Log("Game: " .. text)
  ChatForm:SetStatus(text .. " · " .. Game.conf.host .. ":" .. tostring(Game.conf.port))
  if not reply.ok then return end
  ChatForm:SetAccount(reply.account)
  ChatForm:AddSystemLine("You joined the chat as " .. reply.account .. ".")
  Chat.Say("hello from Kestrel " .. ContentInfo.version .. "!")
end

local function OnConnectionStatus(status)
  if status == "ECS_SUCCESSED" then
    ChatForm:AddSystemLine("Connected to the game server at " .. Game.conf.host .. ":" .. tostring(Game.conf.port) .. ".")
  elseif status == "ECS_FAILURE" then
    ChatForm:SetStatus("the game server cannot be reached")
  elseif status == "ESC_DISCONNECT" then
    ChatForm:SetStatus("disconnected from the game server")
    ChatForm:AddSystemLine("The connection closed.")
  end
end

function Game.OnInitOK()
  Game.initialized = true
  Util.Log("Game.OnInitOK: start-up finished, content " .. ContentInfo.version .. " (" .. ContentInfo.origin .. ")")
  OpenChat()
  -- The first screen is up: the update panel can go.
  local gameManager = LuaHelper.GetGameManager()
  if gameManager ~= nil then gameManager:InitFinished() end
  -- The host's developer overlay (on "GlobalGenerator") reports the start-up; the game's screen takes over.
  local overlay = GameObject.Find("GlobalGenerator")
  if overlay ~= nil then overlay:SetActive(false) end
  -- The messages come with the bundles; the login waits for them.
  Proto.Load(function(ok)
    if not ok then
      ChatForm:SetStatus("the game's messages could not be loaded")
      return
    end
    if Game.conf == nil or Game.conf.host == nil then
      ChatForm:SetStatus("no game server configured (StreamingAssets/gameconf.json)")
      return
    end
    Chat.Listen(function(notice) ChatForm:AddNotice(notice) end)
    Chat.Start()
    Login.Start(Game.conf.host, tonumber(Game.conf.port) or 0, "demo", OnLogin, OnConnectionStatus)
  end)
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

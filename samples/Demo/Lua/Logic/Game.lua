-- The demo game's start-up table: the host calls these functions during start-up, in this order:
-- SetGameVersion and SetVerify (when the data folder has a version file), SetGamePlatform,
-- SetGameConf (when there is a configuration), OnInitOK; OnDestroy when it shuts down; OnProcCmd for
-- commands from the remote log server; OnBackPressed for the back key.

local cjson = require("cjson.safe")
local ContentInfo = require("Logic.ContentInfo")
local Proto = require("Logic.Proto")
local Login = require("Logic.Login")
local Chat = require("Logic.Chat")
local Coins = require("Logic.Coins")
local Texts = require("Logic.Texts")
local Screens = require("Logic.Screens")
local Diagnostics = require("Logic.Diagnostics")
local DevCommands = require("Logic.DevCommands")
local Tutorial = require("Logic.Tutorial")
local ChatForm = require("Logic.UI.ChatForm")
local MenuForm = require("Logic.UI.MenuForm")
local LeaderboardForm = require("Logic.UI.LeaderboardForm")
local MapForm = require("Logic.UI.MapForm")
local IntroForm = require("Logic.UI.IntroForm")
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
  Util.Log("Game.SetGameConf: host " .. tostring(conf.host) .. ", port " .. tostring(conf.port)
    .. (conf.log and (", log server " .. tostring(conf.log)) or ""))
end

-- Every screen shows the same status line: the connection and the login, in the player's language
-- (a game text key and its arguments, made again when the language changes).
local status = { key = "status_connecting", args = {} }

local function ShowStatus()
  local text = Texts.TABLE[status.key] and Texts.Get(status.key, unpack(status.args)) or status.key
  Game.status = text
  MenuForm:SetStatus(text)
  ChatForm:SetStatus(text)
end

local function SetStatus(key, ...)
  status = { key = key, args = { ... } }
  ShowStatus()
end

Texts.OnChange(ShowStatus)

local function AddScreens()
  Screens.Add("menu", "ui/menu", "MenuForm", MenuForm)
  Screens.Add("chat", "ui/chat", "ChatForm", ChatForm)
  Screens.Add("leaderboard", "ui/leaderboard", "LeaderboardForm", LeaderboardForm)
  Screens.Add("map", "ui/map", "MapForm", MapForm)
  Screens.Add("intro", "ui/intro", "IntroForm", IntroForm)
  MenuForm.onScreen = function(name)
    if name == "tutorial" then Tutorial.Start() else Screens.Show(name) end
  end
  local back = function() Screens.Show("menu") end
  ChatForm.onBack, LeaderboardForm.onBack, MapForm.onBack, IntroForm.onDone = back, back, back, back
  local title = "Kestrel Demo · content " .. ContentInfo.version
  MenuForm:SetTitle(title)
  local function chatTitle() ChatForm:SetTitle(title .. " · " .. Texts.Get("menu_chat")) end
  chatTitle()
  Texts.OnChange(chatTitle)
end

-- The game server's answer to the login: the status line, and a first chat line to say hello.
local function OnLogin(reply)
  Game.login = reply
  if not reply.ok then
    Util.Log("Game: login refused: " .. tostring(reply.error))
    SetStatus("login refused: " .. tostring(reply.error))
    return
  end
  Util.Log("Game: logged in as '" .. tostring(reply.account) .. "', role " .. tostring(reply.role_id))
  SetStatus("status_logged_in", reply.account, ContentInfo.version .. " (" .. ContentInfo.origin .. ")")
  Coins.Add(0, "balance")
  ChatForm:SetAccount(reply.account)
  ChatForm:AddSystemLine("You joined the chat as " .. reply.account .. ".")
  Chat.Say("hello from Kestrel " .. ContentInfo.version .. "!")
end

local function OnConnectionStatus(status)
  if status == "ECS_SUCCESSED" then
    ChatForm:AddSystemLine("Connected to the game server at " .. Game.conf.host .. ":" .. tostring(Game.conf.port) .. ".")
  elseif status == "ECS_FAILURE" then
    SetStatus("status_unreachable")
  elseif status == "ESC_DISCONNECT" then
    SetStatus("status_disconnected")
    ChatForm:AddSystemLine("The connection closed.")
  end
end

function Game.OnInitOK()
  Game.initialized = true
  Util.Log("Game.OnInitOK: start-up finished, content " .. ContentInfo.version .. " (" .. ContentInfo.origin .. ")")
  -- The host took the language chosen on an earlier run; the game's texts follow it.
  Texts.Apply(Lang.instance():GetCurrentLang())
  Util.Log("Game: language " .. tostring(Texts.Current()))
  Diagnostics.Start()
  AddScreens()
  SetStatus("status_connecting")
  Screens.Show("menu")
  -- The first screen is up: the update panel can go.
  local gameManager = LuaHelper.GetGameManager()
  if gameManager ~= nil then gameManager:InitFinished() end
  -- The host's developer overlay (on "GlobalGenerator") reports the start-up; the game's screen takes over.
  local overlay = GameObject.Find("GlobalGenerator")
  if overlay ~= nil then overlay:SetActive(false) end
  if Game.conf ~= nil then Diagnostics.StartRemoteLog(Game.conf.log) end
  Tutorial.StartOnFirstRun()
  -- The messages come with the bundles; the login waits for them.
  Proto.Load(function(ok)
    if not ok then
      SetStatus("the game's messages could not be loaded")
      return
    end
    if Game.conf == nil or Game.conf.host == nil then
      SetStatus("no game server configured (StreamingAssets/gameconf.json)")
      return
    end
    Chat.Listen(function(notice) ChatForm:AddNotice(notice) end)
    Chat.Start()
    Coins.Start()
    LeaderboardForm.Start()
    Login.Start(Game.conf.host, tonumber(Game.conf.port) or 0, "demo", OnLogin, OnConnectionStatus)
  end)
end

function Game.OnDestroy()
  Util.Log("Game.OnDestroy")
end

-- A command typed at the development log server (see Logic/DevCommands.lua).
function Game.OnProcCmd(cmd)
  Util.Log("Game.OnProcCmd: " .. tostring(cmd))
  DevCommands.Run(cmd)
end

function Game.OnBackPressed()
  Util.Log("Game.OnBackPressed")
end

return Game

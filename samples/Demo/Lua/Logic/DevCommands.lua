-- Commands typed at the development log server (Kestrel.DevServer logs), which the remote log
-- hands to Game.OnProcCmd. "help" lists them; anything else is answered with a warning, which the
-- remote log sends back to the server's console.

local Coins = require("Logic.Coins")
local Texts = require("Logic.Texts")
local Screens = require("Logic.Screens")
local Diagnostics = require("Logic.Diagnostics")

local DevCommands = {}

local SHOT_NAME = "^[%w_%-]+$"

local commands = {
  { pattern = "^give (%d+) coins?$", usage = "give N coins", run = function(n)
      local amount = tonumber(n)
      if amount < 1 or amount > 1000000 then return "give: 1 to 1000000 coins at a time" end
      Coins.Add(amount, "log server")
    end },
  { pattern = "^open (%a+)$", usage = "open menu|leaderboard|map|chat|intro", run = function(name)
      if not Screens.Show(name) then return "open: no screen '" .. name .. "'" end
    end },
  { pattern = "^lang (%d)$", usage = "lang 0|1|2|3 (simplified Chinese, traditional Chinese, English, Korean)", run = function(n)
      local langType = tonumber(n)
      if Texts.LANGUAGES[langType + 1] == nil then return "lang: 0 to " .. (#Texts.LANGUAGES - 1) end
      Texts.Choose(langType)
      require("Logic.UI.MenuForm"):Refresh()
    end },
  { pattern = "^scroll leaderboard (%d+)$", usage = "scroll leaderboard ROW", run = function(row)
      require("Logic.UI.LeaderboardForm"):ScrollToRow(tonumber(row))
    end },
  { pattern = "^map$", usage = "map (the orbit camera, coins and hits)", run = function()
      Util.Log("DevCommands: map: " .. require("Logic.UI.MapForm"):Describe())
    end },
  { pattern = "^hit (%a+)$", usage = "hit PLACE (on the map)", run = function(name)
      if not require("Logic.UI.MapForm"):Hit(name) then return "hit: no place '" .. name .. "' on the map" end
    end },
  { pattern = "^notch (%a+)$", usage = "notch on|off", run = function(state) Diagnostics.SetNotch(state == "on") end },
  { pattern = "^overlay (%a+) (%a+)$", usage = "overlay fps|memory on|off", run = function(which, state)
      local name = ({ fps = "FrameRate", memory = "Memory" })[which]
      if name == nil then return "overlay: fps or memory" end
      Diagnostics.Show(name, state == "on")
    end },
  -- A screenshot of the next frame, as <data folder>/shots/NAME.png (a plain name: no folders).
  { pattern = "^shot (%S+)$", usage = "shot NAME", run = function(name)
      if not name:match(SHOT_NAME) then return "shot: the name is letters, digits, '-' and '_'" end
      local path = Util.DataPath .. "shots/" .. name .. ".png"
      ScreenCapture.CaptureScreenshot(path)
      Util.Log("DevCommands: screenshot " .. path)
    end },
}

function DevCommands.Run(text)
  -- The remote log leaves a frame's terminator in the text.
  local cmd = tostring(text):gsub("%z", ""):match("^%s*(.-)%s*$")
  if cmd == "help" then
    for _, c in ipairs(commands) do Util.Log("DevCommands: " .. c.usage) end
    return
  end
  for _, c in ipairs(commands) do
    local captures = { cmd:match(c.pattern) }
    if #captures > 0 then
      local err = c.run(unpack(captures))
      if err ~= nil then Util.LogWarning("DevCommands: " .. err) end
      return
    end
  end
  Util.LogWarning("DevCommands: unknown command '" .. cmd .. "' (try help)")
end

return DevCommands

-- The developer's switches: the host's frame-rate and memory overlays (objects of the start scene,
-- shown or hidden; the choice is kept in the settings), a simulated phone notch (the screen's safe
-- area shrinks, and the start scene's SafeAreaRect keeps every form inside it), and the remote log,
-- which sends every log line to the development log server and takes its commands (Game.OnProcCmd).

local Diagnostics = {}

local NOTCH_WIDTH, HOME_BAR = 72, 24
Diagnostics.notch = false
Diagnostics.logState = "off"   -- "off", "connecting", "connected"
Diagnostics.logAddress = nil

local changed = {}
function Diagnostics.OnChange(listener) changed[#changed + 1] = listener end
local function notify() for _, listener in ipairs(changed) do listener() end end

local function overlay(name)
  local root = GameObject.Find("Diagnostics")
  local child = root and root.transform:Find(name)
  return child and child.gameObject
end

function Diagnostics.IsShown(name)
  local o = overlay(name)
  return o ~= nil and o.activeSelf
end

-- Shows or hides the overlay "FrameRate" or "Memory".
function Diagnostics.Show(name, shown)
  local o = overlay(name)
  if o == nil then return end
  o:SetActive(shown)
  Prefs.SetInt("demo.overlay." .. name, shown and 1 or 0)
  Util.Log("Diagnostics: " .. name .. " overlay " .. (shown and "on" or "off"))
  notify()
end

function Diagnostics.Toggle(name) Diagnostics.Show(name, not Diagnostics.IsShown(name)) end

-- A notch on the left edge and a home bar at the bottom, as on a phone held sideways.
function Diagnostics.SetNotch(on)
  Diagnostics.notch = on
  if on then
    Screen.simulatedSafeArea = Rect(NOTCH_WIDTH, HOME_BAR, Screen.width - NOTCH_WIDTH, Screen.height - HOME_BAR)
  else
    Screen.simulatedSafeArea = nil
  end
  Util.Log("Diagnostics: notch " .. (on and "on" or "off"))
  notify()
end

-- Connects the remote log to the log server named in the game configuration ("log": "host:port").
function Diagnostics.StartRemoteLog(address)
  if address == nil or address == "" then return end
  local host, port = tostring(address):match("^([%d%.]+):(%d+)$")
  if host == nil then
    Util.LogWarning("Diagnostics: the log server '" .. tostring(address) .. "' is not host:port")
    return
  end
  local log = RemoteLog.Instance
  Diagnostics.logAddress = address
  Diagnostics.logState = "connecting"
  log.connectCallback = function(ok)
    Diagnostics.logState = ok and "connected" or "off"
    Util.Log("Diagnostics: remote log " .. (ok and "connected to " .. address or "not connected"))
    notify()
  end
  log.disconnectCallback = function()
    Diagnostics.logState = "off"
    notify()
  end
  log:Start(host, tonumber(port))
end

function Diagnostics.Start()
  for _, name in ipairs({ "FrameRate", "Memory" }) do
    local o = overlay(name)
    if o ~= nil then o:SetActive(Prefs.GetInt("demo.overlay." .. name, 0) == 1) end
  end
end

return Diagnostics

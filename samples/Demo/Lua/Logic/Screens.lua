-- The game's screens, one UI form each, shown one at a time: Screens.Show closes the screen on view
-- and opens the one asked for through the host's UI form manager (Logic/UIManager.lua).

local Screens = {}

local registry = {}   -- name -> { bundle, form, controller }
local current = nil   -- the name of the screen on view

-- Makes `name` a screen: the form `formName` of bundle `bundleName`, driven by `controller`.
function Screens.Add(name, bundleName, formName, controller)
  registry[name] = { bundle = bundleName, form = formName, controller = controller }
end

function Screens.Current() return current end

local shown = {}
-- Calls listener(name) whenever a screen is shown.
function Screens.OnShow(listener) shown[#shown + 1] = listener end

-- Shows the screen `name`; an unknown name is refused with a warning and the view stays.
function Screens.Show(name)
  local screen = registry[name]
  if screen == nil then
    Util.LogWarning("Screens: there is no screen '" .. tostring(name) .. "'")
    return false
  end
  if current == name then return true end
  if current ~= nil then UIManager.Close(registry[current].form) end
  current = name
  Util.Log("Screens: " .. name)
  UIManager.Open(screen.bundle, screen.form, "Normal", screen.controller)
  for _, listener in ipairs(shown) do listener(name) end
  return true
end

return Screens

-- Which content the scripts came with: this copy arrives with the update to 1.0.1. It also makes
-- engine calls that C# refuses and logs where the failures were raised: at these lines, once the
-- C# frames of the calls were left. A refused argument and a refused property value, caught by pcall:
local function refusedArgument() Prefs.SetInt("call check", "not a number") end
local function refusedProperty() Screen.simulatedSafeArea = 5 end
for _, check in ipairs({ refusedArgument, refusedProperty }) do
  local ok, message = pcall(check)
  Util.Log("call check: " .. tostring(ok) .. " " .. tostring(message))
end
-- And one in a listener that C# calls back (script, C#, script, C#); the event logs its failure.
local event = UIEvent()
event:AddListener(function() Prefs.SetInt("call check", "from a listener") end)
event:Invoke()
Util.Log("call check: the event returned")
return { version = "1.0.1", origin = "downloaded by the update" }

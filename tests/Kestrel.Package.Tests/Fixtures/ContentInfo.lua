-- Which content the scripts came with: this copy arrives with the update to 1.0.1. It also makes two
-- engine calls that C# refuses, a function's argument and a property's value, and logs the failures
-- as pcall caught them: raised at these lines, after the C# frames of the calls were left.
local function refusedArgument() Prefs.SetInt("call check", "not a number") end
local function refusedProperty() Screen.simulatedSafeArea = 5 end
for _, check in ipairs({ refusedArgument, refusedProperty }) do
  local ok, message = pcall(check)
  Util.Log("call check: " .. tostring(ok) .. " " .. tostring(message))
end
return { version = "1.0.1", origin = "downloaded by the update" }

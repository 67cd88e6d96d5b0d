-- The game-server connection: one place that connects, sends messages by name and hands each
-- arriving frame to the handler registered for its message id. Bodies are the messages of
-- Proto/demo.proto, encoded and decoded with "pb" (see Logic/Proto.lua).

local Proto = require("Logic.Proto")

local Net = {}

local handlers = {}  -- message id -> function(message) (decoded) or function(body) (raw)

-- Calls handler(message) with the decoded `messageName` for every frame of id `idName`.
-- With messageName nil the handler gets the raw body (the host's connection events are text).
function Net.On(idName, messageName, handler)
  handlers[Proto.Id(idName)] = function(body)
    if messageName == nil then return handler(body) end
    local message, err = Proto.Decode(messageName, body)
    if message == nil then
      Util.LogWarning("Net: a " .. idName .. " frame is not a " .. messageName .. ": " .. tostring(err))
      return
    end
    handler(message)
  end
end

-- Sends the message `fields` of `messageName` in a frame of id `idName`.
function Net.Send(idName, messageName, fields)
  local net = LuaHelper.GetNetManager()
  if net == nil then return false end
  net:Send(Proto.Id(idName), Proto.Encode(messageName, fields))
  return true
end

-- Connects to host:port and calls onConnected() once the connection stands.
function Net.Connect(host, port, onConnected)
  local net = LuaHelper.GetNetManager()
  if net == nil then
    Util.LogWarning("Net: there is no network manager")
    return
  end
  net.recvCallback = function(id, body)
    local handler = handlers[id]
    if handler ~= nil then handler(body) else Util.Log("Net: no handler for message " .. tostring(id)) end
  end
  coroutine.start(function()
    -- The network manager takes no connection in the first second of a run.
    while Time.realtimeSinceStartup <= 1.2 do coroutine.wait(0.1) end
    net:ConnectServer(host, port, onConnected)
  end)
end

-- Tells the host the role id the server gave this session (it goes in every frame header).
function Net.SetRoleID(roleId)
  local net = LuaHelper.GetNetManager()
  if net ~= nil then net:SetRoleID(roleId) end
end

return Net

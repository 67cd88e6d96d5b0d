-- Logs in to the development game server: LOGIN_REQ with a LoginRequest, answered by LOGIN_RSP
-- with a LoginReply (Proto/demo.proto). The reply's role id goes into every later frame.

local Net = require("Logic.Net")

local Login = {}

-- Connects to host:port, logs `account` in and calls onReply(reply) with the LoginReply table;
-- onStatus(name) gets the host's connection events ("ECS_SUCCESSED", "ECS_FAILURE", "ESC_DISCONNECT").
function Login.Start(host, port, account, onReply, onStatus)
  Net.On("STATUS", nil, function(status)
    Util.Log("Login: connection " .. status)
    if onStatus ~= nil then onStatus(status) end
  end)
  Net.On("LOGIN_RSP", "LoginReply", function(reply)
    if reply.ok then Net.SetRoleID(reply.role_id) end
    onReply(reply)
  end)
  Net.Connect(host, port, function()
    Net.Send("LOGIN_REQ", "LoginRequest", { account = account })
  end)
end

return Login

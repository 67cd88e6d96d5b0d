-- Logs in to the development game server and hands the answer on. The bodies are the messages of
-- Proto/demo.proto, written and read by hand: LoginRequest holds the account as field 1; LoginReply
-- holds ok (1), role_id (2), account (3) and error (4).

local Login = {}
local LOGIN_REQ, LOGIN_RSP, STATUS = 1001, 1002, 100028

local function varint(s, i)
  local n, scale, b = 0, 1, 128
  while b >= 128 do
    b = s:byte(i) or 0
    n, scale, i = n + (b % 128) * scale, scale * 128, i + 1
  end
  return n, i
end

local function decodeReply(body)
  local reply, i = {}, 1
  while i <= #body do
    local key, value
    key, i = varint(body, i)
    local field, wire = math.floor(key / 8), key % 8
    if wire == 0 then
      value, i = varint(body, i)
      if field == 1 then reply.ok = value ~= 0 elseif field == 2 then reply.role_id = value end
    elseif wire == 2 then
      value, i = varint(body, i)
      local text = body:sub(i, i + value - 1)
      i = i + value
      if field == 3 then reply.account = text elseif field == 4 then reply.error = text end
    else
      return nil
    end
  end
  return reply
end

-- Connects to host:port, sends the login of `account` and calls onReply(reply) with the decoded answer.
function Login.Start(host, port, account, onReply)
  local net = LuaHelper.GetNetManager()
  if net == nil then
    Util.LogWarning("Login: there is no network manager")
    return
  end
  net.recvCallback = function(id, body)
    if id == LOGIN_RSP then
      onReply(decodeReply(body) or { ok = false, error = "the reply is not a LoginReply" })
    elseif id == STATUS then
      Util.Log("Login: connection " .. body)
    end
  end
  coroutine.start(function()
    -- The network manager takes no connection in the first second of a run.
    while Time.realtimeSinceStartup <= 1.2 do coroutine.wait(0.1) end
    net:ConnectServer(host, port, function()
      net:Send(LOGIN_REQ, string.char(10, #account) .. account)
    end)
  end)
end

return Login

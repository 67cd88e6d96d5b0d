-- The chat: CHAT_SAY sends a ChatSay to the game server, which broadcasts it to every connected
-- client as CHAT_NOTICE with the sender's account and role id (our own lines come back too).

local Net = require("Logic.Net")

local Chat = {}

local listeners = {}

-- Calls listener(notice) for every ChatNotice ({ role_id, account, text }).
function Chat.Listen(listener)
  listeners[#listeners + 1] = listener
end

function Chat.Start()
  Net.On("CHAT_NOTICE", "ChatNotice", function(notice)
    Util.Log("Chat: " .. tostring(notice.account) .. " (role " .. tostring(notice.role_id) .. "): " .. tostring(notice.text))
    for _, listener in ipairs(listeners) do listener(notice) end
  end)
end

-- Says a line to everyone; empty lines are not sent.
function Chat.Say(text)
  if text == nil or text:match("^%s*$") then return false end
  Util.Log("Chat: saying '" .. text .. "'")
  return Net.Send("CHAT_SAY", "ChatSay", { text = text })
end

return Chat

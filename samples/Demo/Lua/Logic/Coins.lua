-- The player's coins, kept by the game server: COINS_ADD asks it to add some (picked up on the map,
-- or given by a log-server command; 0 only asks), COINS_BALANCE answers with the balance.

local Net = require("Logic.Net")

local Coins = {}

Coins.balance = 0
local listeners = {}

-- Calls listener(balance, added) for every balance the server sends.
function Coins.Listen(listener) listeners[#listeners + 1] = listener end

function Coins.Start()
  Net.On("COINS_BALANCE", "CoinsBalance", function(reply)
    Coins.balance = tonumber(reply.coins) or 0
    Util.Log("Coins: balance " .. tostring(Coins.balance) .. " (+" .. tostring(reply.added) .. ")")
    for _, listener in ipairs(listeners) do listener(Coins.balance, reply.added) end
  end)
end

-- Asks the server to add `amount` coins; it answers with the new balance.
function Coins.Add(amount, reason)
  Util.Log("Coins: adding " .. tostring(amount) .. " (" .. tostring(reason) .. ")")
  return Net.Send("COINS_ADD", "CoinsAdd", { amount = amount, reason = reason })
end

return Coins

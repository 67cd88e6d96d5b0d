-- The game's messages (Proto/demo.proto) for the "pb" module. The content build compiles every
-- Proto/*.proto into a descriptor set and ships it as a text asset of the bundle "proto"
-- ("demo.proto" becomes the asset "demo"), so an update can bring new messages with the bundles.

local pb = require("pb")

local Proto = {}

local PACKAGE = "demo."

-- Loads the descriptor set once and calls onReady(ok).
function Proto.Load(onReady)
  local resManager = LuaHelper.GetResManager()
  if resManager == nil then
    Util.LogError("Proto: there is no resource manager")
    onReady(false)
    return
  end
  resManager:LoadTextAsset("proto", { "demo" }, function(assets)
    local asset = assets and assets[1]
    local ok, err = false, "the bundle 'proto' has no asset 'demo'"
    if asset ~= nil then
      -- On failure pb.load answers false, the byte position and the reason.
      local loaded, position, reason = pb.load(asset.bytes)
      ok = loaded
      if not loaded then err = tostring(reason) .. " (at byte " .. tostring(position) .. ")" end
    end
    if ok then
      Util.Log("Proto: demo.proto loaded (" .. #asset.bytes .. " bytes of descriptors)")
    else
      Util.LogError("Proto: the messages cannot be loaded: " .. tostring(err))
    end
    onReady(ok)
  end)
end

-- The number of a MsgId value: Proto.Id("CHAT_SAY") == 1005.
function Proto.Id(name)
  return pb.enum(PACKAGE .. "MsgId", name)
end

-- A message table as wire bytes: Proto.Encode("ChatSay", { text = "hi" }).
function Proto.Encode(messageName, fields)
  return pb.encode(PACKAGE .. messageName, fields)
end

-- Wire bytes as a message table, or nil and the reason.
function Proto.Decode(messageName, body)
  local ok, message = pcall(pb.decode, PACKAGE .. messageName, body)
  if not ok then return nil, message end
  return message
end

return Proto

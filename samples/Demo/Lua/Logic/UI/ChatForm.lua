-- The controller of the chat form (Bundles/UI/Chat/ChatForm.template.json). It keeps the screen's
-- state (title, status, the last chat lines) so the game can set it before the form has opened,
-- shows the lines in a scroll view, one RichText object per line (names coloured), and says the
-- line typed in its input field when Enter submits it or the Send button is clicked. Sending clicks.
-- The history keeps the newest MAX_LINES lines; a new line keeps the view at the bottom when it was
-- there, and leaves it where it is when the player has scrolled up to read.

local Chat = require("Logic.Chat")

local ChatForm = {
  title = "Kestrel Demo",
  status = "connecting to the game server…",
  lines = {},
}

local MAX_LINES = 100
local SYSTEM_COLOR = "7f89a3"
local OWN_COLOR = "ffd866"
local PALETTE = { "66d9ef", "a6e22e", "fd971f", "f47fb4", "ae81ff" }

-- RichText reads "<...>" as markup: text from the network or the keyboard shows them as they are
-- typed, never as tags.
local function plain(text)
  return (tostring(text):gsub("<", "‹"):gsub(">", "›"))
end

-- Every account gets a colour of its own, the same on every client.
local function colorOf(account)
  if account == ChatForm.account then return OWN_COLOR end
  local sum = 0
  for i = 1, #account do sum = sum + account:byte(i) end
  return PALETTE[sum % #PALETTE + 1]
end

local function refresh(self)
  if self.gameObject == nil then return end
  self.titleText.text = self.title
  self.statusText.text = self.status
end

-- The view counts as at the bottom within half a pixel (a history shorter than the view is too).
local function atBottom(self)
  local hidden = self.content.rect.height - self.viewport.rect.height
  return hidden <= 0.5 or self.scroll.verticalNormalizedPosition * hidden <= 0.5
end

local function newLineObject(self, markup)
  local line = Object.Instantiate(self.lineTemplate, self.content)
  line.name = "Line"
  line:SetActive(true)
  line:GetComponent(typeof(RichText)).text = markup
  self.lineObjects[#self.lineObjects + 1] = line
end

-- Removes the oldest line objects beyond MAX_LINES; the height they took is given back to the
-- content's position so that the lines in view do not move.
local function dropOldLines(self)
  local objects = self.lineObjects
  local removed = 0
  while #objects > MAX_LINES do
    local old = table.remove(objects, 1)
    removed = removed + old.transform.rect.height + self.layout.spacing
    old:SetActive(false)
    Object.Destroy(old)
  end
  if removed > 0 then
    local p = self.content.anchoredPosition
    self.content.anchoredPosition = Vector2(p.x, math.max(0, p.y - removed))
  end
end

-- Lays the history out now, then scrolls to its end when it was showing the end before.
local function settle(self, stickToBottom)
  LayoutRebuilder.ForceRebuildLayoutImmediate(self.content)
  if stickToBottom then self.scroll.verticalNormalizedPosition = 0 end
end

local function addLine(self, markup)
  local lines = self.lines
  lines[#lines + 1] = markup
  while #lines > MAX_LINES do table.remove(lines, 1) end
  if self.gameObject == nil then return end
  local stick = atBottom(self)
  newLineObject(self, markup)
  dropOldLines(self)
  settle(self, stick)
end

-- ---- what the game calls ----

function ChatForm:SetTitle(text) self.title = text; refresh(self) end
function ChatForm:SetStatus(text) self.status = text; refresh(self) end
function ChatForm:SetAccount(account) self.account = account end

function ChatForm:AddSystemLine(text)
  addLine(self, "<color=#" .. SYSTEM_COLOR .. ">" .. plain(text) .. "</color>")
end

function ChatForm:AddNotice(notice)
  local account = notice.account ~= "" and notice.account or ("role " .. tostring(notice.role_id))
  addLine(self, "<color=#" .. colorOf(account) .. ">" .. plain(account) .. "</color>: " .. plain(notice.text))
end

-- Says the typed line, with a click, and leaves the field ready for the next one.
function ChatForm:Send()
  local soundManager = LuaHelper.GetSoundManager()
  if soundManager ~= nil then soundManager:PlaySound("audio", "click") end
  if Chat.Say(self.input.text) then self.input.text = "" end
  self.input:ActivateInputField()
end

-- ---- form hooks (called through Logic/UIManager.lua) ----

function ChatForm:OnInit(gameObject)
  self.gameObject = gameObject
  local bind = gameObject:GetComponent(typeof(UINodeBind))
  self.titleText = bind:Get("Title"):GetComponent(typeof(Text))
  self.statusText = bind:Get("Status"):GetComponent(typeof(Text))
  self.scroll = bind:Get("History"):GetComponent(typeof(ScrollRect))
  self.viewport = self.scroll.viewport
  self.content = self.scroll.content
  self.layout = bind:Get("Lines"):GetComponent(typeof(VerticalLayoutGroup))
  self.lineTemplate = bind:Get("LineTemplate")
  self.lineObjects = {}
  -- Lines said before the form opened.
  for _, markup in ipairs(self.lines) do newLineObject(self, markup) end
  self.input = bind:Get("Input"):GetComponent(typeof(InputField))
  self.sendButton = bind:Get("SendButton"):GetComponent(typeof(Button))
  self.backButton = bind:Get("BackButton"):GetComponent(typeof(Button))
end

function ChatForm:OnOpen()
  refresh(self)
  settle(self, true)
  self.input:ActivateInputField()
  Util.Log("ChatForm: open")
end

function ChatForm:OnRegisterEvent()
  self.sendButton.onClick:AddListener(function() self:Send() end)
  self.input.onSubmit:AddListener(function() self:Send() end)
  self.backButton.onClick:AddListener(function()
    local soundManager = LuaHelper.GetSoundManager()
    if soundManager ~= nil then soundManager:PlaySound("audio", "click") end
    if self.onBack ~= nil then self.onBack() end
  end)
end

function ChatForm:OnDestroy()
  self.gameObject = nil
  self.lineObjects = {}
end

return ChatForm

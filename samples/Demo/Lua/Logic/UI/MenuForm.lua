-- The controller of the main menu (Bundles/UI/Menu/MenuForm.template.json): the buttons open the
-- screens, the language buttons choose the language (the chosen one is drawn highlighted), and the
-- diagnostics buttons switch the overlays and the notch; their labels end in the switch's state.

local Texts = require("Logic.Texts")
local Coins = require("Logic.Coins")
local Diagnostics = require("Logic.Diagnostics")
local Sound = require("Logic.Sound")

local MenuForm = { title = "Kestrel Demo", status = "" }

local CHOSEN = Color(1, 0.85, 0.4, 1)
local PLAIN = Color(1, 1, 1, 1)
local LANG_NODES = { "LangCN", "LangCNT", "LangEN", "LangKO" }

-- Called when a screen button is pressed; set by the game.
MenuForm.onScreen = nil

local function onOff(on) return on and Texts.Get("menu_on") or Texts.Get("menu_off") end

local function refresh(self)
  if self.gameObject == nil then return end
  self.titleText.text = self.title
  self.statusText.text = self.status
  self.coinText.text = tostring(Coins.balance)
  for i, node in ipairs(LANG_NODES) do
    self.langImages[i].color = (Texts.Current() == i - 1) and CHOSEN or PLAIN
  end
  -- The switches' labels keep their key; their state goes after it.
  local states = { FpsLabel = Diagnostics.IsShown("FrameRate"), MemoryLabel = Diagnostics.IsShown("Memory"), NotchLabel = Diagnostics.notch }
  for node, on in pairs(states) do
    local localization = self.bind:Get(node):GetComponent(typeof(Localization))
    localization.m_TextEnd = " · " .. onOff(on)
    localization:reload()
  end
  if Diagnostics.logState == "connected" then
    self.logText.text = Texts.Get("log_connected", Diagnostics.logAddress)
  else
    self.logText.text = Texts.Get("log_off")
  end
end

function MenuForm:SetTitle(text) self.title = text; refresh(self) end
function MenuForm:SetStatus(text) self.status = text; refresh(self) end
function MenuForm:Refresh() refresh(self) end

local function click(self, name, action)
  self.bind:Get(name):GetComponent(typeof(Button)).onClick:AddListener(function()
    Sound.Click()
    action()
  end)
end

function MenuForm:OnInit(gameObject)
  self.gameObject = gameObject
  local bind = gameObject:GetComponent(typeof(UINodeBind))
  self.bind = bind
  self.titleText = bind:Get("Title"):GetComponent(typeof(Text))
  self.statusText = bind:Get("Status"):GetComponent(typeof(Text))
  self.coinText = bind:Get("CoinText"):GetComponent(typeof(Text))
  self.logText = bind:Get("LogStatus"):GetComponent(typeof(Text))
  self.langImages = {}
  for i, node in ipairs(LANG_NODES) do self.langImages[i] = bind:Get(node):GetComponent(typeof(Image)) end
end

function MenuForm:OnOpen()
  refresh(self)
  Sound.Music("menu_theme")
  Util.Log("MenuForm: open")
end

function MenuForm:OnRegisterEvent()
  for _, screen in ipairs({ "Leaderboard", "Map", "Chat", "Tutorial", "Intro" }) do
    click(self, screen, function() if MenuForm.onScreen then MenuForm.onScreen(screen:lower()) end end)
  end
  for i, node in ipairs(LANG_NODES) do
    click(self, node, function() Texts.Choose(i - 1); refresh(self) end)
  end
  click(self, "FpsToggle", function() Diagnostics.Toggle("FrameRate") end)
  click(self, "MemoryToggle", function() Diagnostics.Toggle("Memory") end)
  click(self, "NotchToggle", function() Diagnostics.SetNotch(not Diagnostics.notch) end)
end

function MenuForm:OnDestroy() self.gameObject = nil end

Diagnostics.OnChange(function() refresh(MenuForm) end)
Coins.Listen(function() refresh(MenuForm) end)

return MenuForm

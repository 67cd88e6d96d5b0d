-- The first-run tutorial: the guide's cover (Bundles/UI/Guide) darkens every screen but the control to
-- press next, one step after another: open the leaderboard, go back, visit the map. It runs on the
-- first start and is skipped on later ones (the settings remember it); the menu's Tutorial button
-- runs it again, and its Skip button ends it. A click beside the hole does nothing but say which
-- control to press.

local Texts = require("Logic.Texts")
local Screens = require("Logic.Screens")

local Tutorial = {}

local DONE_KEY = "demo.tutorialDone"

-- Each step: the screen it waits for, the form controller showing it and the node to press.
local STEPS = {
  { screen = "menu", form = "Logic.UI.MenuForm", node = "Leaderboard", say = "tutorial_leaderboard" },
  { screen = "leaderboard", form = "Logic.UI.LeaderboardForm", node = "BackButton", say = "tutorial_back" },
  { screen = "menu", form = "Logic.UI.MenuForm", node = "Map", say = "tutorial_map" },
}

local Guide = {}      -- the cover form's controller
local step = 0
local running = false

function Tutorial.IsRunning() return running end
function Tutorial.Step() return step end

local function showStep(self)
  local s = STEPS[step]
  self.showing = (self.showing or 0) + 1
  local showing = self.showing
  -- Until the step's screen shows, the cover steps aside: the player is never shut in.
  self.helper:ClearFocus()
  self.cover:SetActive(false)
  self.bubble:SetActive(false)
  coroutine.start(function()
    -- The screen of the step opens on its own time (its bundle loads first).
    local form = require(s.form)
    while running and (Screens.Current() ~= s.screen or form.gameObject == nil or form.bind == nil) do coroutine.step() end
    coroutine.step()
    -- A later call (another screen came up meanwhile) took over.
    if not running or self.gameObject == nil or showing ~= self.showing then return end
    local target = form.bind:Get(s.node).transform
    self.cover:SetActive(true)
    self.helper:FocusOn(target)
    -- The bubble sits below the control, or above it when the control is low on the screen.
    local p = self.root:InverseTransformPoint(target.position)
    local below = p.y > -120
    self.bubble.transform.localPosition = Vector3(math.max(-360, math.min(360, p.x)), below and (p.y - 110) or (p.y + 110), 0)
    self.stepText.text = Texts.Get("tutorial_step", step, #STEPS)
    self.sayText.text = Texts.Get(s.say)
    self.bubble:SetActive(true)
    Util.Log("Tutorial: step " .. step .. " of " .. #STEPS .. ", press " .. s.node .. " on the " .. s.screen)
  end)
end

local function finish()
  running = false
  Prefs.SetInt(DONE_KEY, 1)
  Util.Log("Tutorial: done")
  UIManager.Close("GuideForm")
end

local function onClick(self, inside)
  if not running then return end
  if not inside then
    Util.Log("Tutorial: a click beside the highlighted control")
    self.sayText.text = Texts.Get("tutorial_nudge") .. " " .. Texts.Get(STEPS[step].say)
    return
  end
  -- The click goes on to the control; the next step waits for the screen it opens.
  if step == #STEPS then finish() return end
  step = step + 1
  showStep(self)
end

-- Starts the tutorial from its first step.
function Tutorial.Start()
  if running then return end
  running, step = true, 1
  Util.Log("Tutorial: start")
  UIManager.Open("ui/guide", "GuideForm", "Top", Guide)
end

-- Runs the tutorial unless an earlier run finished it.
function Tutorial.StartOnFirstRun()
  if Prefs.GetInt(DONE_KEY, 0) == 1 then
    Util.Log("Tutorial: skipped, done on an earlier run")
    return
  end
  Tutorial.Start()
end

function Guide:OnInit(gameObject)
  self.gameObject = gameObject
  local bind = gameObject:GetComponent(typeof(UINodeBind))
  self.root = gameObject.transform
  self.cover = bind:Get("Cover")
  self.helper = self.cover:GetComponent(typeof(UIGuideHelper))
  self.bubble = bind:Get("Bubble")
  self.stepText = bind:Get("Step"):GetComponent(typeof(Text))
  self.sayText = bind:Get("Say"):GetComponent(typeof(Text))
  self.skipButton = bind:Get("SkipButton"):GetComponent(typeof(Button))
end

function Guide:OnOpen()
  self.helper:SetClickCallback(function(inside) onClick(self, inside) end)
  showStep(self)
end

function Guide:OnRegisterEvent()
  self.skipButton.onClick:AddListener(function()
    Util.Log("Tutorial: skipped by the player")
    finish()
  end)
end

-- A screen shown another way (a command, a key) than the step asked for: the cover waits for the step's screen.
Screens.OnShow(function(name)
  if running and Guide.gameObject ~= nil and name ~= STEPS[step].screen then showStep(Guide) end
end)

Texts.OnChange(function()
  if running and Guide.gameObject ~= nil then
    Guide.stepText.text = Texts.Get("tutorial_step", step, #STEPS)
    Guide.sayText.text = Texts.Get(STEPS[step].say)
  end
end)

function Guide:OnDestroy()
  self.gameObject = nil
  running = false
end

return Tutorial

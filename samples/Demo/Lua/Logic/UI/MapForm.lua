-- The controller of the map screen (Bundles/UI/Map/MapForm.template.json) over the 3D world
-- (Logic/Map/MapWorld.lua). While it shows, the UI camera draws only the UI (layer 8 is the world's)
-- and clears only depth, so the orbit camera's picture stays under the forms.
-- Every few seconds (the countdown) coins drop from one of the places and fly to the counter; each
-- coin that arrives is added by the game server. Clicking a place's label hits it: a damage number
-- rises from it and the effect sounds.

local Texts = require("Logic.Texts")
local Coins = require("Logic.Coins")
local Sound = require("Logic.Sound")
local MapWorld = require("Logic.Map.MapWorld")

local MapForm = {}

local WORLD_MASK = 256            -- layer 8
local COIN_POOL = "map.coin"
local RED = Color(1, 0.42, 0.42, 1)
local GOLD = Color(1, 0.85, 0.4, 1)

MapForm.onBack = nil
MapForm.arrived = 0               -- coins that reached the counter in this run
MapForm.hits = 0

-- The UI camera and the opaque safe-area backing step aside for the world, and come back after.
local function showWorldUnderUI(on)
  local uiCamera = UIFormManager.Instance.UICamera
  if on then
    MapForm.savedClear, MapForm.savedMask = uiCamera.clearFlags, uiCamera.cullingMask
    uiCamera.clearFlags = CameraClearFlags.Depth
    uiCamera.cullingMask = bit.band(MapForm.savedMask, bit.bnot(WORLD_MASK))
  elseif MapForm.savedClear ~= nil then
    uiCamera.clearFlags, uiCamera.cullingMask = MapForm.savedClear, MapForm.savedMask
  end
  for _, path in ipairs({ "UIRoot/SafeArea", "UIRoot/NotchShade" }) do
    local backing = GameObject.Find(path)
    if backing ~= nil then backing:GetComponent(typeof(Image)).enabled = not on end
  end
end

local function refreshHeader(self)
  if self.gameObject == nil then return end
  self.titleText.text = Texts.Get("menu_map")
  self.statusText.text = Game.status or ""
  self.coinText.text = tostring(Coins.balance)
end

-- ---- places: labels pinned to the world, the path through them, hits ----

local function hit(self, place)
  local damage = 12 + (MapForm.hits * 7919) % 37
  MapForm.hits = MapForm.hits + 1
  local p = place.label.transform.localPosition
  self.hud:Add("-" .. damage, Vector3(p.x, p.y + 10, 0), RED, 1.6, 70)
  Sound.Play("hit")
  Util.Log("Map: " .. place.name .. " takes " .. damage .. " damage")
end

local function makeLabels(self, world)
  self.places = {}
  local uiCamera = UIFormManager.Instance.UICamera
  local canvas = GameObject.Find("UIRoot"):GetComponent(typeof(Canvas))
  for _, site in ipairs(world.layout.towers) do
    local tower = world.towers[site.name]
    local label = Object.Instantiate(self.labelTemplate, self.labels)
    label.name = site.name
    label:SetActive(true)
    label.transform:Find("Name"):GetComponent(typeof(Text)).text = site.name
    local follow = label:AddComponent(typeof(UIFollow))
    -- A negative offset puts the label above the point it follows.
    follow:SetBase(uiCamera, label.transform, label, tower.top, canvas, -26)
    local place = { name = site.name, label = label, follow = follow }
    label:GetComponent(typeof(Button)).onClick:AddListener(function() hit(self, place) end)
    self.places[#self.places + 1] = place
    self.places[site.name] = place
  end
end

-- The path joins the labels in the layout's order; it is rebuilt when they move.
local function updatePath(self)
  if self.gameObject == nil or self.places == nil then return end
  self.path:ClearPoints()
  for _, name in ipairs(self.layout.path) do
    local place = self.places[name]
    if place ~= nil then
      local p = place.label.transform.localPosition
      self.path:AddVector2Point(Vector2(p.x, p.y - 20))
    end
  end
  self.path:SetVerticesDirty()
end

-- ---- coins: a drop flies from a place to the counter, from the pool ----

local function coinArrived(self, coin)
  LuaHelper.GetPoolManager():Release(COIN_POOL, coin)
  MapForm.arrived = MapForm.arrived + 1
  Util.Log("Map: a coin arrived at the counter (" .. MapForm.arrived .. " so far)")
  Sound.Play("coin")
  Coins.Add(1, "map coin")
  if self.gameObject ~= nil then
    local p = self.hud.transform:InverseTransformPoint(self.coinIcon.position)
    self.hud:Add("+1", Vector3(p.x - 60, p.y - 30, 0), GOLD, 1.3, 30)
  end
end

local function dropCoins(self)
  if self.gameObject == nil or self.places == nil then return end
  self.drops = (self.drops or 0) + 1
  local place = self.places[(self.drops - 1) % #self.places + 1]
  local count = self.layout.coinsPerDrop or 5
  Util.Log("Map: " .. count .. " coins drop from " .. place.name)
  coroutine.start(function()
    for i = 1, count do
      if self.gameObject == nil then return end
      local coin = LuaHelper.GetPoolManager():Get(COIN_POOL)
      coin.transform:SetParent(self.flyers, false)
      coin.transform.position = place.label.transform.position
      local flight = coin:GetComponent(typeof(BezierPoint))
      flight:Init(place.label.transform.position, self.coinIcon.position, 0.9 + 0.1 * i, 6, function() coinArrived(self, coin) end)
      coroutine.wait(0.12)
    end
  end)
end

local function startCountdown(self)
  local every = self.layout.coinEvery or 6
  self.clock:TimerTick(0, every, function() end, function()
    dropCoins(self)
    -- The count starts again on the next frame, once this one has finished with it.
    coroutine.start(function() coroutine.step(); if self.gameObject ~= nil then startCountdown(self) end end)
  end, 1, 0, true)
end

-- ---- what the game and the commands call ----

-- The orbit camera's state, for the log: yaw, pitch, distance and the focus point.
function MapForm:Describe()
  local world = MapWorld.Get()
  if world == nil or not world.root.activeSelf then return "the map is not shown" end
  local t = world.camera.transform
  local e = t.eulerAngles
  local f = world.orbit.target and world.orbit.target.transform.position or Vector3(0, 0, 0)
  return string.format("camera at (%.2f, %.2f, %.2f) looking (%.1f, %.1f), focus (%.2f, %.2f, %.2f), %d coins arrived, %d hits",
    t.position.x, t.position.y, t.position.z, e.x, e.y, f.x, f.y, f.z, MapForm.arrived, MapForm.hits)
end

-- Hits the place `name` as a click on its label would.
function MapForm:Hit(name)
  local place = self.places and self.places[name]
  if place == nil then return false end
  hit(self, place)
  return true
end

-- ---- form hooks ----

function MapForm:OnInit(gameObject)
  self.gameObject = gameObject
  local bind = gameObject:GetComponent(typeof(UINodeBind))
  self.bind = bind
  self.titleText = bind:Get("Title"):GetComponent(typeof(Text))
  self.statusText = bind:Get("Status"):GetComponent(typeof(Text))
  self.coinText = bind:Get("CoinText"):GetComponent(typeof(Text))
  self.coinIcon = bind:Get("CoinIcon").transform
  self.path = bind:Get("Path"):GetComponent(typeof(UILine2))
  self.labels = bind:Get("Labels").transform
  self.labelTemplate = bind:Get("LabelTemplate")
  self.hud = bind:Get("Hud"):GetComponent(typeof(HUDText))
  self.flyers = bind:Get("Flyers").transform
  self.clock = bind:Get("Clock"):GetComponent(typeof(TimeTick))
  local pools = LuaHelper.GetPoolManager()
  if pools:GetPool(COIN_POOL) == nil then pools:CreatePool(COIN_POOL, 8, 32, bind:Get("CoinTemplate")) end
end

function MapForm:OnOpen()
  refreshHeader(self)
  Sound.Music("map_theme")
  MapWorld.Show(function(world)
    if world == nil or self.gameObject == nil then return end
    showWorldUnderUI(true)
    self.layout = world.layout
    makeLabels(self, world)
    startCountdown(self)
    self.onLate = function() updatePath(self) end
    LateUpdateBeat:Add(self.onLate)
    Util.Log("MapForm: open")
  end)
end

function MapForm:OnRegisterEvent()
  self.bind:Get("BackButton"):GetComponent(typeof(Button)).onClick:AddListener(function()
    Sound.Click()
    if MapForm.onBack then MapForm.onBack() end
  end)
end

function MapForm:OnDestroy()
  if self.onLate ~= nil then LateUpdateBeat:Remove(self.onLate); self.onLate = nil end
  -- The pool's template lived in this form: the pool goes with it (coins in flight go with the form).
  LuaHelper.GetPoolManager():DestroyPool(COIN_POOL)
  showWorldUnderUI(false)
  MapWorld.Hide()
  self.gameObject = nil
  self.places = nil
end

Coins.Listen(function() refreshHeader(MapForm) end)
Texts.OnChange(function() refreshHeader(MapForm) end)

return MapForm

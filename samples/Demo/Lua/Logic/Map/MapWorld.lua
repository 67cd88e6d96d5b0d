-- The map's 3D world, loaded on demand the first time the map opens: the template MapWorld (camera and
-- focus, Bundles/Map/MapWorld.template.json) and the layout (Bundles/Map/layout.json) come from the
-- bundle "map" in the packs; the island is built from the layout with the engine's primitive meshes.
-- The world is kept, hidden, while other screens show.

local cjson = require("cjson.safe")

local MapWorld = {}

local WORLD_LAYER = 8
local world = nil      -- { root, camera, orbit, layout, towers = { name -> { object, top } } }
local loading = {}     -- callbacks waiting for the first load

local function color(hex)
  local r, g, b = hex:match("^#(%x%x)(%x%x)(%x%x)$")
  return Color(tonumber(r, 16) / 255, tonumber(g, 16) / 255, tonumber(b, 16) / 255, 1)
end

local cube, plane
local function block(name, parent, mesh, tint, position, scale)
  local go = GameObject(name)
  go.layer = WORLD_LAYER
  go.transform:SetParent(parent, false)
  go.transform.localPosition = position
  go.transform.localScale = scale
  go:AddComponent(typeof(MeshFilter)).sharedMesh = mesh
  local material = Material(Shader.Find("UI/Default"))
  material.color = tint
  go:AddComponent(typeof(MeshRenderer)).sharedMaterial = material
  return go
end

local function build(root, layout)
  cube = cube or Mesh.CreatePrimitive(PrimitiveType.Cube)
  plane = plane or Mesh.CreatePrimitive(PrimitiveType.Plane)
  local island = GameObject("Island")
  island.layer = WORLD_LAYER
  island.transform:SetParent(root.transform, false)
  -- The primitive plane is 10 x 10.
  block("Water", island.transform, plane, color(layout.water.color), Vector3(0, -0.05, 0), Vector3(layout.water.size[1] / 10, 1, layout.water.size[2] / 10))
  block("Ground", island.transform, cube, color(layout.ground.color), Vector3(0, -0.25, 0), Vector3(layout.ground.size[1], 0.5, layout.ground.size[2]))
  local towers = {}
  for _, t in ipairs(layout.towers) do
    local tint = color(t.color)
    local base = block(t.name, island.transform, cube, tint, Vector3(t.x, t.height / 2, t.z), Vector3(1.4, t.height, 1.4))
    -- A darker plinth and a light roof make the blocks read as buildings without lighting.
    block(t.name .. "Plinth", island.transform, cube, Color(tint.r * 0.55, tint.g * 0.55, tint.b * 0.55, 1), Vector3(t.x, 0.1, t.z), Vector3(2.0, 0.2, 2.0))
    block(t.name .. "Roof", island.transform, cube, Color(math.min(1, tint.r * 1.25), math.min(1, tint.g * 1.25), math.min(1, tint.b * 1.25), 1),
      Vector3(t.x, t.height + 0.15, t.z), Vector3(1.7, 0.3, 1.7))
    towers[t.name] = { object = base, top = Vector3(t.x, t.height + 0.6, t.z), layout = t }
  end
  return towers
end

local function finish(template, layoutText)
  local layout = layoutText and cjson.decode(layoutText)
  if template == nil or type(layout) ~= "table" then
    Util.LogError("MapWorld: the bundle 'map' lacks the world or its layout")
    for _, done in ipairs(loading) do done(nil) end
    loading = {}
    return
  end
  local root = Object.Instantiate(template)
  root.name = "MapWorld"
  local cameraObject = root.transform:Find("MapCamera").gameObject
  world = {
    root = root,
    camera = cameraObject:GetComponent(typeof(Camera)),
    orbit = cameraObject:GetComponent(typeof(SuperCamera)),
    layout = layout,
    towers = build(root, layout),
  }
  Util.Log("MapWorld: built " .. #layout.towers .. " places from the bundle 'map'")
  for _, done in ipairs(loading) do done(world) end
  loading = {}
end

-- Calls onReady(world) with the world shown (nil when it cannot be loaded).
function MapWorld.Show(onReady)
  if world ~= nil then
    world.root:SetActive(true)
    onReady(world)
    return
  end
  loading[#loading + 1] = onReady
  if #loading > 1 then return end
  local resManager = LuaHelper.GetResManager()
  local template, layoutText, pending = nil, nil, 2
  local function one() pending = pending - 1; if pending == 0 then finish(template, layoutText) end end
  Util.Log("MapWorld: loading the bundle 'map'")
  resManager:LoadPrefab("map", { "MapWorld" }, function(objects) template = objects and objects[1]; one() end)
  resManager:LoadTextAsset("map", { "layout" }, function(assets) layoutText = assets and assets[1] and assets[1].text; one() end)
end

function MapWorld.Hide()
  if world ~= nil then world.root:SetActive(false) end
end

function MapWorld.Get() return world end

return MapWorld

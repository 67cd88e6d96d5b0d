-- The Lua side of the host's UI forms. A form is a template in a bundle whose root carries
-- UIFormLogic; UIManager.Open loads it, makes an instance and hands it to the host's UIFormManager,
-- which places it in a group (a depth band under the UI root). The host then calls the functions
-- below, by this table's global name "UIManager", through the form's life: OnUIInit, OnUIDataInit,
-- OnUIOpen, OnUIRegisterEvent and, when it goes, OnUIDestroy. Each form has a controller module
-- (Logic/UI/<FormName>.lua) with the hooks it cares about; it is looked up on every call, so a
-- reloaded module takes over at once.

UIManager = UIManager or {}

local modules = {}  -- form name -> the controller's module name

local function call(name, hook, ...)
  local module = modules[name]
  local controller = module and package.loaded[module] or (module and require(module))
  local fn = controller and controller[hook]
  if fn ~= nil then fn(controller, ...) end
end

-- Opens the form `formName` of bundle `bundleName` in the group `groupName`; the module
-- `controllerModule` receives its hooks.
function UIManager.Open(bundleName, formName, groupName, controllerModule)
  modules[formName] = controllerModule
  local formManager = UIFormManager.Instance
  local resManager = LuaHelper.GetResManager()
  if formManager == nil or resManager == nil then
    Util.LogError("UIManager: the start scene has no UI form manager; '" .. formName .. "' cannot open")
    return
  end
  resManager:LoadPrefab(bundleName, { formName }, function(templates)
    local template = templates and templates[1]
    if template == nil then
      Util.LogError("UIManager: the bundle '" .. bundleName .. "' has no form '" .. formName .. "'")
      return
    end
    local form = Object.Instantiate(template)
    form.name = formName
    formManager:AddUI(groupName, form)
  end)
end

function UIManager.OnUIInit(gameObject, name, formLogic) call(name, "OnInit", gameObject, formLogic) end
function UIManager.OnUIDataInit(gameObject, name, userData) call(name, "OnDataInit", userData) end
function UIManager.OnUIOpen(gameObject, name, userData) call(name, "OnOpen", userData) end
function UIManager.OnUIRegisterEvent(gameObject, name) call(name, "OnRegisterEvent") end
function UIManager.OnUIDestroy(gameObject, name) call(name, "OnDestroy") end

return UIManager

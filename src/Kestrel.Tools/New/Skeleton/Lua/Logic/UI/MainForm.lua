-- The controller of the main form (Bundles/UI/Main/MainForm.template.json): a rich-text label and a
-- button that counts its clicks. The form's parts are found by their UINodeBind names.

local MainForm = { clicks = 0 }

local function show(self)
  self.label.text = "<b>{{Title}}</b> is running. <color=#ffd866>Clicks: " .. self.clicks .. "</color>"
end

function MainForm:OnInit(gameObject)
  self.gameObject = gameObject
  local bind = gameObject:GetComponent(typeof(UINodeBind))
  self.label = bind:Get("Label"):GetComponent(typeof(RichText))
  self.button = bind:Get("Button"):GetComponent(typeof(Button))
end

function MainForm:OnOpen()
  show(self)
end

function MainForm:OnRegisterEvent()
  self.button.onClick:AddListener(function()
    self.clicks = self.clicks + 1
    show(self)
  end)
end

function MainForm:OnDestroy()
  self.gameObject = nil
end

return MainForm

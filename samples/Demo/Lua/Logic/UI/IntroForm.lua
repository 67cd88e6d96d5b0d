-- The controller of the intro screen (Bundles/UI/Intro/IntroForm.template.json): it plays the intro
-- video (made at content build from Videos/intro.ffmpeg into the shipped content folder) through the
-- host's VideoHelp, and goes back when the video ends or Skip is pressed.

local Sound = require("Logic.Sound")

local IntroForm = {}

IntroForm.CLIP = "Videos/intro.mp4"
IntroForm.onDone = nil
IntroForm.playing = false   -- the video is on screen (for the end-to-end tests and the log)

local function finish(self, how)
  if not IntroForm.playing then return end
  IntroForm.playing = false
  Util.Log("IntroForm: " .. how)
  if IntroForm.onDone then IntroForm.onDone() end
end

function IntroForm:OnInit(gameObject)
  self.gameObject = gameObject
  self.bind = gameObject:GetComponent(typeof(UINodeBind))
  self.video = self.bind:Get("Video"):AddComponent(typeof(VideoHelp))
end

function IntroForm:OnOpen()
  IntroForm.playing = true
  self.skipped = false
  Util.Log("IntroForm: playing " .. IntroForm.CLIP)
  -- Called when the video ends and when Skip stops it.
  self.video:Play(IntroForm.CLIP, function() finish(self, self.skipped and "skipped" or "ended") end)
end

function IntroForm:OnRegisterEvent()
  self.bind:Get("SkipButton"):GetComponent(typeof(Button)).onClick:AddListener(function()
    Sound.Click()
    self.skipped = true
    if self.video.IsPlay then self.video:ForceStop() end
    finish(self, "skipped")
  end)
end

function IntroForm:OnDestroy()
  self.gameObject = nil
  IntroForm.playing = false
end

return IntroForm

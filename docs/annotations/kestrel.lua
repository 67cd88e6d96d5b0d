---@meta
-- The Lua API of the Kestrel host, written by `kestrel api` from the engine's and the host's export lists.
-- Do not edit: run `kestrel api` again after the export lists change.

---A per-frame event of the runtime: `UpdateBeat:Add(fn, obj)` calls fn(obj, ...) (or fn(...)) every frame.
---@class Beat
local Beat = {}

---@param fn function
---@param obj? any
function Beat:Add(fn, obj) end

---@param fn function
---@param obj? any
function Beat:Remove(fn, obj) end

---Called every frame with (deltaTime, unscaledDeltaTime).
---@type Beat
UpdateBeat = {}
---@type Beat
LateUpdateBeat = {}
---Called every fixed step with (fixedDeltaTime).
---@type Beat
FixedUpdateBeat = {}

---The type of an exported class, for GetComponent(type), AddComponent(type) and the like.
---@param class table
---@return any
function typeof(class) end

---Starts a coroutine that may wait with coroutine.wait, step, waitForEndOfFrame and waitFor.
---@param f function
---@return thread
function coroutine.start(f, ...) end

---@param seconds number
---@param co? thread
function coroutine.wait(seconds, co) end

---@param frames? integer
---@param co? thread
function coroutine.step(frames, co) end

---@param co? thread
function coroutine.waitForEndOfFrame(co) end

---Waits until an asynchronous operation (AsyncOperation) is done.
---@param operation any
---@param co? thread
function coroutine.waitFor(operation, co) end

---@param co thread
function coroutine.stop(co) end

---@enum CameraClearFlags
CameraClearFlags = {
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

---@enum CanvasUpdate
CanvasUpdate = {
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}

---@enum CursorLockMode
CursorLockMode = {
    None = 0,
    Locked = 1,
    Confined = 2,
}

---@enum Ease
Ease = {
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    InCubic = 4,
    OutCubic = 5,
    InOutCubic = 6,
    InQuart = 7,
    OutQuart = 8,
    InOutQuart = 9,
    InQuint = 10,
    OutQuint = 11,
    InOutQuint = 12,
    InSine = 13,
    OutSine = 14,
    InOutSine = 15,
    InExpo = 16,
    OutExpo = 17,
    InOutExpo = 18,
    InCirc = 19,
    OutCirc = 20,
    InOutCirc = 21,
    InElastic = 22,
    OutElastic = 23,
    InOutElastic = 24,
    InBack = 25,
    OutBack = 26,
    InOutBack = 27,
    InBounce = 28,
    OutBounce = 29,
    InOutBounce = 30,
}

---@enum FilterMode
FilterMode = {
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

---@enum FontStyle
FontStyle = {
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

---@enum ForceMode
ForceMode = {
    Force = 0,
    Impulse = 1,
    VelocityChange = 2,
    Acceleration = 5,
}

---@enum ForceMode2D
ForceMode2D = {
    Force = 0,
    Impulse = 1,
}

---@enum GradientMode
GradientMode = {
    Blend = 0,
    Fixed = 1,
}

---@enum HorizontalWrapMode
HorizontalWrapMode = {
    Wrap = 0,
    Overflow = 1,
}

---@enum KeyCode
KeyCode = {
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Pause = 19,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Alpha0 = 48,
    Alpha1 = 49,
    Alpha2 = 50,
    Alpha3 = 51,
    Alpha4 = 52,
    Alpha5 = 53,
    Alpha6 = 54,
    Alpha7 = 55,
    Alpha8 = 56,
    Alpha9 = 57,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    A = 97,
    B = 98,
    C = 99,
    D = 100,
    E = 101,
    F = 102,
    G = 103,
    H = 104,
    I = 105,
    J = 106,
    K = 107,
    L = 108,
    M = 109,
    N = 110,
    O = 111,
    P = 112,
    Q = 113,
    R = 114,
    S = 115,
    T = 116,
    U = 117,
    V = 118,
    W = 119,
    X = 120,
    Y = 121,
    Z = 122,
    Delete = 127,
    Keypad0 = 256,
    Keypad1 = 257,
    Keypad2 = 258,
    Keypad3 = 259,
    Keypad4 = 260,
    Keypad5 = 261,
    Keypad6 = 262,
    Keypad7 = 263,
    Keypad8 = 264,
    Keypad9 = 265,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    F1 = 282,
    F2 = 283,
    F3 = 284,
    F4 = 285,
    F5 = 286,
    F6 = 287,
    F7 = 288,
    F8 = 289,
    F9 = 290,
    F10 = 291,
    F11 = 292,
    F12 = 293,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    Mouse0 = 323,
    Mouse1 = 324,
    Mouse2 = 325,
}

---@enum LogType
LogType = {
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

---@enum LoopType
LoopType = {
    Restart = 0,
    Yoyo = 1,
}

---@enum NetworkReachability
NetworkReachability = {
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

---@enum PrimitiveType
PrimitiveType = {
    Sphere = 0,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}

---@enum QueryTriggerInteraction
QueryTriggerInteraction = {
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

---@enum RenderMode
RenderMode = {
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

---@enum RigidbodyType2D
RigidbodyType2D = {
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

---@enum RuntimePlatform
RuntimePlatform = {
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
}

---@enum TextAnchor
TextAnchor = {
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

---@enum TouchPhase
TouchPhase = {
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

---@enum VerticalWrapMode
VerticalWrapMode = {
    Truncate = 0,
    Overflow = 1,
}

---@enum VideoAudioOutputMode
VideoAudioOutputMode = {
    None = 0,
    AudioSource = 1,
    Direct = 2,
}

---@enum VideoSource
VideoSource = {
    VideoClip = 0,
    Url = 1,
}

---class Kestrel.Engine.AnimationClip
---@class AnimationClip : EngineObject
---@field length number read-only
---@field frameRate number read-only
---@field events any[] read-only
---@overload fun(): AnimationClip
AnimationClip = {}

---@return AnimationClip
function AnimationClip.New() end

---class Kestrel.Engine.AnimationCurve
---@class AnimationCurve
---@field keys Keyframe[]
---@field length integer read-only
---@field [integer] Keyframe
---@overload fun(): AnimationCurve
---@overload fun(...: Keyframe): AnimationCurve
AnimationCurve = {}

---@overload fun(): AnimationCurve
---@param ... Keyframe
---@return AnimationCurve
function AnimationCurve.New(...) end

---@overload fun(self: AnimationCurve, key: Keyframe): integer
---@param time number
---@param value number
---@return integer
function AnimationCurve:AddKey(time, value) end

---@param time number
---@return number
function AnimationCurve:Evaluate(time) end

---@param index integer
function AnimationCurve:RemoveKey(index) end

---@param timeStart number
---@param timeEnd number
---@param value number
---@return AnimationCurve
function AnimationCurve.Constant(timeStart, timeEnd, value) end

---@param timeStart number
---@param valueStart number
---@param timeEnd number
---@param valueEnd number
---@return AnimationCurve
function AnimationCurve.EaseInOut(timeStart, valueStart, timeEnd, valueEnd) end

---@param timeStart number
---@param valueStart number
---@param timeEnd number
---@param valueEnd number
---@return AnimationCurve
function AnimationCurve.Linear(timeStart, valueStart, timeEnd, valueEnd) end

---class Kestrel.Engine.AnimationEvent
---@class AnimationEvent
---@field functionName string read-only
---@field time number read-only
---@field animatorStateInfo AnimatorStateInfo read-only
AnimationEvent = {}

---class Kestrel.Engine.AnimationState
---@class AnimationState
---@field Data SkeletonData read-only
---@field TimeScale number
---@field Tracks TrackEntry[] read-only
---@field Start LuaEvent event; handlers are fun(trackEntry: TrackEntry)
---@field End LuaEvent event; handlers are fun(trackEntry: TrackEntry)
---@field Complete LuaEvent event; handlers are fun(trackEntry: TrackEntry)
---@field Event LuaEvent event; handlers are fun(trackEntry: TrackEntry, e: SkeletonEvent)
---@overload fun(data: SkeletonData): AnimationState
AnimationState = {}

---@param data SkeletonData
---@return AnimationState
function AnimationState.New(data) end

---@param trackIndex integer
---@param animationName string
---@param loop boolean
---@param delay number
---@return TrackEntry
function AnimationState:AddAnimation(trackIndex, animationName, loop, delay) end

---@param skeleton Skeleton
function AnimationState:Apply(skeleton) end

---@param trackIndex integer
function AnimationState:ClearTrack(trackIndex) end

function AnimationState:ClearTracks() end

---@param trackIndex integer
---@return TrackEntry?
function AnimationState:GetCurrent(trackIndex) end

---@overload fun(self: AnimationState, trackIndex: integer, animationName: string, loop: boolean): TrackEntry
---@param trackIndex integer
---@param animation SkeletonAnimation
---@param loop boolean
---@return TrackEntry
function AnimationState:SetAnimation(trackIndex, animation, loop) end

---@param delta number
function AnimationState:Update(delta) end

---class Kestrel.Engine.Animator
---@class Animator : Behaviour
---@field runtimeAnimatorController AnimatorController?
---@field speed number
---@field layerCount integer read-only
Animator = {}

---@param layerIndex integer
---@return AnimatorStateInfo
function Animator:GetCurrentAnimatorStateInfo(layerIndex) end

---@param layerName string
---@return integer
function Animator:GetLayerIndex(layerName) end

---@param layerIndex integer
---@return string
function Animator:GetLayerName(layerIndex) end

---@param layerIndex integer
---@param stateName string
---@return boolean
function Animator:HasState(layerIndex, stateName) end

---@param stateName string
---@param layer? integer
---@param normalizedTime? number
function Animator:Play(stateName, layer, normalizedTime) end

function Animator:Rebind() end

---@param deltaTime number
function Animator:Update(deltaTime) end

---@param name string
---@return integer
function Animator.StringToHash(name) end

---class Kestrel.Engine.AnimatorController
---@class AnimatorController : EngineObject
---@field layers AnimatorControllerLayer[] read-only
---@field animationClips AnimationClip[] read-only
AnimatorController = {}

---@param lookup fun(arg1: string, arg2: string): AnimationClip
function AnimatorController:ResolveClips(lookup) end

---@param json string
---@param where string
---@return AnimatorController
function AnimatorController.Parse(json, where) end

---@param json string
---@param where string
---@return any[]
function AnimatorController.References(json, where) end

---class Kestrel.Engine.AnimatorControllerLayer
---@class AnimatorControllerLayer
---@field name string read-only
---@field states AnimatorControllerState[] read-only
---@field defaultState AnimatorControllerState read-only
---@overload fun(name: string, states: AnimatorControllerState[], defaultState: AnimatorControllerState): AnimatorControllerLayer
AnimatorControllerLayer = {}

---@param name string
---@param states AnimatorControllerState[]
---@param defaultState AnimatorControllerState
---@return AnimatorControllerLayer
function AnimatorControllerLayer.New(name, states, defaultState) end

---@param stateName string
---@return AnimatorControllerState?
function AnimatorControllerLayer:FindState(stateName) end

---class Kestrel.Engine.AnimatorControllerState
---@class AnimatorControllerState
---@field name string read-only
---@field clip AnimationClip? read-only
---@field speed number read-only
---@field loop boolean read-only
---@field next string? read-only
---@field clipLength number read-only
AnimatorControllerState = {}

---class Kestrel.AnimatorHelp
---@class AnimatorHelp : Behaviour
AnimatorHelp = {}

---@param name string
function AnimatorHelp:PlayAnimation(name) end

---@return string
function AnimatorHelp:PlayingName() end

---@param func function?
function AnimatorHelp:SetPlayFinshFunction(func) end

---struct Kestrel.Engine.AnimatorStateInfo
---@class AnimatorStateInfo
---@field normalizedTime number read-only
---@field length number read-only
---@field speed number read-only
---@field loop boolean read-only
---@field shortNameHash integer read-only
---@field fullPathHash integer read-only
---@overload fun(): AnimatorStateInfo
AnimatorStateInfo = {}

---@return AnimatorStateInfo
function AnimatorStateInfo.New() end

---@param name string
---@return boolean
function AnimatorStateInfo:IsName(name) end

---static class Kestrel.AppConst
---@class AppConst
---@field FrameworkRoot string static, read-only
---@field EditorMode boolean static
---@field DebugMode boolean static
---@field ExampleMode boolean static
---@field UpdateMode boolean static
---@field LuaByteMode boolean static
---@field LuaBundleMode boolean static
---@field ResEncryptMode boolean static
---@field ClientKey integer static
---@field AssetBundleOffset integer static
---@field UserId string static
---@field SocketPort integer static
---@field SocketAddress string static
---@field VerifyMode boolean static
---@field EnablePakFile boolean static
---@field PakExt string static
---@field PakUpdateExt string static
---@field PakOffset integer static
---@field PakEncryptKey string static
---@field AesCommonKey string static
---@field AppName string static, read-only
---@field AppPrefix string static, read-only
---@field WebUrl string static, read-only
AppConst = {}

---@type integer
AppConst.TimerInterval = 1

---@type integer
AppConst.GameFrameRate = 60

---@type string
AppConst.LuaTempDir = "Lua/"

---@type string
AppConst.ExtName = ""

---@type string
AppConst.AssetDir = "StreamingAssets"

---class Kestrel.AppFacade
---@class AppFacade
---@field Instance AppFacade static, read-only
---@overload fun(): AppFacade
AppFacade = {}

---@return AppFacade
function AppFacade.New() end

---@param typeName string
---@param obj any
function AppFacade:AddManager(typeName, obj) end

---@param commandName string
---@return boolean
function AppFacade:HasCommand(commandName) end

---@param commandName string
---@param commandType any
function AppFacade:RegisterCommand(commandName, commandType) end

---@param commandType any
---@param ... string
function AppFacade:RegisterMultiCommand(commandType, ...) end

---@param commandName string
function AppFacade:RemoveCommand(commandName) end

---@param typeName string
function AppFacade:RemoveManager(typeName) end

---@param ... string
function AppFacade:RemoveMultiCommand(...) end

---@param message string
---@param body? any
function AppFacade:SendMessageCommand(message, body) end

function AppFacade:StartUp() end

---static class Kestrel.Engine.Application
---@class Application
---@field platform RuntimePlatform static, read-only
---@field isEditor boolean static, read-only
---@field isMobilePlatform boolean static, read-only
---@field isPlaying boolean static, read-only
---@field dataPath string static
---@field streamingAssetsPath string static, read-only
---@field productName string static
---@field companyName string static
---@field version string static
---@field persistentDataPath string static, read-only
---@field targetFrameRate integer static
---@field runInBackground boolean static
---@field isFocused boolean static, read-only
---@field internetReachability NetworkReachability static, read-only
---@field focusChanged LuaEvent static, event; handlers are fun(obj: boolean)
---@field pauseChanged LuaEvent static, event; handlers are fun(obj: boolean)
Application = {}

---@param url string
function Application.OpenURL(url) end

function Application.Quit() end

---class Kestrel.Engine.Armature
---@class Armature
---@field name string read-only
---@field skeleton Skeleton read-only
---@field animation ArmatureAnimation read-only
---@field animationState AnimationState read-only
---@field flipX boolean
---@field flipY boolean
---@overload fun(data: SkeletonData): Armature
Armature = {}

---@param data SkeletonData
---@return Armature
function Armature.New(data) end

---@param type string
---@param listener fun(type: string, eventObject: EventObject)
function Armature:AddEventListener(type, listener) end

---@param passedTime number
function Armature:AdvanceTime(passedTime) end

---@param boneName string
---@return Bone?
function Armature:GetBone(boneName) end

---@param slotName string
---@return Slot?
function Armature:GetSlot(slotName) end

---@return Slot[]
function Armature:GetSlots() end

---@param type string
---@return boolean
function Armature:HasEventListener(type) end

---@param type string
---@param listener fun(type: string, eventObject: EventObject)
function Armature:RemoveEventListener(type, listener) end

---@param slotName string
---@param displayName string?
---@return boolean
function Armature:SetSlotDisplay(slotName, displayName) end

---class Kestrel.Engine.ArmatureAnimation
---@class ArmatureAnimation
---@field timeScale number
---@field animationNames string[] read-only
---@field lastAnimationName string read-only
---@field lastAnimationState TrackEntry? read-only
---@field isStopped boolean read-only
---@field isPlaying boolean read-only
---@field isCompleted boolean read-only
ArmatureAnimation = {}

---@param animationName string
---@param time? number
---@return TrackEntry?
function ArmatureAnimation:GotoAndStopByTime(animationName, time) end

---@param animationName string
---@return boolean
function ArmatureAnimation:HasAnimation(animationName) end

---@param animationName? string
---@param playTimes? integer
---@return TrackEntry?
function ArmatureAnimation:Play(animationName, playTimes) end

function ArmatureAnimation:Stop() end

---class Kestrel.Engine.ArmatureComponent
---@class ArmatureComponent : Renderer
---@field armature Armature? read-only
---@field animation ArmatureAnimation? read-only
---@field skeletonData SkeletonData?
---@field animationName string
---@field playTimes integer
---@field timeScale number
---@field pixelsPerUnit number
---@field zSpace number
---@field color Color
ArmatureComponent = {}

---@param type string
---@param listener fun(type: string, eventObject: EventObject)
function ArmatureComponent:AddDBEventListener(type, listener) end

function ArmatureComponent:Build() end

---@param slotName string
---@return GameObject?
function ArmatureComponent:GetSlotDisplay(slotName) end

---@param type string
---@return boolean
function ArmatureComponent:HasDBEventListener(type) end

---@param type string
---@param listener fun(type: string, eventObject: EventObject)
function ArmatureComponent:RemoveDBEventListener(type, listener) end

---class Kestrel.ArtImage
---@class ArtImage : Image
---@field m_ABName string
---@field m_SpriteName string
---@field m_Auto boolean
ArtImage = {}

function ArtImage:ReloadImage() end

---@param abName string
---@param name string
function ArtImage:SetSpriteName(abName, name) end

---class Kestrel.Engine.AssetBundle
---@class AssetBundle : EngineObject
---@field Path string read-only
---@field Dependencies string[] read-only
---@field BytesRead integer read-only
AssetBundle = {}

---@param assetName string
---@return boolean
function AssetBundle:Contains(assetName) end

---@return string[]
function AssetBundle:GetAllAssetNames() end

---@param type any
---@return EngineObject[]
function AssetBundle:LoadAllAssets(type) end

---@param type any
---@return AssetBundleRequest
function AssetBundle:LoadAllAssetsAsync(type) end

---@param assetName string
---@param type any
---@return EngineObject?
function AssetBundle:LoadAsset(assetName, type) end

---@param assetName string
---@param type any
---@return AssetBundleRequest
function AssetBundle:LoadAssetAsync(assetName, type) end

---@param assetName string
---@param type any
---@return EngineObject[]
function AssetBundle:LoadAssetWithSubAssets(assetName, type) end

---@param assetName string
---@param type any
---@return AssetBundleRequest
function AssetBundle:LoadAssetWithSubAssetsAsync(assetName, type) end

---@param unloadAllLoadedObjects boolean
function AssetBundle:Unload(unloadAllLoadedObjects) end

---@param bundleName string
---@return AssetBundle?
function AssetBundle.Find(bundleName) end

---@return AssetBundle[]
function AssetBundle.GetAllLoadedAssetBundles() end

---@param path string
---@param crc? integer
---@param offset? integer
---@return AssetBundle?
function AssetBundle.LoadFromFile(path, crc, offset) end

---@param path string
---@param crc? integer
---@param offset? integer
---@return AssetBundleCreateRequest
function AssetBundle.LoadFromFileAsync(path, crc, offset) end

---@param entryName string
---@return string
function AssetBundle.ShortName(entryName) end

---class Kestrel.Engine.AssetBundleCreateRequest
---@class AssetBundleCreateRequest : AsyncOperation
---@field assetBundle AssetBundle? read-only
---@overload fun(): AssetBundleCreateRequest
AssetBundleCreateRequest = {}

---@return AssetBundleCreateRequest
function AssetBundleCreateRequest.New() end

---class Kestrel.Engine.AssetBundleManifest
---@class AssetBundleManifest : EngineObject
---@overload fun(bundles: any[]): AssetBundleManifest
AssetBundleManifest = {}

---@type string
AssetBundleManifest.AssetName = "AssetBundleManifest"

---@param bundles any[]
---@return AssetBundleManifest
function AssetBundleManifest.New(bundles) end

---@return string[]
function AssetBundleManifest:GetAllAssetBundles() end

---@param bundleName string
---@return string[]
function AssetBundleManifest:GetAllDependencies(bundleName) end

---@param bundleName string
---@return string[]
function AssetBundleManifest:GetDirectDependencies(bundleName) end

---@return string
function AssetBundleManifest:ToJson() end

---class Kestrel.Engine.AssetBundleRequest
---@class AssetBundleRequest : AsyncOperation
---@field asset EngineObject? read-only
---@field allAssets EngineObject[] read-only
---@overload fun(): AssetBundleRequest
AssetBundleRequest = {}

---@return AssetBundleRequest
function AssetBundleRequest.New() end

---class Kestrel.Engine.AsyncOperation
---@class AsyncOperation
---@field isDone boolean read-only
---@field progress number read-only
---@field completed LuaEvent event; handlers are fun(obj: AsyncOperation)
---@overload fun(): AsyncOperation
AsyncOperation = {}

---@return AsyncOperation
function AsyncOperation.New() end

---class Kestrel.Engine.AudioClip
---@class AudioClip : EngineObject
---@field Data string read-only
---@field Format string read-only
---@field length number read-only
---@field channels integer read-only
---@field frequency integer read-only
---@field samples integer read-only
---@overload fun(data: string, format: string, length: number, channels: integer, frequency: integer, samples: integer): AudioClip
AudioClip = {}

---@param data string
---@param format string
---@param length number
---@param channels integer
---@param frequency integer
---@param samples integer
---@return AudioClip
function AudioClip.New(data, format, length, channels, frequency, samples) end

---@param name string
---@param data string
---@param format string
---@return AudioClip
function AudioClip.FromBytes(name, data, format) end

---class Kestrel.Engine.AudioListener
---@class AudioListener : Behaviour
---@field volume number static
---@field pause boolean static
AudioListener = {}

---class Kestrel.Engine.AudioSource
---@class AudioSource : Behaviour
---@field clip AudioClip?
---@field playOnAwake boolean
---@field loop boolean
---@field volume number
---@field pitch number
---@field mute boolean
---@field isPlaying boolean read-only
---@field time number
---@field oneShotCount integer read-only
AudioSource = {}

---@param sampleRate integer
---@param channels integer
---@return any
function AudioSource:OpenStream(sampleRate, channels) end

function AudioSource:Pause() end

function AudioSource:Play() end

---@param audioClip AudioClip?
---@param volumeScale? number
function AudioSource:PlayOneShot(audioClip, volumeScale) end

function AudioSource:Stop() end

function AudioSource:UnPause() end

---class Kestrel.BattleHelp
---@class BattleHelp : Behaviour
---@field m_Open boolean
---@field m_MinDamage integer
---@field m_MaxDamage integer
BattleHelp = {}

---class Kestrel.Engine.Behaviour
---@class Behaviour : Component
---@field enabled boolean
---@field isActiveAndEnabled boolean read-only
Behaviour = {}

---@param routine any
---@return any
function Behaviour:StartCoroutine(routine) end

function Behaviour:StopAllCoroutines() end

---@param routine any
function Behaviour:StopCoroutine(routine) end

---class Kestrel.BezierPoint
---@class BezierPoint : Behaviour
---@field m_StartPoint Vector3
---@field m_EndPoint Vector3
---@field m_ContorlPoint Vector3
---@field m_Speed number
---@field m_MaxDistance number
---@field m_StartTime number
---@field x number
---@field y number
---@field m_Angle number
---@field m_Stop boolean
---@field m_OnComplete fun()?
BezierPoint = {}

---@type number
BezierPoint.ARRIVE_DISTANCE = 0.5

---@param t number
---@param start Vector3
---@param end_ Vector3
---@param control Vector3
---@return Vector3
function BezierPoint:CalculateCubicBezierPoint(t, start, end_, control) end

function BezierPoint:GeneratingCurve() end

---@param startPoint Vector3
---@param endPoint Vector3
---@param speed number
---@param maxDistance number
---@param onComplete fun()?
function BezierPoint:Init(startPoint, endPoint, speed, maxDistance, onComplete) end

---class Kestrel.Engine.Bone
---@class Bone
---@field Data BoneData read-only
---@field Parent Bone? read-only
---@field X number
---@field Y number
---@field Rotation number
---@field ScaleX number
---@field ScaleY number
---@field A number read-only
---@field B number read-only
---@field C number read-only
---@field D number read-only
---@field WorldX number read-only
---@field WorldY number read-only
---@field WorldRotationX number read-only
Bone = {}

---@param x number
---@param y number
---@return Vector2
function Bone:LocalToWorld(x, y) end

function Bone:SetToSetupPose() end

---@return string
function Bone:ToString() end

---class Kestrel.Engine.BoneData
---@class BoneData
---@field Index integer read-only
---@field Name string read-only
---@field Parent BoneData? read-only
---@field X number read-only
---@field Y number read-only
---@field Rotation number read-only
---@field ScaleX number read-only
---@field ScaleY number read-only
---@field Length number read-only
BoneData = {}

---@return string
function BoneData:ToString() end

---struct Kestrel.Engine.Bounds
---@class Bounds
---@field size Vector3 read-only
---@field min Vector3 read-only
---@field max Vector3 read-only
---@field center Vector3 read-only
---@field extents Vector3 read-only
---@overload fun(): Bounds
---@overload fun(center: Vector3, size: Vector3): Bounds
Bounds = {}

---@overload fun(): Bounds
---@param center Vector3
---@param size Vector3
---@return Bounds
function Bounds.New(center, size) end

---@param point Vector3
---@return boolean
function Bounds:Contains(point) end

---@overload fun(self: Bounds, other: Bounds): boolean
---@param obj any
---@return boolean
function Bounds:Equals(obj) end

---@return integer
function Bounds:GetHashCode() end

---@param other Bounds
---@return boolean
function Bounds:Intersects(other) end

---@return string
function Bounds:ToString() end

---class Kestrel.Engine.BoxCollider
---@class BoxCollider : Collider
---@field center Vector3
---@field size Vector3
BoxCollider = {}

---class Kestrel.Engine.BoxCollider2D
---@class BoxCollider2D : Collider2D
---@field size Vector2
BoxCollider2D = {}

---class Kestrel.Engine.UI.Button
---@class Button : Selectable
---@field onClick Button.ButtonClickedEvent
Button = {}

---@param eventData PointerEventData
function Button:OnPointerClick(eventData) end

---class Kestrel.Engine.UI.Button.ButtonClickedEvent
---@class Button.ButtonClickedEvent : UIEvent
---@overload fun(): Button.ButtonClickedEvent
Button.ButtonClickedEvent = {}

---@return Button.ButtonClickedEvent
function Button.ButtonClickedEvent.New() end

---class Kestrel.ButtonEx
---@class ButtonEx : Button
---@field passEvent boolean
ButtonEx = {}

---@param eventData PointerEventData
function ButtonEx:OnPointerClick(eventData) end

---class Kestrel.ByteBuffer
---@class ByteBuffer
---@field stream any
---@field writer any
---@field reader any
---@overload fun(): ByteBuffer
---@overload fun(data: string): ByteBuffer
ByteBuffer = {}

---@overload fun(): ByteBuffer
---@param data string
---@return ByteBuffer
function ByteBuffer.New(data) end

function ByteBuffer:Close() end

function ByteBuffer:Flush() end

---@return string
function ByteBuffer:ReadBuffer() end

---@return integer
function ByteBuffer:ReadByte() end

---@return string
function ByteBuffer:ReadBytes() end

---@return number
function ByteBuffer:ReadDouble() end

---@return number
function ByteBuffer:ReadFloat() end

---@return integer
function ByteBuffer:ReadInt() end

---@return integer
function ByteBuffer:ReadLong() end

---@return integer
function ByteBuffer:ReadShort() end

---@return string
function ByteBuffer:ReadString() end

---@return string
function ByteBuffer:ToBytes() end

---@param strBuffer string?
function ByteBuffer:WriteBuffer(strBuffer) end

---@param v integer
function ByteBuffer:WriteByte(v) end

---@param v string?
function ByteBuffer:WriteBytes(v) end

---@param v number
function ByteBuffer:WriteDouble(v) end

---@param v number
function ByteBuffer:WriteFloat(v) end

---@param v integer
function ByteBuffer:WriteInt(v) end

---@param v integer
function ByteBuffer:WriteLong(v) end

---@param v integer
function ByteBuffer:WriteShort(v) end

---@param v string
function ByteBuffer:WriteString(v) end

---@return string
function ByteBuffer:print() end

---@return boolean
function ByteBuffer:read_bool() end

---@return string
function ByteBuffer:read_bytes() end

---@return number
function ByteBuffer:read_double() end

---@return number
function ByteBuffer:read_float() end

---@return integer
function ByteBuffer:read_int16() end

---@return integer
function ByteBuffer:read_int32() end

---@return integer
function ByteBuffer:read_int64() end

---@return integer
function ByteBuffer:read_int8() end

---@return string
function ByteBuffer:read_string() end

---@return integer
function ByteBuffer:read_uint16() end

---@return integer
function ByteBuffer:read_uint32() end

---@return integer
function ByteBuffer:read_uint64() end

---@return integer
function ByteBuffer:read_uint8() end

---@param v boolean
function ByteBuffer:write_bool(v) end

---@param v string?
function ByteBuffer:write_bytes(v) end

---@param v number
function ByteBuffer:write_double(v) end

---@param v number
function ByteBuffer:write_float(v) end

---@param v integer
function ByteBuffer:write_int16(v) end

---@param v integer
function ByteBuffer:write_int32(v) end

---@param v integer
function ByteBuffer:write_int64(v) end

---@param v integer
function ByteBuffer:write_int8(v) end

---@param v string
function ByteBuffer:write_string(v) end

---@param v integer
function ByteBuffer:write_uint16(v) end

---@param v integer
function ByteBuffer:write_uint32(v) end

---@param v integer
function ByteBuffer:write_uint64(v) end

---@param v integer
function ByteBuffer:write_uint8(v) end

---@param data string
---@return string
function ByteBuffer.ByteArrayToHexString(data) end

---class Kestrel.Engine.Camera
---@class Camera : Behaviour
---@field main Camera? static, read-only
---@field current Camera? static, read-only
---@field allCameras Camera[] static, read-only
---@field allCamerasCount integer static, read-only
---@field pixelWidth integer read-only
---@field pixelHeight integer read-only
---@field aspect number read-only
---@field worldToCameraMatrix any read-only
---@field projectionMatrix any read-only
---@field commandBufferCount integer read-only
---@field clearFlags CameraClearFlags
---@field backgroundColor Color
---@field orthographic boolean
---@field orthographicSize number
---@field fieldOfView number
---@field nearClipPlane number
---@field farClipPlane number
---@field depth number
---@field cullingMask integer
---@field targetTexture RenderTexture?
Camera = {}

---@param evt integer
---@param buffer any
function Camera:AddCommandBuffer(evt, buffer) end

---@param evt integer
---@return any[]
function Camera:GetCommandBuffers(evt) end

function Camera:RemoveAllCommandBuffers() end

---@param evt integer
---@param buffer any
function Camera:RemoveCommandBuffer(evt, buffer) end

---@param evt integer
function Camera:RemoveCommandBuffers(evt) end

function Camera:Render() end

---@param screen Vector3
---@return Ray
function Camera:ScreenPointToRay(screen) end

---@param screen Vector3
---@return Vector3
function Camera:ScreenToWorldPoint(screen) end

---@param viewport Vector3
---@return Ray
function Camera:ViewportPointToRay(viewport) end

---@param viewport Vector3
---@return Vector3
function Camera:ViewportToWorldPoint(viewport) end

---@param world Vector3
---@return Vector3
function Camera:WorldToScreenPoint(world) end

---@param world Vector3
---@return Vector3
function Camera:WorldToViewportPoint(world) end

---class Kestrel.Engine.UI.Canvas
---@class Canvas : UIBehaviour
---@field renderMode RenderMode
---@field sortingOrder integer
---@field overrideSorting boolean
---@field sortingLayerName string
---@field sortingLayerID integer read-only
---@field scaleFactor number
---@field additionalShaderChannels integer
---@field renderOrder integer read-only
---@field isRootCanvas boolean read-only
---@field rootCanvas Canvas read-only
---@field pixelRect Rect read-only
---@field worldCamera Camera?
---@field planeDistance number
---@field referencePixelsPerUnit number
---@field pixelPerfect boolean
---@field willRenderCanvases LuaEvent static, event; handlers are fun()
Canvas = {}

function Canvas.ForceUpdateCanvases() end

---class Kestrel.Engine.UI.CanvasGroup
---@class CanvasGroup : UIBehaviour
---@field alpha number
---@field interactable boolean
---@field blocksRaycasts boolean
---@field ignoreParentGroups boolean
CanvasGroup = {}

---@param screenPoint Vector2
---@param eventCamera Camera?
---@return boolean
function CanvasGroup:IsRaycastLocationValid(screenPoint, eventCamera) end

---@param t Transform
---@return boolean
function CanvasGroup.AllowsInteraction(t) end

---@param t Transform
---@return number
function CanvasGroup.InheritedAlpha(t) end

---Extension method of Tweens.
---@overload fun(self: CanvasGroup, target: Graphic, endValue: number, duration: number): Tween
---@param target CanvasGroup
---@param endValue number
---@param duration number
---@return Tween
function CanvasGroup:Fade(target, endValue, duration) end

---class Kestrel.CanvasGroupAutoHide
---@class CanvasGroupAutoHide : Behaviour
---@field m_FrameCount integer
CanvasGroupAutoHide = {}

---@type string
CanvasGroupAutoHide.SceneFormPath = "Scene/SceneForm"

---@type string
CanvasGroupAutoHide.ContentPath = "Scene/SceneForm/HomeScene/ScrollView/Viewport/Content"

---class Kestrel.Engine.UI.CanvasScaler
---@class CanvasScaler : UIBehaviour
---@field uiScaleMode integer
---@field scaleFactor number
---@field referenceResolution Vector2
---@field screenMatchMode integer
---@field matchWidthOrHeight number
---@field referencePixelsPerUnit number
---@field fallbackScreenDPI number
---@field defaultSpriteDPI number
---@field ScaleMode CanvasScaler.ScaleMode
---@field ScreenMatchMode CanvasScaler.ScreenMatchMode
CanvasScaler = {}

---@enum CanvasScaler.ScaleMode
CanvasScaler.ScaleMode = {
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
    ConstantPhysicalSize = 2,
}

---@enum CanvasScaler.ScreenMatchMode
CanvasScaler.ScreenMatchMode = {
    MatchWidthOrHeight = 0,
    Expand = 1,
    Shrink = 2,
}

---@param screen Vector2
---@return number
function CanvasScaler:ComputeScale(screen) end

function CanvasScaler:Handle() end

---class Kestrel.Engine.CapsuleCollider
---@class CapsuleCollider : Collider
---@field center Vector3
---@field radius number
---@field height number
---@field direction integer
CapsuleCollider = {}

---class Kestrel.ChildObjectFinder
---@class ChildObjectFinder : Behaviour
---@field fieldNames string[]
---@field refObjects EngineObject[]
ChildObjectFinder = {}

---@type string
ChildObjectFinder.BAD_INDEX_MESSAGE = "无法获取到index {0} 的object,UI是否修改而且没有在该脚本中重建引用"

---@param index integer
---@return EngineObject?
function ChildObjectFinder:GetObject(index) end

---class Kestrel.Engine.CircleCollider2D
---@class CircleCollider2D : Collider2D
---@field radius number
CircleCollider2D = {}

---class Kestrel.CircleLayout
---@class CircleLayout : Behaviour
---@field ctrTrans Transform[]?
---@field distance number
---@field clockwise boolean
---@field ignoreHideTran boolean
---@field rotation number
CircleLayout = {}

function CircleLayout:FillTransArrBySibling() end

---@param v Vector3
function CircleLayout:SetChildRotation(v) end

---@param v Vector3
function CircleLayout:SetChildScale(v) end

---@param v Vector3
function CircleLayout:SetChildWorldRotation(v) end

function CircleLayout:SetCircle() end

---static class Kestrel.Clipboard
---@class Clipboard
Clipboard = {}

---@return string
function Clipboard.GetText() end

---@param text string
function Clipboard.SetText(text) end

---class Kestrel.Engine.Collider
---@class Collider : Behaviour
---@field isTrigger boolean
---@field attachedRigidbody Rigidbody? read-only
---@field bounds Bounds read-only
Collider = {}

---@param ray Ray
---@param maxDistance number
---@return boolean
---@return RaycastHit
function Collider:Raycast(ray, maxDistance) end

---class Kestrel.Engine.Collider2D
---@class Collider2D : Behaviour
---@field isTrigger boolean
---@field offset Vector2
---@field attachedRigidbody Rigidbody2D? read-only
---@field bounds Bounds read-only
Collider2D = {}

---@param point Vector2
---@return boolean
function Collider2D:OverlapPoint(point) end

---class Kestrel.Engine.Collision
---@class Collision
---@field collider Collider read-only
---@field rigidbody Rigidbody? read-only
---@field gameObject GameObject read-only
---@field transform Transform read-only
---@field relativeVelocity Vector3 read-only
---@field contactCount integer read-only
---@field contacts ContactPoint[] read-only
Collision = {}

---@param index integer
---@return ContactPoint
function Collision:GetContact(index) end

---class Kestrel.Engine.Collision2D
---@class Collision2D
---@field collider Collider2D read-only
---@field otherCollider Collider2D read-only
---@field rigidbody Rigidbody2D? read-only
---@field otherRigidbody Rigidbody2D? read-only
---@field gameObject GameObject read-only
---@field transform Transform read-only
---@field relativeVelocity Vector2 read-only
---@field contactCount integer read-only
---@field contacts ContactPoint2D[] read-only
Collision2D = {}

---@param index integer
---@return ContactPoint2D
function Collision2D:GetContact(index) end

---class Kestrel.CollisionEventHandler
---@class CollisionEventHandler : Behaviour
---@field onCollisionEnter fun(obj: Collision)?
---@field onCollisionExit fun(obj: Collision)?
---@field onCollisionStay fun(obj: Collision)?
---@field onCollisionEnter2D fun(obj: Collision2D)?
---@field onCollisionExit2D fun(obj: Collision2D)?
---@field onCollisionStay2D fun(obj: Collision2D)?
---@field onTriggerEnter fun(obj: Collider)?
---@field onTriggerExit fun(obj: Collider)?
---@field onTriggerStay fun(obj: Collider)?
---@field onTriggerEnter2D fun(obj: Collider2D)?
---@field onTriggerExit2D fun(obj: Collider2D)?
---@field onTriggerStay2D fun(obj: Collider2D)?
CollisionEventHandler = {}

---class Kestrel.Engine.Component
---@class Component : EngineObject
---@field gameObject GameObject read-only
---@field transform Transform read-only
---@field tag string
---@field name string
Component = {}

---@param t string
---@return boolean
function Component:CompareTag(t) end

---@param type any
---@return Component?
function Component:GetComponent(type) end

---struct Kestrel.Engine.ContactPoint
---@class ContactPoint
---@field point Vector3 read-only
---@field normal Vector3 read-only
---@field separation number read-only
---@field thisCollider Collider read-only
---@field otherCollider Collider read-only
---@overload fun(): ContactPoint
ContactPoint = {}

---@return ContactPoint
function ContactPoint.New() end

---struct Kestrel.Engine.ContactPoint2D
---@class ContactPoint2D
---@field point Vector2 read-only
---@field normal Vector2 read-only
---@field separation number read-only
---@field collider Collider2D read-only
---@field otherCollider Collider2D read-only
---@field relativeVelocity Vector2 read-only
---@overload fun(): ContactPoint2D
ContactPoint2D = {}

---@return ContactPoint2D
function ContactPoint2D.New() end

---class Kestrel.Engine.UI.ContentSizeFitter
---@class ContentSizeFitter : UIBehaviour
---@field horizontalFit integer
---@field verticalFit integer
---@field FitMode ContentSizeFitter.FitMode
ContentSizeFitter = {}

---@enum ContentSizeFitter.FitMode
ContentSizeFitter.FitMode = {
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

function ContentSizeFitter:SetLayoutHorizontal() end

function ContentSizeFitter:SetLayoutVertical() end

---static class Kestrel.Engine.Cursor
---@class Cursor
---@field lockState CursorLockMode static
---@field visible boolean static
Cursor = {}

---static class Kestrel.DataEncryptDecrypt
---@class DataEncryptDecrypt
DataEncryptDecrypt = {}

---@param str string
---@param key integer
---@return string
function DataEncryptDecrypt.DecodePathString(str, key) end

---@param str string
---@param key integer
---@return string
function DataEncryptDecrypt.DecodeString(str, key) end

---@param clientKey integer
---@return boolean
---@return integer
---@return integer
---@return integer
function DataEncryptDecrypt.DecryptClientKey(clientKey) end

---@param name string
---@return string
function DataEncryptDecrypt.DecryptString(name) end

---@param str string
---@param key integer
---@return string
function DataEncryptDecrypt.EncodePathString(str, key) end

---@param str string
---@param key integer
---@return string
function DataEncryptDecrypt.EncodeString(str, key) end

---@param data string
---@param encryptLength integer
---@param key integer
---@return string
function DataEncryptDecrypt.Encrypt(data, encryptLength, key) end

---@param randHeadLength integer
---@param encryptLength integer
---@param encryptKey integer
---@return integer
function DataEncryptDecrypt.EncryptClientKey(randHeadLength, encryptLength, encryptKey) end

---@param name string
---@return string
function DataEncryptDecrypt.EncryptString(name) end

---@return integer
function DataEncryptDecrypt.GetEncryptKey() end

---@return integer
function DataEncryptDecrypt.GetEncryptLength() end

---@return integer
function DataEncryptDecrypt.GetRandomLength() end

---@param length integer
---@param useNum boolean
---@param useLow boolean
---@param useUpp boolean
---@param useSpe boolean
---@param custom string
---@return string
function DataEncryptDecrypt.GetRandomString(length, useNum, useLow, useUpp, useSpe, custom) end

---@return boolean
function DataEncryptDecrypt.InitEncrypt() end

---static class Kestrel.DelegateUtil
---@class DelegateUtil
DelegateUtil = {}

---@param luaFunction function?
---@return fun(str: string)?
function DelegateUtil.StringDelegateFunc(luaFunction) end

---class Kestrel.DontDestroy
---@class DontDestroy : Behaviour
DontDestroy = {}

---class Kestrel.DownloadProcessEvent
---@class DownloadProcessEvent
---@field totalBytesToReceive integer
---@field receivedBytes integer
---@field percent integer
---@field speed string
---@field filename string
---@field totalRecvivedBytes integer
---@overload fun(): DownloadProcessEvent
DownloadProcessEvent = {}

---@return DownloadProcessEvent
function DownloadProcessEvent.New() end

---@return string
function DownloadProcessEvent:ToString() end

---class Kestrel.DragonBoneChangePart
---@class DragonBoneChangePart : Behaviour
---@field HeadIndex integer
---@field m_HeadParts DragonBoneChangePart.PartInfo[]?
DragonBoneChangePart = {}

---@param index integer
function DragonBoneChangePart:ChangeHead(index) end

function DragonBoneChangePart:Test() end

---class Kestrel.DragonBoneChangePart.PartInfo
---@class DragonBoneChangePart.PartInfo
---@field id integer
---@field objs GameObject[]
---@overload fun(): DragonBoneChangePart.PartInfo
DragonBoneChangePart.PartInfo = {}

---@return DragonBoneChangePart.PartInfo
function DragonBoneChangePart.PartInfo.New() end

---class Kestrel.Engine.UI.Dropdown
---@class Dropdown : Selectable
---@field onValueChanged Dropdown.DropdownEvent read-only
---@field template RectTransform?
---@field captionText Text?
---@field captionImage Image?
---@field itemText Text?
---@field itemImage Image?
---@field options Dropdown.OptionData[]
---@field value integer
---@field IsExpanded boolean read-only
Dropdown = {}

---@overload fun(self: Dropdown, added: Dropdown.OptionData[])
---@param added string[]
function Dropdown:AddOptions(added) end

function Dropdown:ClearOptions() end

function Dropdown:Hide() end

---@param eventData PointerEventData
function Dropdown:OnPointerClick(eventData) end

function Dropdown:RefreshShownValue() end

---@param input integer
function Dropdown:SetValueWithoutNotify(input) end

function Dropdown:Show() end

---Extension method of DropdownExtension.
---@param dropdown Dropdown
---@param optionData Dropdown.OptionData
function Dropdown:AddOption(dropdown, optionData) end

---class Kestrel.Engine.UI.Dropdown.DropdownEvent
---@class Dropdown.DropdownEvent
---@overload fun(): Dropdown.DropdownEvent
Dropdown.DropdownEvent = {}

---@return Dropdown.DropdownEvent
function Dropdown.DropdownEvent.New() end

---@param call fun(obj: integer)
function Dropdown.DropdownEvent:AddListener(call) end

---@return integer
function Dropdown.DropdownEvent:GetListenerCount() end

---@param value integer
function Dropdown.DropdownEvent:Invoke(value) end

function Dropdown.DropdownEvent:RemoveAllListeners() end

---@param call fun(obj: integer)
function Dropdown.DropdownEvent:RemoveListener(call) end

---class Kestrel.Engine.UI.Dropdown.OptionData
---@class Dropdown.OptionData
---@field text string
---@field image Sprite?
---@overload fun(): Dropdown.OptionData
---@overload fun(text: string): Dropdown.OptionData
---@overload fun(image: Sprite?): Dropdown.OptionData
---@overload fun(text: string, image: Sprite?): Dropdown.OptionData
Dropdown.OptionData = {}

---@overload fun(): Dropdown.OptionData
---@overload fun(text: string): Dropdown.OptionData
---@overload fun(image: Sprite?): Dropdown.OptionData
---@param text string
---@param image Sprite?
---@return Dropdown.OptionData
function Dropdown.OptionData.New(text, image) end

---static class Kestrel.DropdownExtension
---@class DropdownExtension
DropdownExtension = {}

---@param dropdown Dropdown
---@param optionData Dropdown.OptionData
function DropdownExtension.AddOption(dropdown, optionData) end

---static class Kestrel.Engine.Tweening.Easing
---@class Easing
Easing = {}

---@param ease Ease
---@param t number
---@return number
function Easing.Evaluate(ease, t) end

---class Kestrel.EffectDepth
---@class EffectDepth : Behaviour
---@field SortingLayerName string
---@field SortingOrder integer
EffectDepth = {}

---class Kestrel.EmptyButton
---@class EmptyButton : MaskableGraphic
EmptyButton = {}

---class Kestrel.Engine.EngineObject
---@class EngineObject
---@field name string
---@field IsDestroyed boolean read-only
EngineObject = {}
Object = EngineObject

---@param obj any
---@return boolean
function EngineObject:Equals(obj) end

---@return integer
function EngineObject:GetHashCode() end

---@return integer
function EngineObject:GetInstanceID() end

---@return string
function EngineObject:ToString() end

---@param obj EngineObject?
---@param delay? number
function EngineObject.Destroy(obj, delay) end

---@param obj EngineObject?
function EngineObject.DestroyImmediate(obj) end

---@param obj EngineObject?
function EngineObject.DontDestroyOnLoad(obj) end

---@overload fun(original: EngineObject?, parent?: Transform, worldPositionStays?: boolean): EngineObject?
---@param original EngineObject?
---@param position Vector3
---@param rotation Quaternion
---@param parent? Transform
---@return EngineObject?
function EngineObject.Instantiate(original, position, rotation, parent) end

---class Kestrel.Engine.EventData
---@class EventData
---@field Name string read-only
---@field Int integer read-only
---@field Float number read-only
---@field String string read-only
---@field Type string read-only
EventData = {}

---@type string
EventData.FRAME = "frame"

---@type string
EventData.SOUND = "sound"

---@return string
function EventData:ToString() end

---class Kestrel.Engine.EventObject
---@class EventObject
---@field type string read-only
---@field name string read-only
---@field armature Armature read-only
---@field animationState TrackEntry read-only
---@field data SkeletonEvent? read-only
EventObject = {}

---@type string
EventObject.START = "start"

---@type string
EventObject.LOOP_COMPLETE = "loopComplete"

---@type string
EventObject.COMPLETE = "complete"

---@type string
EventObject.FRAME_EVENT = "frameEvent"

---@type string
EventObject.SOUND_EVENT = "soundEvent"

---@return string
function EventObject:ToString() end

---class Kestrel.Engine.UI.EventSystem
---@class EventSystem : UIBehaviour
---@field current EventSystem? static, read-only
---@field currentSelectedGameObject GameObject? read-only
---@field currentInputModule UIBehaviour? read-only
---@field alreadySelecting boolean read-only
---@field pixelDragThreshold integer
---@field sendNavigationEvents boolean
EventSystem = {}

---@param pointerId? integer
---@return boolean
function EventSystem:IsPointerOverGameObject(pointerId) end

---@param eventData PointerEventData
---@param raycastResults any[]
function EventSystem:RaycastAll(eventData, raycastResults) end

---@param selected GameObject?
---@param pointer? any
function EventSystem:SetSelectedGameObject(selected, pointer) end

---@return string
function EventSystem:ToString() end

---static class Kestrel.FixedRandom
---@class FixedRandom
---@field Seed integer static
FixedRandom = {}

---@type integer
FixedRandom.Y = 842502087

---@type integer
FixedRandom.Z = 3579807591

---@type integer
FixedRandom.W = 273326509

---@param count integer
---@return integer
function FixedRandom.GetRandom(count) end

---@return integer
function FixedRandom.GetRawRandom() end

---@param seed integer
function FixedRandom.Initialize(seed) end

---class Kestrel.FixedTextBroken
---@class FixedTextBroken : Behaviour
---@field baseFont Font?
FixedTextBroken = {}

---@type string
FixedTextBroken.CharactersResource = "config/chinese"

function FixedTextBroken:FixBrokenWord() end

---class Kestrel.FloatingText
---@class FloatingText : Behaviour
---@field text string
---@field color Color
---@field fadeTime number
---@field scale number
FloatingText = {}

---class Kestrel.Engine.Font
---@class Font : EngineObject
---@field fontSize integer
---@field dynamic boolean read-only
---@field lineHeight integer read-only
---@field ascent integer read-only
---@field texture Texture2D read-only
---@field material Material read-only
---@field fallbackFonts Font[] read-only
---@field textureRebuilt LuaEvent static, event; handlers are fun(obj: Font)
Font = {}

---@param font Font
function Font:AddFallback(font) end

---@param size integer
---@return integer
function Font:GetAscent(size) end

---@overload fun(self: Font, ch: string, size?: integer, style?: FontStyle): boolean, any
---@param codepoint integer
---@param size? integer
---@param style? FontStyle
---@return boolean
---@return any
function Font:GetCharacterInfo(codepoint, size, style) end

---@param size integer
---@return number
function Font:GetDescent(size) end

---@param size integer
---@return number
function Font:GetLineHeight(size) end

---@overload fun(self: Font, c: string): boolean
---@param codepoint integer
---@return boolean
function Font:HasCharacter(codepoint) end

---@param characters string
---@param size? integer
---@param style? FontStyle
function Font:RequestCharactersInTexture(characters, size, style) end

---@param style FontStyle
---@param data string
---@param faceIndex? integer
function Font:SetStyleFace(style, data, faceIndex) end

---@param data string
---@param name string
---@param faceIndex? integer
---@return Font
function Font.FromBytes(data, name, faceIndex) end

---@param path string
---@param faceIndex? integer
---@return Font
function Font.FromFile(path, faceIndex) end

---@return Font
function Font.GetDefault() end

---class Kestrel.GameManager
---@class GameManager : Manager
---@field initialize boolean static
---@field downloadFiles string[]
---@field updateUrl string
---@field latestVersion string
---@field latestFileVersionContent string
---@field totalDownloadLength integer
---@field currentDownloadLength integer
---@field downloadNewAppUrl string
---@field downloadTip string
---@field filelistFileName string
---@field isVerify boolean
---@field isUseLocalConf boolean
---@field extractResPrefab GameObject?
GameManager = {}

---@type string
GameManager.EXTRACT_SETTING = "OnExtractResource"

---@type string
GameManager.VERSION_FILE = "version"

---@type string
GameManager.FILE_VERSION_FILE = "fileversion.json"

---@type string
GameManager.PAK_VERSION_FILE = "pakversion.json"

---@type string
GameManager.GAME_SCRIPT = "Logic/Game"

---@type string
GameManager.PANEL_PARENT = "UI/UIForm/UIGroup_First"

---@type string
GameManager.PANEL_NAME = "ExtractBundleResPanel"

---@type integer
GameManager.COPIES_PER_FRAME = 20

---@type string
GameManager.DOWNLOAD_SUFFIX = ".download"

---@param url string
---@param file string
---@param localFile string
function GameManager:BeginDownload(url, file, localFile) end

function GameManager:CheckExtractResource() end

---@return boolean
function GameManager:CheckResourceComplete() end

---@param length integer
---@return string
function GameManager:GetFileLength(length) end

---@param key string
---@return string
function GameManager:GetGameConfig(key) end

---@return string
function GameManager:GetLocalVersion() end

---@return string
function GameManager:GetPlatform() end

---@param key string
---@return string
function GameManager:GetSDKParam(key) end

function GameManager:InitExtractPanel() end

function GameManager:InitFinished() end

function GameManager:OnResourceInited() end

---@param version string
---@return integer
function GameManager:ParseVersion(version) end

function GameManager:RepairResource2() end

function GameManager:RepairResources() end

---class Kestrel.Engine.GameObject
---@class GameObject : EngineObject
---@field transform Transform read-only
---@field layer integer
---@field tag string
---@field KeepAcrossScenes boolean read-only
---@field template GameObject? read-only
---@field activeSelf boolean read-only
---@field IsAsset boolean read-only
---@field activeInHierarchy boolean read-only
---@overload fun(): GameObject
---@overload fun(name: string): GameObject
---@overload fun(name: string, transformType: any, parent?: Transform): GameObject
GameObject = {}

---@overload fun(): GameObject
---@overload fun(name: string): GameObject
---@param name string
---@param transformType any
---@param parent? Transform
---@return GameObject
function GameObject.New(name, transformType, parent) end

---@param type any
---@return Component
function GameObject:AddComponent(type) end

---@param t string
---@return boolean
function GameObject:CompareTag(t) end

---@param type any
---@return Component?
function GameObject:GetComponent(type) end

---@param value boolean
function GameObject:SetActive(value) end

---@return boolean
---@return any
function GameObject:TryGetComponent() end

---@param name string
---@return GameObject?
function GameObject.Find(name) end

---@param tag string
---@return GameObject[]
function GameObject.FindGameObjectsWithTag(tag) end

---@param tag string
---@return GameObject?
function GameObject.FindWithTag(tag) end

---class Kestrel.GameObjectPool
---@class GameObjectPool
---@field poolName string
---@field poolObjectPrefab EngineObject
---@field poolRoot Transform
---@field poolSize integer
---@field maxSize integer
---@field availableObjStack any
---@overload fun(poolName: string, template: EngineObject, initCount: integer, maxSize: integer, poolRoot: Transform): GameObjectPool
GameObjectPool = {}

---@param poolName string
---@param template EngineObject
---@param initCount integer
---@param maxSize integer
---@param poolRoot Transform
---@return GameObjectPool
function GameObjectPool.New(poolName, template, initCount, maxSize, poolRoot) end

---@param go GameObject
function GameObjectPool:AddObjectToPool(go) end

function GameObjectPool:Destroy() end

---@return GameObject?
function GameObjectPool:NextAvailableObject() end

---@param pool string
---@param po GameObject
function GameObjectPool:ReturnObjectToPool(pool, po) end

---class Kestrel.Engine.Gradient
---@class Gradient
---@field colorKeys GradientColorKey[]
---@field alphaKeys GradientAlphaKey[]
---@field mode GradientMode
---@overload fun(): Gradient
Gradient = {}

---@return Gradient
function Gradient.New() end

---@param time number
---@return Color
function Gradient:Evaluate(time) end

---@param colorKeys GradientColorKey[]
---@param alphaKeys GradientAlphaKey[]
function Gradient:SetKeys(colorKeys, alphaKeys) end

---struct Kestrel.Engine.GradientAlphaKey
---@class GradientAlphaKey
---@field alpha number read-only
---@field time number read-only
---@overload fun(): GradientAlphaKey
---@overload fun(alpha: number, time: number): GradientAlphaKey
GradientAlphaKey = {}

---@overload fun(): GradientAlphaKey
---@param alpha number
---@param time number
---@return GradientAlphaKey
function GradientAlphaKey.New(alpha, time) end

---struct Kestrel.Engine.GradientColorKey
---@class GradientColorKey
---@field color Color read-only
---@field time number read-only
---@overload fun(): GradientColorKey
---@overload fun(color: Color, time: number): GradientColorKey
GradientColorKey = {}

---@overload fun(): GradientColorKey
---@param color Color
---@param time number
---@return GradientColorKey
function GradientColorKey.New(color, time) end

---class Kestrel.Engine.UI.Graphic
---@class Graphic : UIBehaviour
---@field defaultGraphicMaterial Material static, read-only
---@field color Color
---@field raycastTarget boolean
---@field raycastPadding Vector4
---@field defaultMaterial Material read-only
---@field material Material
---@field materialForRendering Material read-only
---@field mainTexture Texture read-only
---@field canvasRenderer any read-only
---@field rectTransform RectTransform read-only
---@field canvas Canvas? read-only
---@field depth integer read-only
Graphic = {}

---@param alpha number
---@param duration number
---@param ignoreTimeScale boolean
function Graphic:CrossFadeAlpha(alpha, duration, ignoreTimeScale) end

---@param targetColor Color
---@param duration number
---@param ignoreTimeScale boolean
---@param useAlpha boolean
---@param useRGB? boolean
function Graphic:CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, useRGB) end

---@return Rect
function Graphic:GetPixelAdjustedRect() end

---@param sp Vector2
---@param eventCamera Camera?
---@return boolean
function Graphic:Raycast(sp, eventCamera) end

function Graphic:Rebuild() end

---@param action fun()
function Graphic:RegisterDirtyLayoutCallback(action) end

---@param action fun()
function Graphic:RegisterDirtyMaterialCallback(action) end

---@param action fun()
function Graphic:RegisterDirtyVerticesCallback(action) end

function Graphic:SetAllDirty() end

function Graphic:SetLayoutDirty() end

function Graphic:SetMaterialDirty() end

function Graphic:SetVerticesDirty() end

---@param action fun()
function Graphic:UnregisterDirtyLayoutCallback(action) end

---@param action fun()
function Graphic:UnregisterDirtyMaterialCallback(action) end

---@param action fun()
function Graphic:UnregisterDirtyVerticesCallback(action) end

---Extension method of Tweens.
---@overload fun(self: Graphic, target: Graphic, endValue: number, duration: number): Tween
---@param target CanvasGroup
---@param endValue number
---@param duration number
---@return Tween
function Graphic:Fade(target, endValue, duration) end

---Extension method of Tweens.
---@param target Graphic
---@param endValue Color
---@param duration number
---@return Tween
function Graphic:Tint(target, endValue, duration) end

---class Kestrel.Engine.UI.GridLayoutGroup
---@class GridLayoutGroup : LayoutGroup
---@field startCorner integer
---@field startAxis integer
---@field cellSize Vector2
---@field spacing Vector2
---@field constraint integer
---@field constraintCount integer
---@field Axis GridLayoutGroup.Axis
---@field Constraint GridLayoutGroup.Constraint
---@field Corner GridLayoutGroup.Corner
GridLayoutGroup = {}

---@enum GridLayoutGroup.Axis
GridLayoutGroup.Axis = {
    Horizontal = 0,
    Vertical = 1,
}

---@enum GridLayoutGroup.Constraint
GridLayoutGroup.Constraint = {
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

---@enum GridLayoutGroup.Corner
GridLayoutGroup.Corner = {
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

function GridLayoutGroup:CalculateLayoutInputHorizontal() end

function GridLayoutGroup:CalculateLayoutInputVertical() end

function GridLayoutGroup:SetLayoutHorizontal() end

function GridLayoutGroup:SetLayoutVertical() end

---class Kestrel.Engine.Gyroscope
---@class Gyroscope
---@field enabled boolean
---@field updateInterval number
Gyroscope = {}

---class Kestrel.HUDText
---@class HUDText : Behaviour
---@field ParentCanvas Transform?
---@field TextPrefab GameObject?
---@field FadeTime number
HUDText = {}

---@type number
HUDText.DefaultFadeTime = 0.5600000023841858

---@param content string
---@param worldpos Vector3
---@param color Color
---@param scale number
---@param offsetY number
function HUDText:Add(content, worldpos, color, scale, offsetY) end

function HUDText:Test() end

---class Kestrel.Engine.UI.HorizontalLayoutGroup
---@class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
HorizontalLayoutGroup = {}

function HorizontalLayoutGroup:CalculateLayoutInputHorizontal() end

function HorizontalLayoutGroup:CalculateLayoutInputVertical() end

function HorizontalLayoutGroup:SetLayoutHorizontal() end

function HorizontalLayoutGroup:SetLayoutVertical() end

---class Kestrel.Engine.UI.HorizontalOrVerticalLayoutGroup
---@class HorizontalOrVerticalLayoutGroup : LayoutGroup
---@field spacing number
---@field childForceExpandWidth boolean
---@field childForceExpandHeight boolean
---@field childControlWidth boolean
---@field childControlHeight boolean
---@field reverseArrangement boolean
HorizontalOrVerticalLayoutGroup = {}

---class Kestrel.Engine.UI.Image
---@class Image : MaskableGraphic
---@field sprite Sprite?
---@field overrideSprite Sprite?
---@field type integer
---@field preserveAspect boolean
---@field fillCenter boolean
---@field fillMethod integer
---@field fillAmount number
---@field fillClockwise boolean
---@field fillOrigin integer
---@field pixelsPerUnitMultiplier number
---@field alphaHitTestMinimumThreshold number
---@field minWidth number read-only
---@field minHeight number read-only
---@field flexibleWidth number read-only
---@field flexibleHeight number read-only
---@field layoutPriority integer read-only
---@field hasBorder boolean read-only
---@field pixelsPerUnit number read-only
---@field mainTexture Texture read-only
---@field preferredWidth number read-only
---@field preferredHeight number read-only
---@field FillMethod Image.FillMethod
---@field Origin180 Image.Origin180
---@field Origin360 Image.Origin360
---@field Origin90 Image.Origin90
---@field OriginHorizontal Image.OriginHorizontal
---@field OriginVertical Image.OriginVertical
---@field Type Image.Type
Image = {}

---@enum Image.FillMethod
Image.FillMethod = {
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}

---@enum Image.Origin180
Image.Origin180 = {
    Bottom = 0,
    Left = 1,
    Top = 2,
    Right = 3,
}

---@enum Image.Origin360
Image.Origin360 = {
    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}

---@enum Image.Origin90
Image.Origin90 = {
    BottomLeft = 0,
    TopLeft = 1,
    TopRight = 2,
    BottomRight = 3,
}

---@enum Image.OriginHorizontal
Image.OriginHorizontal = {
    Left = 0,
    Right = 1,
}

---@enum Image.OriginVertical
Image.OriginVertical = {
    Bottom = 0,
    Top = 1,
}

---@enum Image.Type
Image.Type = {
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}

function Image:CalculateLayoutInputHorizontal() end

function Image:CalculateLayoutInputVertical() end

---@param screenPoint Vector2
---@param eventCamera Camera?
---@return boolean
function Image:IsRaycastLocationValid(screenPoint, eventCamera) end

function Image:SetNativeSize() end

---static class Kestrel.Engine.Input
---@class Input
---@field mousePosition Vector3 static, read-only
---@field mouseScrollDelta Vector2 static, read-only
---@field mousePresent boolean static, read-only
---@field inputString string static, read-only
---@field anyKey boolean static, read-only
---@field anyKeyDown boolean static, read-only
---@field touchSupported boolean static, read-only
---@field multiTouchEnabled boolean static
---@field simulateTouchWithMouse boolean static
---@field touchCount integer static, read-only
---@field touches Touch[] static, read-only
---@field acceleration Vector3 static, read-only
---@field gyroSupported boolean static, read-only
---@field gyro Gyroscope static, read-only
Input = {}

---@param axisName string
---@return number
function Input.GetAxis(axisName) end

---@param axisName string
---@return number
function Input.GetAxisRaw(axisName) end

---@param key KeyCode
---@return boolean
function Input.GetKey(key) end

---@param key KeyCode
---@return boolean
function Input.GetKeyDown(key) end

---@param key KeyCode
---@return boolean
function Input.GetKeyUp(key) end

---@param button integer
---@return boolean
function Input.GetMouseButton(button) end

---@param button integer
---@return boolean
function Input.GetMouseButtonDown(button) end

---@param button integer
---@return boolean
function Input.GetMouseButtonUp(button) end

---@param index integer
---@return Touch
function Input.GetTouch(index) end

---class Kestrel.Engine.UI.InputField
---@class InputField : Selectable
---@field onValueChanged InputField.OnChangeEvent
---@field onSubmit InputField.SubmitEvent
---@field onEndEdit InputField.EndEditEvent
---@field textComponent Text?
---@field placeholder Graphic?
---@field text string
---@field characterLimit integer
---@field contentType integer
---@field lineType integer
---@field multiLine boolean read-only
---@field readOnly boolean
---@field caretBlinkRate number
---@field caretWidth integer
---@field caretColor Color
---@field asteriskChar string
---@field isFocused boolean read-only
---@field caretPosition integer
---@field selectionAnchorPosition integer
---@field selectionFocusPosition integer
---@field selectionColor Color
---@field ContentType InputField.ContentType
---@field LineType InputField.LineType
InputField = {}

---@enum InputField.ContentType
InputField.ContentType = {
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Alphanumeric = 3,
    Password = 4,
}

---@enum InputField.LineType
InputField.LineType = {
    SingleLine = 0,
    MultiLineNewline = 1,
}

function InputField:ActivateInputField() end

function InputField:DeactivateInputField() end

---@param eventData PointerEventData
function InputField:OnBeginDrag(eventData) end

---@param eventData any
function InputField:OnDeselect(eventData) end

---@param eventData PointerEventData
function InputField:OnDrag(eventData) end

---@param eventData PointerEventData
function InputField:OnPointerClick(eventData) end

---@param eventData PointerEventData
function InputField:OnPointerDown(eventData) end

---@param eventData PointerEventData
function InputField:OnScroll(eventData) end

---@param eventData any
function InputField:OnSelect(eventData) end

---@param input string
function InputField:SetTextWithoutNotify(input) end

---class Kestrel.Engine.UI.InputField.EndEditEvent
---@class InputField.EndEditEvent
---@overload fun(): InputField.EndEditEvent
InputField.EndEditEvent = {}

---@return InputField.EndEditEvent
function InputField.EndEditEvent.New() end

---@param call fun(obj: string)
function InputField.EndEditEvent:AddListener(call) end

---@return integer
function InputField.EndEditEvent:GetListenerCount() end

---@param value string?
function InputField.EndEditEvent:Invoke(value) end

function InputField.EndEditEvent:RemoveAllListeners() end

---@param call fun(obj: string)
function InputField.EndEditEvent:RemoveListener(call) end

---class Kestrel.Engine.UI.InputField.OnChangeEvent
---@class InputField.OnChangeEvent
---@overload fun(): InputField.OnChangeEvent
InputField.OnChangeEvent = {}

---@return InputField.OnChangeEvent
function InputField.OnChangeEvent.New() end

---@param call fun(obj: string)
function InputField.OnChangeEvent:AddListener(call) end

---@return integer
function InputField.OnChangeEvent:GetListenerCount() end

---@param value string?
function InputField.OnChangeEvent:Invoke(value) end

function InputField.OnChangeEvent:RemoveAllListeners() end

---@param call fun(obj: string)
function InputField.OnChangeEvent:RemoveListener(call) end

---class Kestrel.Engine.UI.InputField.SubmitEvent
---@class InputField.SubmitEvent
---@overload fun(): InputField.SubmitEvent
InputField.SubmitEvent = {}

---@return InputField.SubmitEvent
function InputField.SubmitEvent.New() end

---@param call fun(obj: string)
function InputField.SubmitEvent:AddListener(call) end

---@return integer
function InputField.SubmitEvent:GetListenerCount() end

---@param value string?
function InputField.SubmitEvent:Invoke(value) end

function InputField.SubmitEvent:RemoveAllListeners() end

---@param call fun(obj: string)
function InputField.SubmitEvent:RemoveListener(call) end

---struct Kestrel.Engine.Keyframe
---@class Keyframe
---@field time number read-only
---@field value number read-only
---@field inTangent number read-only
---@field outTangent number read-only
---@overload fun(): Keyframe
---@overload fun(time: number, value: number): Keyframe
---@overload fun(time: number, value: number, inTangent: number, outTangent: number): Keyframe
Keyframe = {}

---@overload fun(): Keyframe
---@overload fun(time: number, value: number): Keyframe
---@param time number
---@param value number
---@param inTangent number
---@param outTangent number
---@return Keyframe
function Keyframe.New(time, value, inTangent, outTangent) end

---class Kestrel.Lang
---@class Lang : Behaviour
---@field localizeFileName string
---@field dictData table<string, string> read-only
---@field localizeDicData table<string, string[]> read-only
---@field langType integer
---@field LangType Lang.LangType
Lang = {}

---@type string
Lang.SAVE_IN_CLIENT_LANGE_TYPE = "SAVE_IN_CLIENT_LANGE_TYPE"

---@enum Lang.LangType
Lang.LangType = {
    DEFAULT = 0,
    CN = 0,
    CNT = 1,
    EN = 2,
    KOREA = 3,
    THAI = 4,
    INDONESIA = 5,
    FRENCH = 6,
    RUSSIAN = 7,
    SPAIN = 8,
    JAPAN = 9,
    ARAB = 10,
    VIETNAM = 11,
    LangCount = 12,
}

---@param key string
---@param value string
function Lang:AddLang(key, value) end

---@param key string
---@param values string[]
function Lang:AddLocalizeData(key, values) end

---@param lang integer
function Lang:ChangeLang(lang) end

function Lang:Clear() end

---@return integer
function Lang:GetCurrentLang() end

---@param key string
---@return string
function Lang:GetLocalizeWithKey(key) end

---@param key string
---@return string
function Lang:GetValue(key) end

---@param text string
---@param source? string
function Lang:LoadLocalizeText(text, source) end

function Lang:Reload() end

function Lang:ReloadLang() end

---@return Lang
function Lang.instance() end

---struct Kestrel.Engine.LayerMask
---@class LayerMask
---@field value integer read-only
---@overload fun(): LayerMask
---@overload fun(value: integer): LayerMask
LayerMask = {}

---@overload fun(): LayerMask
---@param value integer
---@return LayerMask
function LayerMask.New(value) end

---@param layer integer
---@return boolean
function LayerMask:Contains(layer) end

---@overload fun(self: LayerMask, other: integer): boolean
---@param obj any
---@return boolean
function LayerMask:Equals(obj) end

---@return integer
function LayerMask:GetHashCode() end

---@return string
function LayerMask:ToString() end

---@param ... string
---@return integer
function LayerMask.GetMask(...) end

---@param layer integer
---@return string
function LayerMask.LayerToName(layer) end

---@param layerName string
---@return integer
function LayerMask.NameToLayer(layerName) end

---@param layer integer
---@param layerName string?
function LayerMask.SetLayerName(layer, layerName) end

---class Kestrel.Engine.UI.LayoutElement
---@class LayoutElement : UIBehaviour
---@field ignoreLayout boolean
---@field minWidth number
---@field minHeight number
---@field preferredWidth number
---@field preferredHeight number
---@field flexibleWidth number
---@field flexibleHeight number
---@field layoutPriority integer
LayoutElement = {}

function LayoutElement:CalculateLayoutInputHorizontal() end

function LayoutElement:CalculateLayoutInputVertical() end

---class Kestrel.Engine.UI.LayoutGroup
---@class LayoutGroup : UIBehaviour
---@field padding RectOffset
---@field childAlignment TextAnchor
---@field minWidth number read-only
---@field preferredWidth number read-only
---@field flexibleWidth number read-only
---@field minHeight number read-only
---@field preferredHeight number read-only
---@field flexibleHeight number read-only
---@field layoutPriority integer read-only
LayoutGroup = {}

function LayoutGroup:CalculateLayoutInputHorizontal() end

function LayoutGroup:CalculateLayoutInputVertical() end

function LayoutGroup:SetDirty() end

function LayoutGroup:SetLayoutHorizontal() end

function LayoutGroup:SetLayoutVertical() end

---static class Kestrel.Engine.UI.LayoutRebuilder
---@class LayoutRebuilder
---@field IsRebuilding boolean static, read-only
LayoutRebuilder = {}

---@param layoutRoot RectTransform
function LayoutRebuilder.ForceRebuildLayoutImmediate(layoutRoot) end

---@param rect RectTransform
function LayoutRebuilder.MarkLayoutForRebuild(rect) end

---static class Kestrel.Engine.UI.LayoutUtility
---@class LayoutUtility
LayoutUtility = {}

---@param rect RectTransform
---@return number
function LayoutUtility.GetFlexibleHeight(rect) end

---@param rect RectTransform
---@param axis integer
---@return number
function LayoutUtility.GetFlexibleSize(rect, axis) end

---@param rect RectTransform
---@return number
function LayoutUtility.GetFlexibleWidth(rect) end

---@overload fun(rect: RectTransform, property: fun(arg: any): number, defaultValue: number): number
---@param rect RectTransform
---@param property fun(arg: any): number
---@param defaultValue number
---@return number
---@return any
function LayoutUtility.GetLayoutProperty(rect, property, defaultValue) end

---@param rect RectTransform
---@return number
function LayoutUtility.GetMinHeight(rect) end

---@param rect RectTransform
---@param axis integer
---@return number
function LayoutUtility.GetMinSize(rect, axis) end

---@param rect RectTransform
---@return number
function LayoutUtility.GetMinWidth(rect) end

---@param rect RectTransform
---@return number
function LayoutUtility.GetPreferredHeight(rect) end

---@param rect RectTransform
---@param axis integer
---@return number
function LayoutUtility.GetPreferredSize(rect, axis) end

---@param rect RectTransform
---@return number
function LayoutUtility.GetPreferredWidth(rect) end

---class Kestrel.Localization
---@class Localization : Behaviour
---@field textHandle fun(arg: string): string?
---@field textKey string
---@field m_TextKey string
---@field m_TextBegin string
---@field m_TextEnd string
Localization = {}

---@param key string
---@return string
function Localization:HandleText(key) end

function Localization:reload() end

---class Kestrel.LocalizationText
---@class LocalizationText : Text
---@field textHandle fun(arg: string): string?
---@field textKey string
---@field m_TextKey string
---@field m_TextBegin string
---@field m_TextEnd string
LocalizationText = {}

---@param key string
---@return string
function LocalizationText:HandleText(key) end

function LocalizationText:reload() end

---static class Kestrel.Engine.Log
---@class Log
---@field enabled boolean static
---@field Output any static
---@field messageReceived LuaEvent static, event; handlers are fun(arg1: string, arg2: string, arg3: LogType)
---@field messageReceivedThreaded LuaEvent static, event; handlers are fun(arg1: string, arg2: string, arg3: LogType)
Log = {}

---@overload fun(message: any)
---@param text string
---@param stackTrace string
function Log.Error(text, stackTrace) end

---@overload fun(e: any)
---@param text string
---@param stackTrace string
function Log.Exception(text, stackTrace) end

---@param message any
function Log.Info(message) end

---@param message any
function Log.Warning(message) end

---@param type LogType
---@param message any
function Log.Write(type, message) end

---class Kestrel.LuaBehaviour
---@class LuaBehaviour : Behaviour
---@field buttons table<string, function> read-only
---@field data string
LuaBehaviour = {}

---@param go GameObject?
---@param luafunc function?
function LuaBehaviour:AddClick(go, luafunc) end

function LuaBehaviour:ClearClick() end

function LuaBehaviour:OnClick() end

---@param go GameObject
function LuaBehaviour:OnClickEvent(go) end

---@param go GameObject?
function LuaBehaviour:RemoveClick(go) end

---class Kestrel.Lua.LuaEvent
---@class LuaEvent
LuaEvent = {}

---@param handler function
function LuaEvent:Add(handler) end

---@param handler function
---@return boolean
function LuaEvent:Remove(handler) end

function LuaEvent:RemoveAll() end

---static class Kestrel.LuaHelper
---@class LuaHelper
LuaHelper = {}

---@return BattleHelp?
function LuaHelper.GetBattleHelp() end

---@return GameManager?
function LuaHelper.GetGameManager() end

---@return NetworkManager?
function LuaHelper.GetNetManager() end

---@return ObjectPoolManager?
function LuaHelper.GetPoolManager() end

---@return ResourceManager?
function LuaHelper.GetResManager() end

---@return SoundManager?
function LuaHelper.GetSoundManager() end

---@param classname string
---@return any
function LuaHelper.GetType(classname) end

---@param data string?
---@param func function?
function LuaHelper.OnCallLuaFunc(data, func) end

---@param data string?
---@param func function?
function LuaHelper.OnJsonCallFunc(data, func) end

---class Kestrel.LuaManager
---@class LuaManager : Manager
LuaManager = {}

---@type string
LuaManager.MAIN_SCRIPT = "Main.lua"

---@type string
LuaManager.MAIN_FUNCTION = "Main"

---@type string
LuaManager.FILE_LIST = "files.txt"

---@param funcName string
---@param ... any
---@return any[]?
function LuaManager:CallFunction(funcName, ...) end

function LuaManager:Close() end

---@param filename string
---@return any[]
function LuaManager:DoFile(filename) end

function LuaManager:InitStart() end

function LuaManager:LuaGC() end

---static class Kestrel.Engine.MainThreadDispatcher
---@class MainThreadDispatcher
---@field IsMainThread boolean static, read-only
---@field Pending integer static, read-only
MainThreadDispatcher = {}

---@param action fun()
---@param delaySeconds? number
function MainThreadDispatcher.Post(action, delaySeconds) end

---class Kestrel.Manager
---@class Manager : Behaviour
Manager = {}

---class Kestrel.Engine.UI.Mask
---@class Mask : UIBehaviour
---@field showMaskGraphic boolean
---@field graphic Graphic? read-only
---@field rectTransform RectTransform read-only
Mask = {}

---@param screenPoint Vector2
---@param eventCamera Camera?
---@return boolean
function Mask:IsRaycastLocationValid(screenPoint, eventCamera) end

---@return boolean
function Mask:MaskEnabled() end

---class Kestrel.Engine.UI.MaskableGraphic
---@class MaskableGraphic : Graphic
---@field maskable boolean
MaskableGraphic = {}

function MaskableGraphic:RecalculateClipping() end

function MaskableGraphic:RecalculateMasking() end

---class Kestrel.Engine.Material
---@class Material : EngineObject
---@field shader Shader
---@field version integer read-only
---@field passCount integer read-only
---@field mainTexture Texture?
---@field color Color
---@overload fun(shader: Shader): Material
---@overload fun(source: Material): Material
Material = {}

---@overload fun(shader: Shader): Material
---@param source Material
---@return Material
function Material.New(source) end

---@overload fun(self: Material, name: string): Color
---@param id integer
---@return Color
function Material:GetColor(id) end

---@overload fun(self: Material, name: string): number
---@param id integer
---@return number
function Material:GetFloat(id) end

---@param name string
---@return integer
function Material:GetInt(name) end

---@overload fun(self: Material, name: string): Texture?
---@param id integer
---@return Texture?
function Material:GetTexture(id) end

---@overload fun(self: Material, name: string): Vector4
---@param id integer
---@return Vector4
function Material:GetVector(id) end

---@overload fun(self: Material, name: string): boolean
---@param id integer
---@return boolean
function Material:HasProperty(id) end

---@overload fun(self: Material, name: string, value: Color)
---@param id integer
---@param value Color
function Material:SetColor(id, value) end

---@overload fun(self: Material, name: string, value: number)
---@param id integer
---@param value number
function Material:SetFloat(id, value) end

---@param name string
---@param value integer
function Material:SetInt(name, value) end

---@overload fun(self: Material, name: string, value: Texture?)
---@param id integer
---@param value Texture?
function Material:SetTexture(id, value) end

---@overload fun(self: Material, name: string, value: Vector4)
---@param id integer
---@param value Vector4
function Material:SetVector(id, value) end

---class Kestrel.MaterialCache
---@class MaterialCache : Behaviour
---@field materials Material[]?
MaterialCache = {}

---@param index integer
---@return Material?
function MaterialCache:GetMaterial(index) end

---static class Kestrel.Engine.MathUtil
---@class MathUtil
MathUtil = {}

---@type number
MathUtil.Deg2Rad = 0.01745329238474369

---@type number
MathUtil.Rad2Deg = 57.2957763671875

---@param v number
---@return number
function MathUtil.Clamp01(v) end

---@overload fun(e: Vector3): Quaternion
---@param x number
---@param y number
---@param z number
---@return Quaternion
function MathUtil.Euler(x, y, z) end

---@param a number
---@param b number
---@param t number
---@return number
function MathUtil.Lerp(a, b, t) end

---@param current number
---@param target number
---@param maxDelta number
---@return number
function MathUtil.MoveTowards(current, target, maxDelta) end

---@param q Quaternion
---@return Vector3
function MathUtil.ToEuler(q) end

---class Kestrel.Engine.Mesh
---@class Mesh : EngineObject
---@field vertices Vector3[]
---@field uv Vector2[]
---@field colors32 any[]
---@field triangles integer[]
---@field vertexCount integer read-only
---@field bounds any read-only
---@overload fun(): Mesh
Mesh = {}

---@return Mesh
function Mesh.New() end

function Mesh:Clear() end

---@param type PrimitiveType
---@return Mesh
function Mesh.CreatePrimitive(type) end

---class Kestrel.Engine.MeshFilter
---@class MeshFilter : Component
---@field mesh Mesh?
---@field sharedMesh Mesh?
MeshFilter = {}

---class Kestrel.Engine.MeshRenderer
---@class MeshRenderer : Renderer
MeshRenderer = {}

---class Kestrel.MeshRendererSortingLayer
---@class MeshRendererSortingLayer : Behaviour
---@field sortingLayerName string
---@field sortingOrder integer
MeshRendererSortingLayer = {}

function MeshRendererSortingLayer:Refresh() end

function MeshRendererSortingLayer:Start() end

---class Kestrel.NetworkManager
---@class NetworkManager : Manager
---@field OnConnectSuccess fun()?
---@field recvCallback any write-only
---@field heartSpace number
NetworkManager = {}

---@type integer
NetworkManager.STATUS_MSG_ID = 100028

---@type integer
NetworkManager.HEARTBEAT_MSG_ID = 200028

---@type number
NetworkManager.CONNECT_GUARD_SECONDS = 1

function NetworkManager:Close() end

---@param ip string?
---@param port integer
---@param onConnect fun()?
function NetworkManager:ConnectServer(ip, port, onConnect) end

---@return boolean
function NetworkManager:CurClientConnected() end

---@param data any
function NetworkManager:DispatchPacket(data) end

function NetworkManager:Execute() end

---@param msgId integer
---@param targetId integer
---@param userData integer
function NetworkManager:MakePacketHeader(msgId, targetId, userData) end

---@param client any
---@param status integer
function NetworkManager:NotifyNetworkStauts(client, status) end

function NetworkManager:OnClose() end

---@param onConnect fun()?
function NetworkManager:ReConnect(onConnect) end

---@param data any
function NetworkManager:Recv(data) end

---@param messageID integer
---@param messageData string?
function NetworkManager:Send(messageID, messageData) end

function NetworkManager:SendHeartBeat() end

---@param heartData string?
function NetworkManager:SetHeartMessageData(heartData) end

---@param uGuid integer
function NetworkManager:SetRoleID(uGuid) end

---@param value integer
function NetworkManager:WriteUInt32(value) end

---@param value integer
function NetworkManager:WriteUInt64(value) end

---class Kestrel.NonRectangularButtonImage
---@class NonRectangularButtonImage : Image
---@field Polygon PolygonCollider2D? read-only
---@field areaPolygon PolygonCollider2D?
NonRectangularButtonImage = {}

---@param sp Vector2
---@param eventCamera Camera?
---@return boolean
function NonRectangularButtonImage:Raycast(sp, eventCamera) end

---class Kestrel.NotiData
---@class NotiData
---@field evName string
---@field evParam any
---@overload fun(name: string, param: any): NotiData
NotiData = {}

---@param name string
---@param param any
---@return NotiData
function NotiData.New(name, param) end

---class Kestrel.ObjectPoolManager
---@class ObjectPoolManager : Manager
---@field PoolRootObject Transform read-only
ObjectPoolManager = {}

---@param poolName string
---@param initSize integer
---@param maxSize integer
---@param template EngineObject
---@return GameObjectPool
function ObjectPoolManager:CreatePool(poolName, initSize, maxSize, template) end

---@param poolName string
function ObjectPoolManager:DestroyPool(poolName) end

---@param poolName string
---@return GameObject?
function ObjectPoolManager:Get(poolName) end

---@param poolName string
---@return GameObjectPool?
function ObjectPoolManager:GetPool(poolName) end

---@param poolName string
---@param go GameObject
function ObjectPoolManager:Release(poolName, go) end

---class Kestrel.PacketStream
---@class PacketStream
---@field Buffer string read-only
---@field Position integer
---@field Size integer read-only
---@field mBuffer string
---@field mPosition integer
---@field mSize integer
---@overload fun(bytes: integer): PacketStream
---@overload fun(buffer: string, bytes: integer): PacketStream
PacketStream = {}

---@overload fun(bytes: integer): PacketStream
---@param buffer string
---@param bytes integer
---@return PacketStream
function PacketStream.New(buffer, bytes) end

function PacketStream:Clear() end

---@overload fun(self: PacketStream, other: PacketStream)
---@param buffer string
---@param offset integer
---@param length integer
function PacketStream:CopyFrom(buffer, offset, length) end

---@return number
function PacketStream:Double() end

---@return integer
function PacketStream:Int16() end

---@return integer
function PacketStream:Int32() end

---@return integer
function PacketStream:Int64() end

---@overload fun(self: PacketStream, val: integer)
---@overload fun(self: PacketStream, val: integer)
---@overload fun(self: PacketStream, val: integer)
---@overload fun(self: PacketStream, val: integer)
---@overload fun(self: PacketStream, val: integer)
---@overload fun(self: PacketStream, val: integer)
---@overload fun(self: PacketStream, val: number)
---@overload fun(self: PacketStream, val: string)
---@param data string
---@param bytes integer
function PacketStream:Push(data, bytes) end

---@return string
function PacketStream:ReadBuffer() end

---@param len integer
---@return string
function PacketStream:String(len) end

---@return integer
function PacketStream:UInt16() end

---@return integer
function PacketStream:UInt32() end

---@return integer
function PacketStream:UInt64() end

---@param data string
function PacketStream:WriteBuffer(data) end

---@param val integer
function PacketStream:WriteInt16(val) end

---@param val integer
function PacketStream:WriteInt32(val) end

---@param val integer
function PacketStream:WriteUInt16(val) end

---@param val integer
function PacketStream:WriteUInt32(val) end

---class Kestrel.ParamComponent
---@class ParamComponent : Behaviour
---@field intParams ParamComponent.IntParam[]
---@field objectParams ParamComponent.ObjectParam[]
---@field floatParams ParamComponent.FloatParam[]
---@field vector3Params ParamComponent.Vector3Param[]
---@field stringParams ParamComponent.StringParam[]
ParamComponent = {}

---@param key string
---@return number
function ParamComponent:GetFloatParam(key) end

---@param key string
---@return integer
function ParamComponent:GetIntParam(key) end

---@param key string
---@return EngineObject?
function ParamComponent:GetObjectParam(key) end

---@param key string
---@return string
function ParamComponent:GetStringParam(key) end

---@param key string
---@return Vector3
function ParamComponent:GetVector3Param(key) end

---class Kestrel.ParamComponent.FloatParam
---@class ParamComponent.FloatParam
---@field key string
---@field value number
---@overload fun(): ParamComponent.FloatParam
ParamComponent.FloatParam = {}

---@return ParamComponent.FloatParam
function ParamComponent.FloatParam.New() end

---class Kestrel.ParamComponent.IntParam
---@class ParamComponent.IntParam
---@field key string
---@field value integer
---@overload fun(): ParamComponent.IntParam
ParamComponent.IntParam = {}

---@return ParamComponent.IntParam
function ParamComponent.IntParam.New() end

---class Kestrel.ParamComponent.ObjectParam
---@class ParamComponent.ObjectParam
---@field key string
---@field value EngineObject?
---@overload fun(): ParamComponent.ObjectParam
ParamComponent.ObjectParam = {}

---@return ParamComponent.ObjectParam
function ParamComponent.ObjectParam.New() end

---class Kestrel.ParamComponent.StringParam
---@class ParamComponent.StringParam
---@field key string
---@field value string
---@overload fun(): ParamComponent.StringParam
ParamComponent.StringParam = {}

---@return ParamComponent.StringParam
function ParamComponent.StringParam.New() end

---class Kestrel.ParamComponent.Vector3Param
---@class ParamComponent.Vector3Param
---@field key string
---@field value Vector3
---@overload fun(): ParamComponent.Vector3Param
ParamComponent.Vector3Param = {}

---@return ParamComponent.Vector3Param
function ParamComponent.Vector3Param.New() end

---static class Kestrel.Engine.Physics
---@class Physics
---@field gravity Vector3 static
---@field queriesHitTriggers boolean static
---@field defaultContactOffset number static
Physics = {}

---@type integer
Physics.IgnoreRaycastLayer = 4

---@type integer
Physics.DefaultRaycastLayers = -5

---@type integer
Physics.AllLayers = -1

---@overload fun(start: Vector3, end_: Vector3, layerMask?: integer, queryTriggerInteraction?: QueryTriggerInteraction): boolean, RaycastHit
---@param start Vector3
---@param end_ Vector3
---@param layerMask? integer
---@param queryTriggerInteraction? QueryTriggerInteraction
---@return boolean
function Physics.Linecast(start, end_, layerMask, queryTriggerInteraction) end

---@param position Vector3
---@param radius number
---@param layerMask? integer
---@param queryTriggerInteraction? QueryTriggerInteraction
---@return Collider[]
function Physics.OverlapSphere(position, radius, layerMask, queryTriggerInteraction) end

---@overload fun(ray: Ray, maxDistance?: number, layerMask?: integer, queryTriggerInteraction?: QueryTriggerInteraction): boolean, RaycastHit
---@overload fun(ray: Ray, maxDistance?: number, layerMask?: integer, queryTriggerInteraction?: QueryTriggerInteraction): boolean
---@overload fun(origin: Vector3, direction: Vector3, maxDistance?: number, layerMask?: integer, queryTriggerInteraction?: QueryTriggerInteraction): boolean, RaycastHit
---@param origin Vector3
---@param direction Vector3
---@param maxDistance? number
---@param layerMask? integer
---@param queryTriggerInteraction? QueryTriggerInteraction
---@return boolean
function Physics.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction) end

---@overload fun(ray: Ray, maxDistance?: number, layerMask?: integer, queryTriggerInteraction?: QueryTriggerInteraction): RaycastHit[]
---@param origin Vector3
---@param direction Vector3
---@param maxDistance? number
---@param layerMask? integer
---@param queryTriggerInteraction? QueryTriggerInteraction
---@return RaycastHit[]
function Physics.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction) end

---@overload fun(ray: Ray, radius: number, maxDistance?: number, layerMask?: integer, queryTriggerInteraction?: QueryTriggerInteraction): boolean, RaycastHit
---@param origin Vector3
---@param radius number
---@param direction Vector3
---@param maxDistance? number
---@param layerMask? integer
---@param queryTriggerInteraction? QueryTriggerInteraction
---@return boolean
---@return RaycastHit
function Physics.SphereCast(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction) end

function Physics.SyncTransforms() end

---static class Kestrel.Engine.Physics2D
---@class Physics2D
---@field gravity Vector2 static
---@field queriesHitTriggers boolean static
---@field queriesStartInColliders boolean static
---@field defaultContactOffset number static
Physics2D = {}

---@type integer
Physics2D.IgnoreRaycastLayer = 4

---@type integer
Physics2D.DefaultRaycastLayers = -5

---@type integer
Physics2D.AllLayers = -1

---@param point Vector2
---@param radius number
---@param layerMask? integer
---@param minDepth? number
---@param maxDepth? number
---@return Collider2D?
function Physics2D.OverlapCircle(point, radius, layerMask, minDepth, maxDepth) end

---@param point Vector2
---@param radius number
---@param layerMask? integer
---@param minDepth? number
---@param maxDepth? number
---@return Collider2D[]
function Physics2D.OverlapCircleAll(point, radius, layerMask, minDepth, maxDepth) end

---@param point Vector2
---@param layerMask? integer
---@param minDepth? number
---@param maxDepth? number
---@return Collider2D?
function Physics2D.OverlapPoint(point, layerMask, minDepth, maxDepth) end

---@param origin Vector2
---@param direction Vector2
---@param distance? number
---@param layerMask? integer
---@param minDepth? number
---@param maxDepth? number
---@return RaycastHit2D
function Physics2D.Raycast(origin, direction, distance, layerMask, minDepth, maxDepth) end

---@param origin Vector2
---@param direction Vector2
---@param distance? number
---@param layerMask? integer
---@param minDepth? number
---@param maxDepth? number
---@return RaycastHit2D[]
function Physics2D.RaycastAll(origin, direction, distance, layerMask, minDepth, maxDepth) end

function Physics2D.SyncTransforms() end

---class Kestrel.Engine.UI.PointerEventData
---@class PointerEventData
---@field pointerId integer
---@field position Vector2
---@field delta Vector2
---@field pressPosition Vector2
---@field scrollDelta Vector2
---@field button integer
---@field clickCount integer
---@field clickTime number
---@field eligibleForClick boolean
---@field dragging boolean
---@field useDragThreshold boolean
---@field pointerEnter GameObject?
---@field pointerPress GameObject?
---@field lastPress GameObject? read-only
---@field rawPointerPress GameObject?
---@field pointerDrag GameObject?
---@field hovered GameObject[] read-only
---@field pointerCurrentRaycast any
---@field pointerPressRaycast any
---@field enterEventCamera Camera? read-only
---@field pressEventCamera Camera? read-only
---@field currentEventSystem EventSystem? read-only
---@field used boolean read-only
---@field selectedObject GameObject?
---@field InputButton PointerEventData.InputButton
---@overload fun(eventSystem: EventSystem?): PointerEventData
PointerEventData = {}

---@enum PointerEventData.InputButton
PointerEventData.InputButton = {
    Left = 0,
    Right = 1,
    Middle = 2,
}

---@param eventSystem EventSystem?
---@return PointerEventData
function PointerEventData.New(eventSystem) end

---@return boolean
function PointerEventData:IsPointerMoving() end

---@return boolean
function PointerEventData:IsScrolling() end

function PointerEventData:Reset() end

function PointerEventData:Use() end

---class Kestrel.Engine.PolygonCollider2D
---@class PolygonCollider2D : Behaviour
---@field points Vector2[]
---@field offset Vector2
PolygonCollider2D = {}

---@param point Vector2
---@return boolean
function PolygonCollider2D:OverlapPoint(point) end

---static class Kestrel.Engine.Prefs
---@class Prefs
---@field FilePath string static
Prefs = {}

function Prefs.DeleteAll() end

---@param key string
function Prefs.DeleteKey(key) end

---@param key string
---@param defaultValue? number
---@return number
function Prefs.GetFloat(key, defaultValue) end

---@param key string
---@param defaultValue? integer
---@return integer
function Prefs.GetInt(key, defaultValue) end

---@param key string
---@param defaultValue? string
---@return string
function Prefs.GetString(key, defaultValue) end

---@param key string
---@return boolean
function Prefs.HasKey(key) end

function Prefs.Save() end

---@param key string
---@param value number
function Prefs.SetFloat(key, value) end

---@param key string
---@param value integer
function Prefs.SetInt(key, value) end

---@param key string
---@param value string
function Prefs.SetString(key, value) end

---class Kestrel.Engine.UI.RawImage
---@class RawImage : MaskableGraphic
---@field texture Texture?
---@field uvRect Rect
---@field mainTexture Texture read-only
RawImage = {}

function RawImage:SetNativeSize() end

---struct Kestrel.Engine.Ray
---@class Ray
---@field origin Vector3 read-only
---@field direction Vector3 read-only
---@overload fun(): Ray
---@overload fun(origin: Vector3, direction: Vector3): Ray
Ray = {}

---@overload fun(): Ray
---@param origin Vector3
---@param direction Vector3
---@return Ray
function Ray.New(origin, direction) end

---@return Vector3
---@return Vector3
function Ray:Deconstruct() end

---@overload fun(self: Ray, obj: any): boolean
---@param other Ray
---@return boolean
function Ray:Equals(other) end

---@return integer
function Ray:GetHashCode() end

---@param distance number
---@return Vector3
function Ray:GetPoint(distance) end

---@return string?
function Ray:ToString() end

---struct Kestrel.Engine.RaycastHit
---@class RaycastHit
---@field point Vector3 read-only
---@field normal Vector3 read-only
---@field distance number read-only
---@field collider Collider? read-only
---@field rigidbody Rigidbody? read-only
---@field transform Transform? read-only
---@overload fun(): RaycastHit
RaycastHit = {}

---@return RaycastHit
function RaycastHit.New() end

---struct Kestrel.Engine.RaycastHit2D
---@class RaycastHit2D
---@field point Vector2 read-only
---@field normal Vector2 read-only
---@field distance number read-only
---@field fraction number read-only
---@field collider Collider2D? read-only
---@field rigidbody Rigidbody2D? read-only
---@field transform Transform? read-only
---@overload fun(): RaycastHit2D
RaycastHit2D = {}

---@return RaycastHit2D
function RaycastHit2D.New() end

---class Kestrel.Engine.UI.RectMask2D
---@class RectMask2D : UIBehaviour
---@field padding Vector4
---@field rectTransform RectTransform read-only
RectMask2D = {}

---@param screenPoint Vector2
---@param eventCamera Camera?
---@return boolean
function RectMask2D:IsRaycastLocationValid(screenPoint, eventCamera) end

---class Kestrel.Engine.UI.RectOffset
---@class RectOffset
---@field horizontal integer read-only
---@field vertical integer read-only
---@field left integer
---@field right integer
---@field top integer
---@field bottom integer
---@overload fun(): RectOffset
---@overload fun(left: integer, right: integer, top: integer, bottom: integer): RectOffset
RectOffset = {}

---@overload fun(): RectOffset
---@param left integer
---@param right integer
---@param top integer
---@param bottom integer
---@return RectOffset
function RectOffset.New(left, right, top, bottom) end

---@return string
function RectOffset:ToString() end

---class Kestrel.Engine.UI.RectTransform
---@class RectTransform : Transform
---@field anchorMin Vector2
---@field anchorMax Vector2
---@field pivot Vector2
---@field anchoredPosition Vector2
---@field anchoredPosition3D Vector3
---@field sizeDelta Vector2
---@field offsetMin Vector2
---@field offsetMax Vector2
---@field rect Rect read-only
---@field Axis RectTransform.Axis
---@field Edge RectTransform.Edge
RectTransform = {}

---@enum RectTransform.Axis
RectTransform.Axis = {
    Horizontal = 0,
    Vertical = 1,
}

---@enum RectTransform.Edge
RectTransform.Edge = {
    Left = 0,
    Right = 1,
    Top = 2,
    Bottom = 3,
}

function RectTransform:ForceUpdateRectTransforms() end

---@param fourCorners Vector3[]
function RectTransform:GetLocalCorners(fourCorners) end

---@param fourCorners Vector3[]
function RectTransform:GetWorldCorners(fourCorners) end

---@param edge integer
---@param inset number
---@param size number
function RectTransform:SetInsetAndSizeFromParentEdge(edge, inset, size) end

---@param axis integer
---@param size number
function RectTransform:SetSizeWithCurrentAnchors(axis, size) end

---Extension method of Tweens.
---@param target RectTransform
---@param endValue Vector2
---@param duration number
---@return Tween
function RectTransform:MoveAnchored(target, endValue, duration) end

---static class Kestrel.Engine.UI.RectTransformUtility
---@class RectTransformUtility
RectTransformUtility = {}

---@overload fun(rect: RectTransform, screenPoint: Vector2, cam?: Camera): boolean
---@param rect RectTransform
---@param screenPoint Vector2
---@param cam Camera?
---@param offset Vector4
---@return boolean
function RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, cam, offset) end

---@param rect RectTransform
---@param cam Camera?
---@return Rect
function RectTransformUtility.ScreenBounds(rect, cam) end

---@param rect RectTransform
---@param screenPoint Vector2
---@param cam Camera?
---@return boolean
---@return Vector2
function RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, cam) end

---@param rect RectTransform
---@param screenPoint Vector2
---@param cam Camera?
---@return boolean
---@return Vector3
function RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, screenPoint, cam) end

---@param cam Camera?
---@param worldPoint Vector3
---@return Vector2
function RectTransformUtility.WorldToScreenPoint(cam, worldPoint) end

---class Kestrel.RecyclingListView
---@class RecyclingListView : Behaviour
---@field RowCount integer
---@field VerticalNormalizedPosition number
---@field ChildObj RecyclingListViewItem?
---@field RowPadding number
---@field PreAllocHeight number
---@field Aciton_ItemCallback fun(arg1: RecyclingListViewItem, arg2: integer)?
---@field ItemCallback fun(arg1: RecyclingListViewItem, arg2: integer)?
---@field ScrollPosType RecyclingListView.ScrollPosType
RecyclingListView = {}

---@type integer
RecyclingListView.rowsAboveBelow = 1

---@enum RecyclingListView.ScrollPosType
RecyclingListView.ScrollPosType = {
    Top = 0,
    Center = 1,
    Bottom = 2,
}

function RecyclingListView:Clear() end

---@param row integer
---@param posType integer
---@return number
function RecyclingListView:GetRowScrollPosition(row, posType) end

---@param count integer
---@param ItemCallback fun(arg1: RecyclingListViewItem, arg2: integer)?
function RecyclingListView:InitListView(count, ItemCallback) end

function RecyclingListView:Refresh() end

---@param rowStart integer
---@param count integer
function RecyclingListView:RefreshByIndex(rowStart, count) end

---@param item RecyclingListViewItem?
function RecyclingListView:RefreshByItem(item) end

---@param row integer
function RecyclingListView:ScrollTo(row) end

function RecyclingListView:ScrollToBottom() end

---@param row integer
---@param posType integer
function RecyclingListView:ScrollToRow(row, posType) end

function RecyclingListView:ScrollToTop() end

---@param count integer
function RecyclingListView:SetListItemCount(count) end

---class Kestrel.RecyclingListViewItem
---@class RecyclingListViewItem : Behaviour
---@field ParentList RecyclingListView? read-only
---@field CurrentRow integer read-only
---@field RectTransform RectTransform read-only
RecyclingListViewItem = {}

---@param list RecyclingListView
---@param row integer
function RecyclingListViewItem:NotifyCurrentAssignment(list, row) end

---class Kestrel.Engine.RegionAttachment
---@class RegionAttachment
---@field Name string read-only
---@field SpriteBundle string? read-only
---@field SpriteName string read-only
---@field Sprite Sprite? read-only
---@field X number read-only
---@field Y number read-only
---@field Rotation number read-only
---@field ScaleX number read-only
---@field ScaleY number read-only
---@field Color Color read-only
---@field Width number read-only
---@field Height number read-only
RegionAttachment = {}

---@return string
function RegionAttachment:ToString() end

---class Kestrel.RemoteLog
---@class RemoteLog
---@field Instance RemoteLog static, read-only
---@field connectCallback fun(result: boolean)?
---@field disconnectCallback fun()?
---@field connectState integer read-only
RemoteLog = {}

---@type integer
RemoteLog.STATE_DISCONNECTED = 0

---@type integer
RemoteLog.STATE_CONNECTED = 1

---@type integer
RemoteLog.STATE_CONNECTING = 2

---@type integer
RemoteLog.MAX_WAITING = 100000

function RemoteLog:Disconnect() end

function RemoteLog:Shutdown() end

---@param host string
---@param port integer
function RemoteLog:Start(host, port) end

---class Kestrel.RemoteLogStart
---@class RemoteLogStart : Behaviour
---@field connectCallback fun(result: boolean)?
---@field disconnectCallback fun()?
---@field host string
---@field port integer
---@field log RemoteLog?
RemoteLogStart = {}

---@type integer
RemoteLogStart.DEFAULT_PORT = 12584

function RemoteLogStart:Shutdown() end

function RemoteLogStart:StartConnect() end

---@return integer
function RemoteLogStart:getConnectState() end

---class Kestrel.RenderOrder
---@class RenderOrder : Behaviour
---@field renderOrder integer
RenderOrder = {}

function RenderOrder:RefreshRenderOrder() end

---class Kestrel.Engine.RenderTexture
---@class RenderTexture : Texture
---@field width integer read-only
---@field height integer read-only
---@field depth integer read-only
---@field smooth boolean
---@field active RenderTexture? static
---@overload fun(width: integer, height: integer, depth?: integer): RenderTexture
RenderTexture = {}

---@param width integer
---@param height integer
---@param depth? integer
---@return RenderTexture
function RenderTexture.New(width, height, depth) end

---@return boolean
function RenderTexture:Create() end

---@return boolean
function RenderTexture:IsCreated() end

function RenderTexture:Release() end

---@param width integer
---@param height integer
---@param depth? integer
---@return RenderTexture
function RenderTexture.GetTemporary(width, height, depth) end

---@param texture RenderTexture?
function RenderTexture.ReleaseTemporary(texture) end

---class Kestrel.Engine.Renderer
---@class Renderer : Behaviour
---@field material Material?
---@field isVisible boolean read-only
---@field sharedMaterial Material?
---@field sortingLayerName string
---@field sortingOrder integer
Renderer = {}

---class Kestrel.ResourceManager
---@class ResourceManager : Manager
---@field EditorMode boolean
---@field m_EditorResourceRoot string
ResourceManager = {}

---@type string
ResourceManager.MainAssetName = "__MAIN_ASSET__"

---@param abName string
---@return AssetBundle?
function ResourceManager:GetLoadedAssetBundleInMemory(abName) end

---@param dic table<string, integer>
function ResourceManager:GetLoadedAssetBundles(dic) end

---@param abName string
---@return string?
function ResourceManager:GetRealAssetPath(abName) end

---@param initOK fun()?
function ResourceManager:Initialize(initOK) end

---@overload fun(self: ResourceManager, abName: string, action: fun(obj: Sprite[])?, sync?: boolean)
---@param abName string
---@param func function?
---@param sync? boolean
function ResourceManager:LoadAllSprite(abName, func, sync) end

---@param abName string
---@param assetNames string[]
---@param func function?
---@param sync? boolean
function ResourceManager:LoadAnimation(abName, assetNames, func, sync) end

---@param abName string
---@param assetName string
---@param action fun(obj: AudioClip)?
---@param sync? boolean
function ResourceManager:LoadAudioClip(abName, assetName, action, sync) end

---@param abName string
---@param assetNames string[]
---@param func function?
---@param sync? boolean
function ResourceManager:LoadBytes(abName, assetNames, func, sync) end

---@param abName string
---@param func function?
---@param sync? boolean
function ResourceManager:LoadEffect(abName, func, sync) end

---@param abName string
---@param func function?
---@param sync? boolean
function ResourceManager:LoadFont(abName, func, sync) end

---@overload fun(self: ResourceManager, abName: string, assetName: string, func: fun(obj: EngineObject[])?, sync?: boolean)
---@overload fun(self: ResourceManager, abName: string, assetNames: string[], func: fun(obj: EngineObject[])?, sync?: boolean)
---@param abName string
---@param assetNames string[]
---@param func function?
---@param sync? boolean
function ResourceManager:LoadPrefab(abName, assetNames, func, sync) end

---@param abName string
---@param func function?
---@param sync? boolean
function ResourceManager:LoadScene(abName, func, sync) end

---@overload fun(self: ResourceManager, abName: string, assetName: string, action: fun(obj: Sprite)?)
---@overload fun(self: ResourceManager, abName: string, assetName: string, func: function?, sync?: boolean)
---@param abName string
---@param assetNames string[]
---@param func function?
---@param sync? boolean
function ResourceManager:LoadSprite(abName, assetNames, func, sync) end

---@overload fun(self: ResourceManager, abName: string, func: function?)
---@param abName string
---@param action fun(obj: SpriteAtlas[])?
function ResourceManager:LoadSpriteAtlas(abName, action) end

---@overload fun(self: ResourceManager, abName: string, assetNames: string[], func: fun(obj: EngineObject[])?, sync?: boolean)
---@param abName string
---@param assetNames string[]
---@param func function?
---@param sync? boolean
function ResourceManager:LoadTextAsset(abName, assetNames, func, sync) end

---@param abName string
---@param assetNames string[]
---@param func fun(obj: EngineObject[])?
---@param sync? boolean
function ResourceManager:LoadTexture2D(abName, assetNames, func, sync) end

---@overload fun(self: ResourceManager, abName: string, assetNames: string[], func: fun(obj: EngineObject[])?, sync?: boolean)
---@param abName string
---@param assetNames string[]
---@param func function?
---@param sync? boolean
function ResourceManager:LoadTile(abName, assetNames, func, sync) end

---@param abName string
---@param action fun(obj: VideoClip)?
---@param sync? boolean
function ResourceManager:LoadVideo(abName, action, sync) end

function ResourceManager:ShowLoadedAssetBundles() end

---@param abName string
---@param isThorough boolean
function ResourceManager:UnloadAsset(abName, isThorough) end

---@param abName string
---@param isThorough boolean
function ResourceManager:UnloadAssetBundle(abName, isThorough) end

---class Kestrel.RichText
---@class RichText : Text
---@field emotePngPathFormat string static
---@field animEmotePrefabPathFormat string static
---@field cIconPngPathFormat string static
---@field text string
---@field lastText string read-only
---@field preWidth number
---@field preHeight number
---@field lineHeght number
---@field offCharX number
---@field isAutoAdaptiveWidthHeight boolean
---@field isCustomWidthToNewLine boolean
---@field customWidthToNewLine number
---@field isNeedOutLine boolean
---@field maxChars integer
---@field outLineColor any
---@field enableRichText boolean
---@field preferredWidth number read-only
---@field preferredHeight number read-only
---@field mainTexture Texture read-only
---@field onLinkClick fun(obj: string)?
---@field m_LineHeght number
---@field m_OffCharX number
---@field m_MaxChars integer
---@field m_IsCustomWidthToNewLine boolean
---@field m_CustomWidthToNewLine number
---@field m_IsNeedOutLine boolean
---@field m_OutLineColor any
---@field m_IsAutoAdaptiveWidthHeight boolean
---@field m_PreWidth number
---@field m_PreHeight number
---@field m_RefHeightGoName string
---@field m_lastText string
---@field m_Lines any[]
---@field m_AssetDataDict table<string, any>
---@field m_PreferredHeight number
---@field m_PreferredWidth number
---@field m_StrMask integer[]
---@field m_ParamDict table<integer, string>
---@field m_PreLoadAssetDic any
---@field m_ParsedText string
---@field m_IsFontTextureDirty boolean
---@field m_IsPopulateMeshDone boolean
---@field m_IsDrag boolean
RichText = {}

---@type string
RichText.EmoteTemplatePoolPrefix = "UI/UIForms/Emotes/"

---@type string
RichText.EmoteSpritePoolPrefix = "UI/TPSheetNew/Emoji/"

---@type string
RichText.GuiCameraTag = "GuiCamera"

---@param assetPath string
---@param obj EngineObject?
function RichText:AysLoad(assetPath, obj) end

function RichText:ClearAssetGo() end

---@param local_ Vector2
---@return any
function RichText:HitLink(local_) end

---@param assetPath string
---@param assetType any
---@param richType integer
---@return EngineObject?
function RichText:LoadAsset(assetPath, assetType, richType) end

---@param eventData PointerEventData
function RichText:OnBeginDrag(eventData) end

---@param eventData PointerEventData
function RichText:OnDrag(eventData) end

---@param eventData PointerEventData
function RichText:OnEndDrag(eventData) end

---@param eventData PointerEventData
function RichText:OnInitializePotentialDrag(eventData) end

---@param eventData PointerEventData
function RichText:OnPointerClick(eventData) end

---@param eventData PointerEventData
function RichText:OnPointerDown(eventData) end

---@param eventData PointerEventData
function RichText:OnPointerUp(eventData) end

function RichText:ParseText() end

function RichText:PreLoadAsset() end

---@param size Vector2
function RichText:ResizeText(size) end

---@param func function?
function RichText:SetOnClickEvent(func) end

function RichText:UpdateAssetGo() end

function RichText:UpdateLines() end

---class Kestrel.RichTextStyle
---@class RichTextStyle
---@field Instance RichTextStyle static, read-only
---@field m_poolMgr ObjectPoolManager?
---@field m_resMgr ResourceManager?
---@field styleConfig table<string, RichTextStyle.Style>
---@field staEmoteNames string[]
RichTextStyle = {}

---@type string
RichTextStyle.EmoteTemplateBundle = "UI/UIForms/Emotes"

---@type string
RichTextStyle.EmoteSpriteBundle = "UI/TPSheetNew/Emoji"

---@param keyName string
---@param jsonData string
function RichTextStyle:AddStyle(keyName, jsonData) end

function RichTextStyle:CreatEmotesPool() end

---@return string
function RichTextStyle:GetAllStaEmoteNames() end

---@param key string
---@return RichTextStyle.Style
function RichTextStyle:GetStyle(key) end

---class Kestrel.RichTextStyle.Style
---@class RichTextStyle.Style
---@field fontSize integer
---@field emote integer
---@field res string
---@field color string
---@field icon string
---@field url string
---@field underLine string
---@field bold boolean
---@field italic boolean
---@field delLine string
---@field outLine string
---@overload fun(): RichTextStyle.Style
---@overload fun(fontSize: integer, emote: integer, res: string, color: string, icon: string, url: string, underLine: string, bold: boolean, italic: boolean, delLine: string, outLine: string): RichTextStyle.Style
RichTextStyle.Style = {}

---@overload fun(): RichTextStyle.Style
---@param fontSize integer
---@param emote integer
---@param res string
---@param color string
---@param icon string
---@param url string
---@param underLine string
---@param bold boolean
---@param italic boolean
---@param delLine string
---@param outLine string
---@return RichTextStyle.Style
function RichTextStyle.Style.New(fontSize, emote, res, color, icon, url, underLine, bold, italic, delLine, outLine) end

function RichTextStyle.Style:ToString() end

---class Kestrel.Engine.Rigidbody
---@class Rigidbody : Component
---@field mass number
---@field drag number
---@field useGravity boolean
---@field isKinematic boolean
---@field velocity Vector3
---@field position Vector3
---@field rotation Quaternion
Rigidbody = {}

---@param force Vector3
---@param mode? ForceMode
function Rigidbody:AddForce(force, mode) end

---@param position Vector3
function Rigidbody:MovePosition(position) end

---@param rot Quaternion
function Rigidbody:MoveRotation(rot) end

---class Kestrel.Engine.Rigidbody2D
---@class Rigidbody2D : Component
---@field bodyType RigidbodyType2D
---@field isKinematic boolean
---@field mass number
---@field drag number
---@field gravityScale number
---@field velocity Vector2
---@field position Vector2
---@field rotation number
Rigidbody2D = {}

---@param force Vector2
---@param mode? ForceMode2D
function Rigidbody2D:AddForce(force, mode) end

---@param position Vector2
function Rigidbody2D:MovePosition(position) end

---@param angle number
function Rigidbody2D:MoveRotation(angle) end

---class Kestrel.RollMessage
---@class RollMessage : Behaviour
---@field msgTextObg RectTransform?
---@field msgtext Text?
---@field msgTextObgOldPos Vector3
---@field markWidth number
---@field moveSpeed number
---@field isTweenerComPlete boolean
---@field mytweener Tween?
RollMessage = {}

---@param msg string
function RollMessage:AddMessage(msg) end

---@param speed number
function RollMessage:SetRollSpeed(speed) end

---class Kestrel.SDKCallback
---@class SDKCallback : Behaviour
---@field callbackFunc function?
SDKCallback = {}

---@type string
SDKCallback.CALLBACK_NAME = "SDK_CALLBACK"

---@type string
SDKCallback.MESSAGE_METHOD = "SDKCallMessage"

---@param param string
function SDKCallback:SDKCallMessage(param) end

---@param key string
---@param data string
function SDKCallback:SDKCallResult(key, data) end

---@return SDKCallback
function SDKCallback.Instance() end

---class Kestrel.SDKInterface
---@class SDKInterface
---@field Instance SDKInterface static
SDKInterface = {}

function SDKInterface:HideSplash() end

---@param key string
---@param data string
function SDKInterface:SDKCall(key, data) end

---@param key string
---@param data string
---@return string
function SDKInterface:SDKCallWithRet(key, data) end

---class Kestrel.SDKInterfaceAndroid
---@class SDKInterfaceAndroid : SDKInterface
---@overload fun(): SDKInterfaceAndroid
SDKInterfaceAndroid = {}

---@return SDKInterfaceAndroid
function SDKInterfaceAndroid.New() end

function SDKInterfaceAndroid:HideSplash() end

---@param key string
---@param data string
function SDKInterfaceAndroid:SDKCall(key, data) end

---@param key string
---@param data string
---@return string
function SDKInterfaceAndroid:SDKCallWithRet(key, data) end

---class Kestrel.SDKInterfaceDefault
---@class SDKInterfaceDefault : SDKInterface
---@overload fun(): SDKInterfaceDefault
SDKInterfaceDefault = {}

---@type string
SDKInterfaceDefault.PackageName = "com.kestrel.desktop"

---@return SDKInterfaceDefault
function SDKInterfaceDefault.New() end

function SDKInterfaceDefault:HideSplash() end

---@param key string
---@param data string
function SDKInterfaceDefault:SDKCall(key, data) end

---@param key string
---@param data string
---@return string
function SDKInterfaceDefault:SDKCallWithRet(key, data) end

---class Kestrel.SDKInterfaceIOS
---@class SDKInterfaceIOS : SDKInterface
---@overload fun(): SDKInterfaceIOS
SDKInterfaceIOS = {}

---@return SDKInterfaceIOS
function SDKInterfaceIOS.New() end

function SDKInterfaceIOS:HideSplash() end

---@param key string
---@param data string
function SDKInterfaceIOS:SDKCall(key, data) end

---@param key string
---@param data string
---@return string
function SDKInterfaceIOS:SDKCallWithRet(key, data) end

---static class Kestrel.Engine.SceneManager
---@class SceneManager
---@field activeSceneName string static, read-only
---@field sceneLoaded LuaEvent static, event; handlers are fun(obj: string)
SceneManager = {}

---@return GameObject[]
function SceneManager.GetRootGameObjects() end

---@param path string
---@return GameObject[]
function SceneManager.LoadScene(path) end

---@param path string
---@return AsyncOperation
function SceneManager.LoadSceneAsync(path) end

---@param sceneName string
---@return boolean
function SceneManager.LoadSceneFromBundle(sceneName) end

---@param json string
---@param sceneName string
---@param documentName? string
---@return GameObject[]
function SceneManager.LoadSceneFromJson(json, sceneName, documentName) end

function SceneManager.UnloadCurrent() end

---static class Kestrel.Engine.Screen
---@class Screen
---@field width integer static, read-only
---@field height integer static, read-only
---@field safeArea Rect static, read-only
---@field simulatedSafeArea Rect? static
---@field dpi number static, read-only
---@field fullScreen boolean static
Screen = {}

---static class Kestrel.Engine.ScreenCapture
---@class ScreenCapture
ScreenCapture = {}

---@param path string
function ScreenCapture.CaptureScreenshot(path) end

---@param onCaptured fun(arg1: string, arg2: integer, arg3: integer)
function ScreenCapture.Request(onCaptured) end

---class Kestrel.Engine.UI.ScrollRect
---@class ScrollRect : UIBehaviour
---@field onValueChanged ScrollRect.ScrollRectEvent read-only
---@field content RectTransform?
---@field viewport RectTransform?
---@field horizontal boolean
---@field vertical boolean
---@field movementType integer
---@field elasticity number
---@field inertia boolean
---@field decelerationRate number
---@field scrollSensitivity number
---@field velocity Vector2
---@field horizontalScrollbar Scrollbar?
---@field verticalScrollbar Scrollbar?
---@field isDragging boolean read-only
---@field normalizedPosition Vector2
---@field horizontalNormalizedPosition number
---@field verticalNormalizedPosition number
---@field MovementType ScrollRect.MovementType
ScrollRect = {}

---@enum ScrollRect.MovementType
ScrollRect.MovementType = {
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}

---@param eventData PointerEventData
function ScrollRect:OnBeginDrag(eventData) end

---@param eventData PointerEventData
function ScrollRect:OnDrag(eventData) end

---@param eventData PointerEventData
function ScrollRect:OnEndDrag(eventData) end

---@param eventData PointerEventData
function ScrollRect:OnInitializePotentialDrag(eventData) end

---@param data PointerEventData
function ScrollRect:OnScroll(data) end

function ScrollRect:StopMovement() end

---class Kestrel.Engine.UI.ScrollRect.ScrollRectEvent
---@class ScrollRect.ScrollRectEvent
---@overload fun(): ScrollRect.ScrollRectEvent
ScrollRect.ScrollRectEvent = {}

---@return ScrollRect.ScrollRectEvent
function ScrollRect.ScrollRectEvent.New() end

---@param call fun(obj: Vector2)
function ScrollRect.ScrollRectEvent:AddListener(call) end

---@return integer
function ScrollRect.ScrollRectEvent:GetListenerCount() end

---@param value Vector2
function ScrollRect.ScrollRectEvent:Invoke(value) end

function ScrollRect.ScrollRectEvent:RemoveAllListeners() end

---@param call fun(obj: Vector2)
function ScrollRect.ScrollRectEvent:RemoveListener(call) end

---class Kestrel.ScrollRectEx
---@class ScrollRectEx : ScrollRect
---@field EnableDrag boolean
---@field touchNum integer
ScrollRectEx = {}

---@param eventData PointerEventData
function ScrollRectEx:OnBeginDrag(eventData) end

---@param eventData PointerEventData
function ScrollRectEx:OnDrag(eventData) end

---class Kestrel.Engine.UI.Scrollbar
---@class Scrollbar : Selectable
---@field onValueChanged Scrollbar.ScrollEvent read-only
---@field handleRect RectTransform?
---@field direction integer
---@field value number
---@field size number
---@field numberOfSteps integer
---@field Direction Scrollbar.Direction
Scrollbar = {}

---@enum Scrollbar.Direction
Scrollbar.Direction = {
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

---@param eventData PointerEventData
function Scrollbar:OnBeginDrag(eventData) end

---@param eventData PointerEventData
function Scrollbar:OnDrag(eventData) end

---@param eventData PointerEventData
function Scrollbar:OnInitializePotentialDrag(eventData) end

---@param eventData PointerEventData
function Scrollbar:OnPointerDown(eventData) end

---@param input number
function Scrollbar:SetValueWithoutNotify(input) end

---class Kestrel.Engine.UI.Scrollbar.ScrollEvent
---@class Scrollbar.ScrollEvent
---@overload fun(): Scrollbar.ScrollEvent
Scrollbar.ScrollEvent = {}

---@return Scrollbar.ScrollEvent
function Scrollbar.ScrollEvent.New() end

---@param call fun(obj: number)
function Scrollbar.ScrollEvent:AddListener(call) end

---@return integer
function Scrollbar.ScrollEvent:GetListenerCount() end

---@param value number
function Scrollbar.ScrollEvent:Invoke(value) end

function Scrollbar.ScrollEvent:RemoveAllListeners() end

---@param call fun(obj: number)
function Scrollbar.ScrollEvent:RemoveListener(call) end

---class Kestrel.Engine.UI.Selectable
---@class Selectable : UIBehaviour
---@field allSelectablesArray Selectable[] static, read-only
---@field interactable boolean
---@field transition integer
---@field colors any
---@field targetGraphic Graphic?
---@field Transition Selectable.Transition
Selectable = {}

---@enum Selectable.Transition
Selectable.Transition = {
    None = 0,
    ColorTint = 1,
}

---@return boolean
function Selectable:IsInteractable() end

---@param eventData any
function Selectable:OnDeselect(eventData) end

---@param eventData PointerEventData
function Selectable:OnPointerDown(eventData) end

---@param eventData PointerEventData
function Selectable:OnPointerEnter(eventData) end

---@param eventData PointerEventData
function Selectable:OnPointerExit(eventData) end

---@param eventData PointerEventData
function Selectable:OnPointerUp(eventData) end

---@param eventData any
function Selectable:OnSelect(eventData) end

function Selectable:Select() end

---class Kestrel.Engine.Tweening.Sequence
---@class Sequence : Tween
Sequence = {}

---@param tween Tween
---@return Sequence
function Sequence:Append(tween) end

---@param callback fun()
---@return Sequence
function Sequence:AppendCallback(callback) end

---@param seconds number
---@return Sequence
function Sequence:AppendInterval(seconds) end

---@param atSeconds number
---@param tween Tween
---@return Sequence
function Sequence:Insert(atSeconds, tween) end

---@param tween Tween
---@return Sequence
function Sequence:Join(tween) end

---class Kestrel.Engine.Shader
---@class Shader : EngineObject
---@field passCount integer read-only
---@field passes any[] read-only
Shader = {}

---@param name string
---@param ... any
---@return Shader
function Shader.Create(name, ...) end

---@param name string
---@return Shader?
function Shader.Find(name) end

---@param name string
---@return integer
function Shader.PropertyToID(name) end

---class Kestrel.SharedObjects
---@class SharedObjects : Behaviour
---@field objects EngineObject[]
SharedObjects = {}

---class Kestrel.Engine.Skeleton
---@class Skeleton
---@field Data SkeletonData read-only
---@field Bones Bone[] read-only
---@field Slots Slot[] read-only
---@field RootBone Bone? read-only
---@field X number
---@field Y number
---@field ScaleX number
---@field ScaleY number
---@field Color Color
---@overload fun(data: SkeletonData): Skeleton
Skeleton = {}

---@param data SkeletonData
---@return Skeleton
function Skeleton.New(data) end

---@param name string
---@return Bone?
function Skeleton:FindBone(name) end

---@param name string
---@return Slot?
function Skeleton:FindSlot(name) end

---@param slotName string
---@param attachmentName string?
---@return boolean
function Skeleton:SetAttachment(slotName, attachmentName) end

function Skeleton:SetBonesToSetupPose() end

function Skeleton:SetSlotsToSetupPose() end

function Skeleton:SetToSetupPose() end

function Skeleton:UpdateWorldTransform() end

---class Kestrel.Engine.Animation
---@class SkeletonAnimation
---@field Name string read-only
---@field Duration number read-only
---@field Timelines any[] read-only
---@field Events SkeletonEvent[] read-only
SkeletonAnimation = {}

---@param skeleton Skeleton
---@param time number
function SkeletonAnimation:Apply(skeleton, time) end

---@return string
function SkeletonAnimation:ToString() end

---class Kestrel.Engine.SkeletonData
---@class SkeletonData : EngineObject
---@field Bones BoneData[] read-only
---@field Slots SlotData[] read-only
---@field Events EventData[] read-only
---@field Animations SkeletonAnimation[] read-only
---@field Texture Texture2D? read-only
SkeletonData = {}

---@param name string?
---@return SkeletonAnimation?
function SkeletonData:FindAnimation(name) end

---@param name string
---@return BoneData?
function SkeletonData:FindBone(name) end

---@param name string
---@return EventData?
function SkeletonData:FindEvent(name) end

---@param name string
---@return SlotData?
function SkeletonData:FindSlot(name) end

---@param lookup fun(arg1: string, arg2: string): Sprite
function SkeletonData:ResolveSprites(lookup) end

---@overload fun(json: string, where: string): SkeletonData
---@param json string
---@param where string
---@return SkeletonData
function SkeletonData.Parse(json, where) end

---class Kestrel.Engine.Event
---@class SkeletonEvent
---@field Data EventData read-only
---@field Time number read-only
---@field Int integer read-only
---@field Float number read-only
---@field String string read-only
---@field Name string read-only
SkeletonEvent = {}

---@return string
function SkeletonEvent:ToString() end

---class Kestrel.Engine.SkeletonGraphic
---@class SkeletonGraphic : MaskableGraphic
---@field Skeleton Skeleton? read-only
---@field AnimationState AnimationState? read-only
---@field SkeletonData SkeletonData? read-only
---@field IsValid boolean read-only
---@field mainTexture Texture read-only
---@field skeletonDataAsset SkeletonData?
---@field startingAnimation string
---@field startingLoop boolean
---@field timeScale number
---@field freeze boolean
---@field unscaledTime boolean
SkeletonGraphic = {}

function SkeletonGraphic:Clear() end

---@param overwrite boolean
function SkeletonGraphic:Initialize(overwrite) end

---@overload fun(self: SkeletonGraphic)
---@param update CanvasUpdate
function SkeletonGraphic:Rebuild(update) end

---@param deltaTime number
function SkeletonGraphic:Update(deltaTime) end

---class Kestrel.Engine.UI.Slider
---@class Slider : Selectable
---@field onValueChanged Slider.SliderEvent read-only
---@field fillRect RectTransform?
---@field handleRect RectTransform?
---@field direction integer
---@field minValue number
---@field maxValue number
---@field wholeNumbers boolean
---@field value number
---@field normalizedValue number
---@field Direction Slider.Direction
Slider = {}

---@enum Slider.Direction
Slider.Direction = {
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

---@param eventData PointerEventData
function Slider:OnDrag(eventData) end

---@param eventData PointerEventData
function Slider:OnInitializePotentialDrag(eventData) end

---@param eventData PointerEventData
function Slider:OnPointerDown(eventData) end

---@param input number
function Slider:SetValueWithoutNotify(input) end

---class Kestrel.Engine.UI.Slider.SliderEvent
---@class Slider.SliderEvent
---@overload fun(): Slider.SliderEvent
Slider.SliderEvent = {}

---@return Slider.SliderEvent
function Slider.SliderEvent.New() end

---@param call fun(obj: number)
function Slider.SliderEvent:AddListener(call) end

---@return integer
function Slider.SliderEvent:GetListenerCount() end

---@param value number
function Slider.SliderEvent:Invoke(value) end

function Slider.SliderEvent:RemoveAllListeners() end

---@param call fun(obj: number)
function Slider.SliderEvent:RemoveListener(call) end

---class Kestrel.Engine.Slot
---@class Slot
---@field Data SlotData read-only
---@field Bone Bone read-only
---@field Color Color
---@field Attachment RegionAttachment?
---@field Visible boolean
---@field DisplayIndex integer
Slot = {}

function Slot:SetAttachmentToSetupPose() end

function Slot:SetToSetupPose() end

---@return string
function Slot:ToString() end

---class Kestrel.Engine.SlotData
---@class SlotData
---@field Index integer read-only
---@field Name string read-only
---@field BoneData BoneData read-only
---@field Color Color read-only
---@field AttachmentName string? read-only
---@field Attachments RegionAttachment[] read-only
SlotData = {}

---@param name string?
---@return RegionAttachment?
function SlotData:FindAttachment(name) end

---@return string
function SlotData:ToString() end

---class Kestrel.SoundManager
---@class SoundManager : Manager
---@field BackgroundEnable boolean
---@field BackgroundVolume number
---@field EffectSoundEnable boolean
---@field EffectSoundVal number
---@field soundTypeNumMax integer
---@field tempAudio AudioSource?
SoundManager = {}

---@param abName string
---@param asName string
function SoundManager:PlayBackgroundSound(abName, asName) end

---@param abName string
---@param asName string
---@param volume? number
---@param isLoop? boolean
function SoundManager:PlaySound(abName, asName, volume, isLoop) end

---@param abName string
---@param asName string
---@param volume? number
---@param isLoop? boolean
function SoundManager:PlaySoundQue(abName, asName, volume, isLoop) end

function SoundManager:StopAllEffect() end

---class Kestrel.Engine.SphereCollider
---@class SphereCollider : Collider
---@field center Vector3
---@field radius number
SphereCollider = {}

---class Kestrel.SpineHelp
---@class SpineHelp : Behaviour
SpineHelp = {}

---@param name string
---@return number
function SpineHelp:GetSpineLength(name) end

---@param trackEntry TrackEntry
---@param e SkeletonEvent
function SpineHelp:ListenEvent(trackEntry, e) end

---@param death boolean
function SpineHelp:SetIsDeath(death) end

---@param fun function?
function SpineHelp:SetListenEvent(fun) end

---@param name string
function SpineHelp:SetPlayAnimationEnd(name) end

function SpineHelp:SetSlotsToSetupPose() end

---@param time number
function SpineHelp:SetSpineStartTime(time) end

---class Kestrel.SpineIgnoreParentGroup
---@class SpineIgnoreParentGroup : Behaviour
---@field m_TargetGroup CanvasGroup?
---@field m_SelfMaterial SkeletonGraphic?
---@field m_IsChange boolean
---@field m_IsChangeInAwake boolean
SpineIgnoreParentGroup = {}

---@param change boolean
---@param alpha number
function SpineIgnoreParentGroup:SetGraphicAlpha(change, alpha) end

---@param canvasObj GameObject?
---@param skeletonObj GameObject?
function SpineIgnoreParentGroup:SetGroupAndSkeletonGraphic(canvasObj, skeletonObj) end

---class Kestrel.Engine.UI.Sprite
---@class Sprite : EngineObject
---@field texture Texture2D read-only
---@field rect Rect read-only
---@field textureRect Rect read-only
---@field pivot Vector2 read-only
---@field pixelsPerUnit number read-only
---@field border Vector4 read-only
---@field packed boolean read-only
---@field OuterUV Vector4 read-only
---@field InnerUV Vector4 read-only
---@field bounds any read-only
Sprite = {}

---@param texture Texture2D
---@param rect Rect
---@param pivot Vector2
---@param pixelsPerUnit? number
---@param extrude? integer
---@param meshType? integer
---@param border? Vector4
---@return Sprite
function Sprite.Create(texture, rect, pivot, pixelsPerUnit, extrude, meshType, border) end

---class Kestrel.Engine.SpriteAtlas
---@class SpriteAtlas : EngineObject
---@field spriteCount integer read-only
---@overload fun(sprites: Sprite[]): SpriteAtlas
SpriteAtlas = {}

---@param sprites Sprite[]
---@return SpriteAtlas
function SpriteAtlas.New(sprites) end

---@param spriteName string
---@return Sprite?
function SpriteAtlas:GetSprite(spriteName) end

---@overload fun(self: SpriteAtlas): Sprite[]
---@param into Sprite[]
---@return integer
function SpriteAtlas:GetSprites(into) end

---class Kestrel.SuperCamera
---@class SuperCamera : Behaviour
---@field Controllable boolean
---@field CurrentRotation Vector2
---@field CurrentDistance number
---@field collisionLayers integer
---@field collisionBuffer number
---@field avoidanceLayers integer
---@field avoidanceSpeed number
---@field collisionAlphaLayers integer
---@field collisionAlpha number
---@field collisionFadeSpeed number
---@field target GameObject?
---@field targetTag string
---@field targetOffset Vector3
---@field relativeOffset boolean
---@field smoothOffset boolean
---@field smoothOffsetSpeed number
---@field useTargetAxis boolean
---@field softTracking boolean
---@field softTrackingRadius number
---@field softTrackingSpeed number
---@field lockToTarget boolean
---@field keyFollowTarget KeyCode
---@field allowEdgeMovement boolean
---@field allowEdgeKeys boolean
---@field allowMouseDrag boolean
---@field mouseDragButton integer
---@field mouseDragSensitivity Vector2
---@field edgePadding number
---@field scrollSpeed number
---@field keyMoveUp KeyCode
---@field keyMoveDown KeyCode
---@field keyMoveLeft KeyCode
---@field keyMoveRight KeyCode
---@field limitBounds boolean
---@field boundOrigin Vector3
---@field boundSize Vector3
---@field showEdges boolean
---@field edgeTexture Texture?
---@field allowRotation boolean
---@field mouseHorizontalAxis string
---@field mouseVerticalAxis string
---@field rotationSensitivity Vector2
---@field invertRotationX boolean
---@field invertRotationY boolean
---@field mouseLook boolean
---@field disableWhileUnlocked boolean
---@field allowRotationLeft boolean
---@field allowRotationMiddle boolean
---@field allowRotationRight boolean
---@field useJoystick boolean
---@field joystickHorizontalAxis string
---@field joystickVerticalAxis string
---@field joystickSensitivity Vector2
---@field allowRotationKeys boolean
---@field keyRotateUp KeyCode
---@field keyRotateDown KeyCode
---@field keyRotateLeft KeyCode
---@field keyRotateRight KeyCode
---@field rotationKeySensitivity Vector2
---@field minAngle number
---@field maxAngle number
---@field rotationSmoothing number
---@field autoSmoothing boolean
---@field originRotation Vector2
---@field returnToOrigin boolean
---@field returnToOriginOnKey boolean
---@field returnToOriginKey KeyCode
---@field stayBehindTarget boolean
---@field stayBehindTargetOnKey boolean
---@field stayBehindTargetKey KeyCode
---@field returnDelay number
---@field returnSmoothing number
---@field setOriginKey KeyCode
---@field setOriginLeft boolean
---@field setOriginMiddle boolean
---@field setOriginRight boolean
---@field rotateObjects boolean
---@field objectsToRotate GameObject[]
---@field autoAddTargetToRotate boolean
---@field rotateObjectsLeft boolean
---@field rotateObjectsMiddle boolean
---@field rotateObjectsRight boolean
---@field allowZoom boolean
---@field distance number
---@field minDistance number
---@field maxDistance number
---@field zoomSpeed number
---@field zoomSmoothing number
---@field invertZoom boolean
---@field allowZoomKeys boolean
---@field keyZoomIn KeyCode
---@field keyZoomOut KeyCode
---@field keyZoomDelay number
---@field fadeObjects boolean
---@field fadeDistance number
---@field objectsToFade Renderer[]
---@field autoAddTargetToFade boolean
---@field allowTouch boolean
---@field touchSensitivity number
---@field mobileRotationType integer
---@field mobileRotationDelay number
---@field mobileSwipeActiveTime number
---@field mobileSwipeMinDistance number
---@field mobileSwipeRotationAmount Vector2
---@field mobilePanType integer
---@field mobilePanningTouchCount integer
---@field mobilePanSwipeActiveTime number
---@field mobilePanSwipeMinDistance number
---@field mobilePanSwipeDistance Vector2
---@field mobileZoomDeadzone number
---@field mobileZoomSpeed number
---@field shakeCurve AnimationCurve
---@field shakeDuration number
---@field shakeSpeed number
---@field shakeMagnitude number
---@field shakeDistanceForce number
---@field shakeRotationDamper number
---@field isShakePlaying boolean
---@field shakeElapsed number
---@field MouseButton SuperCamera.MouseButton
---@field PanControlType SuperCamera.PanControlType
---@field RotationControlType SuperCamera.RotationControlType
SuperCamera = {}

---@type string
SuperCamera.FOCAL_POINT_NAME = "SuperCameraFocalPoint"

---@enum SuperCamera.MouseButton
SuperCamera.MouseButton = {
    Left = 0,
    Right = 1,
    Middle = 2,
    None = 20,
}

---@enum SuperCamera.PanControlType
SuperCamera.PanControlType = {
    Swipe = 0,
    Drag = 1,
}

---@enum SuperCamera.RotationControlType
SuperCamera.RotationControlType = {
    Swipe = 0,
    TwoTouchRotate = 1,
    Drag = 2,
}

function SuperCamera:Automagics() end

function SuperCamera:BackToLockTarget() end

function SuperCamera:MoveToTarget() end

function SuperCamera:PlayShake() end

function SuperCamera:RotateObjects() end

---@param action fun(position: Vector3)?
function SuperCamera:SetFocusPositionChange(action) end

---class Kestrel.SwitchButton
---@class SwitchButton : UIBehaviour
---@field onObj GameObject?
---@field offObj GameObject?
---@field onSwitch fun(isOn: boolean)?
---@field isOn boolean
SwitchButton = {}

---@param state boolean
function SwitchButton:ChangeState(state) end

---@param eventData PointerEventData
function SwitchButton:OnPointerClick(eventData) end

---static class Kestrel.Engine.SystemInfo
---@class SystemInfo
---@field deviceModel string static, read-only
---@field deviceName string static, read-only
---@field operatingSystem string static, read-only
---@field processorCount integer static, read-only
---@field supportsGyroscope boolean static, read-only
---@field supportsAccelerometer boolean static, read-only
---@field systemMemorySize integer static, read-only
SystemInfo = {}

---class Kestrel.TPImage
---@class TPImage : Image
---@field SpriteAtlas string
---@field m_SpriteName string
---@field m_SpriteAtlas string
---@field m_useCircle boolean
---@field fillPercent number
---@field fillNum integer
TPImage = {}

---class Kestrel.Engine.UI.Text
---@class Text : MaskableGraphic
---@field cachedTextGenerator any read-only
---@field cachedTextGeneratorForLayout any read-only
---@field text string
---@field font Font?
---@field fontSize integer
---@field fontStyle FontStyle
---@field lineSpacing number
---@field supportRichText boolean
---@field alignment TextAnchor
---@field alignByGeometry boolean
---@field horizontalOverflow HorizontalWrapMode
---@field verticalOverflow VerticalWrapMode
---@field resizeTextForBestFit boolean
---@field resizeTextMinSize integer
---@field resizeTextMaxSize integer
---@field pixelsPerUnit number read-only
---@field mainTexture Texture read-only
---@field preferredWidth number read-only
---@field preferredHeight number read-only
---@field minWidth number read-only
---@field flexibleWidth number read-only
---@field minHeight number read-only
---@field flexibleHeight number read-only
---@field layoutPriority integer read-only
Text = {}

function Text:CalculateLayoutInputHorizontal() end

function Text:CalculateLayoutInputVertical() end

function Text:FontTextureChanged() end

---@param extents Vector2
---@return any
function Text:GetGenerationSettings(extents) end

---class Kestrel.Engine.TextAsset
---@class TextAsset : EngineObject
---@field bytes string read-only
---@field text string read-only
---@overload fun(bytes: string): TextAsset
TextAsset = {}

---@param bytes string
---@return TextAsset
function TextAsset.New(bytes) end

---@return string
function TextAsset:ToString() end

---class Kestrel.TextGradientColor
---@class TextGradientColor : UIBehaviour
---@field gradient Gradient
---@field direction integer
---@field multiplyTextColor boolean
---@field graphic Graphic? read-only
---@field Direction TextGradientColor.Direction
TextGradientColor = {}

---@enum TextGradientColor.Direction
TextGradientColor.Direction = {
    Vertical = 0,
    Horizontal = 1,
}

---@param vh any
function TextGradientColor:ModifyMesh(vh) end

---@param hex string
---@return boolean
function TextGradientColor:SetEndColor(hex) end

---@param hex string
---@return boolean
function TextGradientColor:SetFirstColor(hex) end

---class Kestrel.Engine.Texture
---@class Texture : EngineObject
---@field width integer read-only
---@field height integer read-only
Texture = {}

---class Kestrel.Engine.Texture2D
---@class Texture2D : Texture
---@field width integer read-only
---@field height integer read-only
---@field smooth boolean
---@field whiteTexture Texture2D static, read-only
---@overload fun(width: integer, height: integer): Texture2D
Texture2D = {}

---@param width integer
---@param height integer
---@return Texture2D
function Texture2D.New(width, height) end

function Texture2D:Apply() end

---@param x integer
---@param y integer
---@return any
function Texture2D:GetPixel32(x, y) end

---@return string
function Texture2D:GetRawPixels() end

---@param data string
function Texture2D:LoadImage(data) end

---@param newWidth integer
---@param newHeight integer
function Texture2D:Reinitialize(newWidth, newHeight) end

---@param x integer
---@param y integer
---@param c any
function Texture2D:SetPixel32(x, y, c) end

---@param data string
---@param name? string
---@return Texture2D
function Texture2D.FromEncoded(data, name) end

---@param width integer
---@param height integer
---@param rgba string
---@param name? string
---@param smooth? boolean
---@return Texture2D
function Texture2D.FromPixels(width, height, rgba, name, smooth) end

---class Kestrel.ThreadEvent
---@class ThreadEvent
---@field Key string
---@field evParams any[]
---@overload fun(): ThreadEvent
ThreadEvent = {}

---@return ThreadEvent
function ThreadEvent.New() end

---class Kestrel.ThreadManager
---@class ThreadManager : Manager
---@field CurrentDownloadFile string read-only
---@field CompletedBytes integer read-only
---@field TaskCounts any read-only
ThreadManager = {}

---@type integer
ThreadManager.MAX_DOWNLOADING = 10

---@type number
ThreadManager.PLACE_DELAY_SECONDS = 0

---@type integer
ThreadManager.RETRY_AFTER_MISMATCH_SECONDS = 1

---@type integer
ThreadManager.MAX_MISMATCHES = 3

---@param ev ThreadEvent
---@param func function?
function ThreadManager:AddEvent(ev, func) end

---static class Kestrel.Engine.Time
---@class Time
---@field deltaTime number static, read-only
---@field unscaledDeltaTime number static, read-only
---@field timeScale number static
---@field fixedDeltaTime number static
---@field maximumDeltaTime number static
---@field time number static, read-only
---@field timeAsDouble number static, read-only
---@field unscaledTime number static, read-only
---@field unscaledTimeAsDouble number static, read-only
---@field fixedTime number static, read-only
---@field fixedTimeAsDouble number static, read-only
---@field realtimeSinceStartup number static, read-only
---@field realtimeSinceStartupAsDouble number static, read-only
---@field frameCount integer static, read-only
Time = {}

---class Kestrel.TimeTick
---@class TimeTick : Behaviour
---@field startTime integer
---@field endTime integer
---@field interval number
---@field showMode integer
---@field isRefreshText boolean
---@field stop boolean
---@field onUpdate fun()?
---@field onComplete fun()?
TimeTick = {}

---@type string
TimeTick.PARAM_ERROR = "传入的参数有误，请检查参数正确性！"

function TimeTick:Reset() end

function TimeTick:Reset2() end

function TimeTick:StartTimer() end

function TimeTick:StopTimer() end

---@param _startTime integer
---@param _targetTime integer
---@param _stepCallBack fun()?
---@param _endCallBack? fun()
---@param _step? number
---@param _showMode? integer
---@param _isRefreshText? boolean
function TimeTick:TimerTick(_startTime, _targetTime, _stepCallBack, _endCallBack, _step, _showMode, _isRefreshText) end

---class Kestrel.Engine.UI.Toggle
---@class Toggle : Selectable
---@field onValueChanged Toggle.ToggleEvent read-only
---@field group ToggleGroup?
---@field isOn boolean
---@field graphic Graphic?
Toggle = {}

---@param eventData PointerEventData
function Toggle:OnPointerClick(eventData) end

---@param value boolean
function Toggle:SetIsOnWithoutNotify(value) end

---class Kestrel.Engine.UI.Toggle.ToggleEvent
---@class Toggle.ToggleEvent
---@overload fun(): Toggle.ToggleEvent
Toggle.ToggleEvent = {}

---@return Toggle.ToggleEvent
function Toggle.ToggleEvent.New() end

---@param call fun(obj: boolean)
function Toggle.ToggleEvent:AddListener(call) end

---@return integer
function Toggle.ToggleEvent:GetListenerCount() end

---@param value boolean
function Toggle.ToggleEvent:Invoke(value) end

function Toggle.ToggleEvent:RemoveAllListeners() end

---@param call fun(obj: boolean)
function Toggle.ToggleEvent:RemoveListener(call) end

---class Kestrel.Engine.UI.ToggleGroup
---@class ToggleGroup : UIBehaviour
---@field allowSwitchOff boolean
ToggleGroup = {}

---@return Toggle[]
function ToggleGroup:ActiveToggles() end

---@return boolean
function ToggleGroup:AnyTogglesOn() end

function ToggleGroup:SetAllTogglesOff() end

---struct Kestrel.Engine.Touch
---@class Touch
---@field fingerId integer read-only
---@field position Vector2 read-only
---@field deltaPosition Vector2 read-only
---@field phase TouchPhase read-only
---@field tapCount integer read-only
---@overload fun(): Touch
Touch = {}

---@return Touch
function Touch.New() end

---class Kestrel.Engine.TrackEntry
---@class TrackEntry
---@field TrackIndex integer read-only
---@field Animation SkeletonAnimation read-only
---@field Loop boolean
---@field PlayTimes integer
---@field Delay number
---@field TrackTime number
---@field TimeScale number
---@field AnimationStart number
---@field AnimationEnd number
---@field Next TrackEntry? read-only
---@field AnimationTime number read-only
---@field IsComplete boolean read-only
---@field IsFinished boolean read-only
---@field Start LuaEvent event; handlers are fun(trackEntry: TrackEntry)
---@field End LuaEvent event; handlers are fun(trackEntry: TrackEntry)
---@field Complete LuaEvent event; handlers are fun(trackEntry: TrackEntry)
---@field Event LuaEvent event; handlers are fun(trackEntry: TrackEntry, e: SkeletonEvent)
TrackEntry = {}

---@return string
function TrackEntry:ToString() end

---class Kestrel.Engine.Transform
---@class Transform : Component
---@field parent Transform?
---@field root Transform read-only
---@field childCount integer read-only
---@field localPosition Vector3
---@field localRotation Quaternion
---@field localScale Vector3
---@field localEulerAngles Vector3
---@field position Vector3
---@field rotation Quaternion
---@field eulerAngles Vector3
---@field lossyScale Vector3 read-only
---@field right Vector3 read-only
---@field up Vector3 read-only
---@field forward Vector3 read-only
---@field localToWorldMatrix any read-only
---@field worldToLocalMatrix any read-only
Transform = {}

function Transform:DetachChildren() end

---@param path string
---@return Transform?
function Transform:Find(path) end

---@param index integer
---@return Transform
function Transform:GetChild(index) end

---@return any
function Transform:GetEnumerator() end

---@return integer
function Transform:GetSiblingIndex() end

---@param d Vector3
---@return Vector3
function Transform:InverseTransformDirection(d) end

---@param p Vector3
---@return Vector3
function Transform:InverseTransformPoint(p) end

---@param other Transform?
---@return boolean
function Transform:IsChildOf(other) end

---@overload fun(self: Transform, target: Vector3)
---@param target Vector3
---@param worldUp Vector3
function Transform:LookAt(target, worldUp) end

---@param eulers Vector3
---@param relativeToSelf? boolean
function Transform:Rotate(eulers, relativeToSelf) end

function Transform:SetAsFirstSibling() end

function Transform:SetAsLastSibling() end

---@overload fun(self: Transform, newParent: Transform?)
---@param newParent Transform?
---@param worldPositionStays boolean
function Transform:SetParent(newParent, worldPositionStays) end

---@param pos Vector3
---@param rot Quaternion
function Transform:SetPositionAndRotation(pos, rot) end

---@param index integer
function Transform:SetSiblingIndex(index) end

---@param d Vector3
---@return Vector3
function Transform:TransformDirection(d) end

---@param p Vector3
---@return Vector3
function Transform:TransformPoint(p) end

---@param v Vector3
---@return Vector3
function Transform:TransformVector(v) end

---@param delta Vector3
---@param relativeToSelf? boolean
function Transform:Translate(delta, relativeToSelf) end

---@param forward Vector3
---@param up Vector3
---@return Quaternion
function Transform.LookRotation(forward, up) end

---Extension method of Tweens.
---@param target Transform
---@param endValue Vector3
---@param duration number
---@return Tween
function Transform:Move(target, endValue, duration) end

---Extension method of Tweens.
---@param target Transform
---@param endValue Vector3
---@param duration number
---@return Tween
function Transform:MoveLocal(target, endValue, duration) end

---Extension method of Tweens.
---@param target Transform
---@param endValue number
---@param duration number
---@return Tween
function Transform:MoveLocalX(target, endValue, duration) end

---Extension method of Tweens.
---@param target Transform
---@param endValue number
---@param duration number
---@return Tween
function Transform:MoveLocalY(target, endValue, duration) end

---Extension method of Tweens.
---@param target Transform
---@param endEuler Vector3
---@param duration number
---@return Tween
function Transform:RotateLocal(target, endEuler, duration) end

---Extension method of Tweens.
---@overload fun(self: Transform, target: Transform, endValue: Vector3, duration: number): Tween
---@param target Transform
---@param endValue number
---@param duration number
---@return Tween
function Transform:Scale(target, endValue, duration) end

---class Kestrel.Engine.Tweening.Tween
---@class Tween
---@field duration number read-only
---@field delay number read-only
---@field loops integer read-only
---@field loopType LoopType read-only
---@field ease Ease read-only
---@field target EngineObject? read-only
---@field timeScale number
---@field ignoreTimeScale boolean read-only
---@field elapsed number read-only
---@field fullDuration number read-only
---@field completedLoops integer read-only
---@field isActive boolean read-only
---@field isPlaying boolean read-only
---@field isComplete boolean read-only
Tween = {}

function Tween:Complete() end

---@param complete? boolean
function Tween:Kill(complete) end

---@param callback fun()?
---@return Tween
function Tween:OnComplete(callback) end

---@param callback fun()?
---@return Tween
function Tween:OnKill(callback) end

---@param callback fun()?
---@return Tween
function Tween:OnUpdate(callback) end

function Tween:Pause() end

function Tween:Play() end

---@param seconds number
---@return Tween
function Tween:SetDelay(seconds) end

---@param value Ease
---@return Tween
function Tween:SetEase(value) end

---@param ignore? boolean
---@return Tween
function Tween:SetIgnoreTimeScale(ignore) end

---@param count integer
---@param type? LoopType
---@return Tween
function Tween:SetLoops(count, type) end

---@param obj EngineObject?
---@return Tween
function Tween:SetTarget(obj) end

---static class Kestrel.Engine.Tweening.Tweens
---@class Tweens
---@field defaultEase Ease static
Tweens = {}

---@overload fun(target: Graphic, endValue: number, duration: number): Tween
---@param target CanvasGroup
---@param endValue number
---@param duration number
---@return Tween
function Tweens.Fade(target, endValue, duration) end

---@param target EngineObject?
---@return boolean
function Tweens.IsTweening(target) end

---@param target EngineObject?
---@param complete? boolean
---@return integer
function Tweens.Kill(target, complete) end

---@param complete? boolean
---@return integer
function Tweens.KillAll(complete) end

---@param target Transform
---@param endValue Vector3
---@param duration number
---@return Tween
function Tweens.Move(target, endValue, duration) end

---@param target RectTransform
---@param endValue Vector2
---@param duration number
---@return Tween
function Tweens.MoveAnchored(target, endValue, duration) end

---@param target Transform
---@param endValue Vector3
---@param duration number
---@return Tween
function Tweens.MoveLocal(target, endValue, duration) end

---@param target Transform
---@param endValue number
---@param duration number
---@return Tween
function Tweens.MoveLocalX(target, endValue, duration) end

---@param target Transform
---@param endValue number
---@param duration number
---@return Tween
function Tweens.MoveLocalY(target, endValue, duration) end

---@param target Transform
---@param endEuler Vector3
---@param duration number
---@return Tween
function Tweens.Rotate(target, endEuler, duration) end

---@param target Transform
---@param endEuler Vector3
---@param duration number
---@return Tween
function Tweens.RotateLocal(target, endEuler, duration) end

---@overload fun(target: Transform, endValue: Vector3, duration: number): Tween
---@param target Transform
---@param endValue number
---@param duration number
---@return Tween
function Tweens.Scale(target, endValue, duration) end

---@return Sequence
function Tweens.Sequence() end

---@param target Graphic
---@param endValue Color
---@param duration number
---@return Tween
function Tweens.Tint(target, endValue, duration) end

---@overload fun(getter: fun(): number, setter: fun(obj: number), endValue: number, duration: number): Tween
---@param getter fun(): Vector3
---@param setter fun(obj: Vector3)
---@param endValue Vector3
---@param duration number
---@return Tween
function Tweens.To(getter, setter, endValue, duration) end

---@param from number
---@param to number
---@param duration number
---@param onValue fun(obj: number)
---@return Tween
function Tweens.Value(from, to, duration, onValue) end

---class Kestrel.Engine.UI.UIBehaviour
---@class UIBehaviour : Behaviour
UIBehaviour = {}

---@return boolean
function UIBehaviour:IsActive() end

---class Kestrel.Engine.UI.UIEvent
---@class UIEvent
---@overload fun(): UIEvent
UIEvent = {}

---@return UIEvent
function UIEvent.New() end

---@param call fun()
function UIEvent:AddListener(call) end

---@return integer
function UIEvent:GetListenerCount() end

function UIEvent:Invoke() end

function UIEvent:RemoveAllListeners() end

---@param call fun()
function UIEvent:RemoveListener(call) end

---class Kestrel.UIFollow
---@class UIFollow : Behaviour
---@field uiCamera Camera?
---@field target RectTransform?
---@field content GameObject?
---@field obj GameObject?
---@field pos Vector3
---@field uiCanvas Canvas?
---@field targetYOffset number
---@field enableUpdateNamePosition boolean
---@field mainCamera Camera?
---@field mainCameraTrans Transform?
---@field lastCameraPos Vector3
---@field cameraScale number
---@field contentCanvasGroup CanvasGroup?
---@field uiCanvasRect Rect
---@field uiCanvasRectTrans RectTransform?
---@field mouseUGUIPos Vector2
UIFollow = {}

---@param uiCamera Camera
---@param target RectTransform
---@param content GameObject
---@param pos Vector3
---@param uiCanvas Canvas
---@param yOffset number
function UIFollow:SetBase(uiCamera, target, content, pos, uiCanvas, yOffset) end

---class Kestrel.UIFormLogic
---@class UIFormLogic : Behaviour
---@field OriginalDepth integer read-only
---@field Depth integer read-only
---@field UserData any
---@field DepthFactor integer static
---@field s_LuaUIManager string static
UIFormLogic = {}

---@param uiGroupDepth integer
---@param depthInUIGroup integer
function UIFormLogic:OnDepthChanged(uiGroupDepth, depthInUIGroup) end

---@param userData any
function UIFormLogic:OnInit(userData) end

---@param userData any
function UIFormLogic:OnOpen(userData) end

---class Kestrel.UIFormManager
---@class UIFormManager : Behaviour
---@field Instance UIFormManager? static, read-only
---@field UICamera Camera? read-only
---@field InstanceRoot Transform? read-only
---@field BlurSizePropertyId integer static, read-only
---@field blurIterate integer
---@field blurSpread number
---@field blurDownSample integer
---@field blurShader Shader?
---@field m_UISpecialNotchDeviceModelList string[]
---@field m_UISpecialNotchDeviceNameList string[]
UIFormManager = {}

---@type string
UIFormManager.BLUR_COMMAND_LIST = "capture ui and blur"

---@type string
UIFormManager.GROUP_PREFIX = "UIGroup_"

---@type integer
UIFormManager.UI_LAYER = 5

---@param deviceName string
function UIFormManager:AddSpcialNotchDeviceName(deviceName) end

---@param model string
function UIFormManager:AddSpecialNotchDeviceModel(model) end

---@param uiGroupName string
---@param uiObj GameObject?
---@return boolean
function UIFormManager:AddUI(uiGroupName, uiObj) end

---@param uiGroupName string
---@param depth integer
---@return boolean
function UIFormManager:AddUIGroup(uiGroupName, depth) end

---@return boolean
function UIFormManager:CheckSpecialDevice() end

---@return RenderTexture?
function UIFormManager:CreateBlurredCurrentUITexture() end

---@return boolean
function UIFormManager:EnableNotch() end

---@return boolean
function UIFormManager:IsSpecialDevice() end

function UIFormManager:RefreshNotch() end

---@param uiObj GameObject?
---@return boolean
function UIFormManager:RemoveUI(uiObj) end

---static class Kestrel.UIGray
---@class UIGray
UIGray = {}

---@return Material?
function UIGray.GetGrayMat() end

---@param graphic Graphic
function UIGray.Recovery(graphic) end

---@param graphic Graphic
function UIGray.SetUIGray(graphic) end

---class Kestrel.UIGuideHelper
---@class UIGuideHelper : Behaviour
---@field canvas Canvas? read-only
---@field rectCoverImage Image?
---@field circleCoverImage Image?
---@field isCanClick boolean
---@field Speed number
UIGuideHelper = {}

---@param eventData PointerEventData?
---@return boolean
function UIGuideHelper:CheckClickArea(eventData) end

function UIGuideHelper:ClearFocus() end

---@param targetRectTransform RectTransform
function UIGuideHelper:FocusOn(targetRectTransform) end

---@param targetRectTransform RectTransform
---@param isUI boolean
function UIGuideHelper:FocusOnCircle(targetRectTransform, isUI) end

---@param targetRectTransform RectTransform
---@param isUI boolean
function UIGuideHelper:FocusOnRect(targetRectTransform, isUI) end

---@return Vector3
function UIGuideHelper:GetTargetPos() end

---@param eventData PointerEventData
function UIGuideHelper:OnPointerClick(eventData) end

---@param eventData PointerEventData
function UIGuideHelper:OnPointerDown(eventData) end

---@param eventData PointerEventData
function UIGuideHelper:OnPointerUp(eventData) end

---@param func function?
function UIGuideHelper:SetClickCallback(func) end

---class Kestrel.UILine2
---@class UILine2 : MaskableGraphic
---@field LineWidth number
---@field Space integer
---@field LineList boolean
---@field LineCaps boolean
---@field LineJoin integer
---@field MainTexture Texture?
---@field Texture Texture?
---@field UVRect Rect
---@field mainTexture Texture read-only
---@field JoinType UILine2.JoinType
---@field PositionType UILine2.PositionType
---@field SegmentType UILine2.SegmentType
UILine2 = {}

---@type number
UILine2.MinMiterJoin = 0.2617993950843811

---@type number
UILine2.MinBevelNiceJoin = 0

---@enum UILine2.JoinType
UILine2.JoinType = {
    Bevel = 0,
    Miter = 1,
}

---@enum UILine2.PositionType
UILine2.PositionType = {
    Relative = 0,
    Absolute = 1,
}

---@enum UILine2.SegmentType
UILine2.SegmentType = {
    Start = 0,
    Middle = 1,
    End = 2,
}

---@param trans Transform
function UILine2:AddTransformPoint(trans) end

---@param pos Vector2
function UILine2:AddVector2Point(pos) end

---@param list Vector2[]
function UILine2:AddVector2Points(list) end

function UILine2:ClearPoints() end

---@param index integer
---@param pos Vector2
function UILine2:InsertVector2PointAt(index, pos) end

---@param index integer
function UILine2:RemovePointAt(index) end

---struct Kestrel.UILine2.Point
---@class UILine2.Point
---@field Position Vector2 read-only
---@field Target Transform? read-only
---@field IsTarget boolean read-only
---@overload fun(): UILine2.Point
---@overload fun(target: Transform): UILine2.Point
---@overload fun(position: Vector2): UILine2.Point
UILine2.Point = {}

---@overload fun(): UILine2.Point
---@overload fun(target: Transform): UILine2.Point
---@param position Vector2
---@return UILine2.Point
function UILine2.Point.New(position) end

---class Kestrel.UINode
---@class UINode
---@field name string
---@field gameObject GameObject?
---@overload fun(): UINode
---@overload fun(name: string, gameObject: GameObject?): UINode
UINode = {}

---@overload fun(): UINode
---@param name string
---@param gameObject GameObject?
---@return UINode
function UINode.New(name, gameObject) end

---class Kestrel.UINodeBind
---@class UINodeBind : Behaviour
---@field m_nodes UINode[]
---@field maskableGraphics MaskableGraphic[]
---@field showRaycastTargetBounds boolean
---@field fourCorners Vector3[]
UINodeBind = {}

---@return string
function UINodeBind:GenerateCode() end

---@return string
function UINodeBind:GenerateCommonCode() end

---@param name string
---@return GameObject?
function UINodeBind:Get(name) end

function UINodeBind:Refresh() end

---class Kestrel.UIPolygon
---@class UIPolygon : MaskableGraphic
---@field sides integer
---@field VerticesDistances number[]
---@field rotation number
---@field fill boolean
---@field thickness number
---@field border boolean
---@field borderColor Color
---@field borderWidth number
---@field texture Texture?
---@field mainTexture Texture read-only
UIPolygon = {}

---@overload fun(self: UIPolygon, sides: integer)
---@overload fun(self: UIPolygon, sides: integer, distances: number[])
---@param sides integer
---@param distances number[]
---@param rotation number
function UIPolygon:DrawPolygon(sides, distances, rotation) end

---static class Kestrel.Util
---@class Util
---@field DataPath string static, read-only
---@field NetAvailable boolean static, read-only
---@field IsWifi boolean static, read-only
Util = {}

---@return string
function Util.AppContentPath() end

---@param module string
---@param func string
---@param ... any
---@return any[]?
function Util.CallMethod(module, func, ...) end

---@return boolean
function Util.CheckEnvironment() end

---@return integer
function Util.CheckRuntimeFile() end

---@overload fun(go: GameObject, subnode: string): GameObject?
---@param go Transform
---@param subnode string
---@return GameObject?
function Util.Child(go, subnode) end

---@param go Transform?
function Util.ClearChild(go) end

function Util.ClearMemory() end

---@param path string
---@return integer
function Util.FileSize(path) end

---@param o any
---@return number
function Util.Float(o) end

---@return string
function Util.GetCheckAgreementData() end

---@param path string
---@return string
function Util.GetFileText(path) end

---@return string
function Util.GetRelativePath() end

---@return integer
function Util.GetTime() end

---@param o any
---@return integer
function Util.Int(o) end

---@return boolean
function Util.IsPointerOverGameObject() end

---@param str string
function Util.Log(str) end

---@param enable boolean
function Util.LogEnable(enable) end

---@param str string
function Util.LogError(str) end

---@param str string
function Util.LogWarning(str) end

---@param o any
---@return integer
function Util.Long(o) end

---@overload fun(go: GameObject, subnode: string): GameObject?
---@param go Transform
---@param subnode string
---@return GameObject?
function Util.Peer(go, subnode) end

---@param min number
---@param max number
---@return number
function Util.Random(min, max) end

---@param value boolean
function Util.SetInputMultiTouchEnabled(value) end

---@param uid string
---@return string
function Util.Uid(uid) end

---@param url string
---@param data string
---@return WWW
function Util.WWWDataWithUrlAndData(url, data) end

---@param source string
---@return string
function Util.md5(source) end

---class Kestrel.Engine.UI.VerticalLayoutGroup
---@class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
VerticalLayoutGroup = {}

function VerticalLayoutGroup:CalculateLayoutInputHorizontal() end

function VerticalLayoutGroup:CalculateLayoutInputVertical() end

function VerticalLayoutGroup:SetLayoutHorizontal() end

function VerticalLayoutGroup:SetLayoutVertical() end

---class Kestrel.Engine.VideoClip
---@class VideoClip : EngineObject
---@field Data string read-only
---@field Format string read-only
---@field length number read-only
---@field width integer read-only
---@field height integer read-only
---@field frameRate number read-only
---@field frameCount integer read-only
---@overload fun(data: string, format: string, length: number, width: integer, height: integer, frameRate: number, frameCount?: integer): VideoClip
VideoClip = {}

---@param data string
---@param format string
---@param length number
---@param width integer
---@param height integer
---@param frameRate number
---@param frameCount? integer
---@return VideoClip
function VideoClip.New(data, format, length, width, height, frameRate, frameCount) end

---class Kestrel.VideoHelp
---@class VideoHelp : Behaviour
---@field videoPlayer VideoPlayer?
---@field rawImage RawImage?
---@field audioSource AudioSource?
---@field luaFunction function?
---@field assetName string
---@field IsPlay boolean
---@field frameCount integer
VideoHelp = {}

function VideoHelp:ForceStop() end

---@param assetName string
---@param func function?
function VideoHelp:Play(assetName, func) end

---class Kestrel.Engine.VideoPlayer
---@class VideoPlayer : Behaviour
---@field source VideoSource
---@field url string
---@field clip VideoClip?
---@field playOnAwake boolean
---@field isLooping boolean
---@field audioOutputMode VideoAudioOutputMode
---@field isPrepared boolean read-only
---@field isPlaying boolean read-only
---@field isPaused boolean read-only
---@field texture Texture2D? read-only
---@field frame integer read-only
---@field frameCount integer read-only
---@field frameRate number read-only
---@field time number read-only
---@field length number read-only
---@field width integer read-only
---@field height integer read-only
---@field audioTrackCount integer read-only
---@field prepareCompleted LuaEvent event; handlers are fun(source: VideoPlayer)
---@field started LuaEvent event; handlers are fun(source: VideoPlayer)
---@field loopPointReached LuaEvent event; handlers are fun(source: VideoPlayer)
---@field errorReceived LuaEvent event; handlers are fun(source: VideoPlayer, message: string)
VideoPlayer = {}

---@type integer
VideoPlayer.MaxAudioTracks = 8

---@param trackIndex integer
---@param enabled boolean
function VideoPlayer:EnableAudioTrack(trackIndex, enabled) end

---@param trackIndex integer
---@return number
function VideoPlayer:GetDirectAudioVolume(trackIndex) end

---@param trackIndex integer
---@return AudioSource?
function VideoPlayer:GetTargetAudioSource(trackIndex) end

---@param trackIndex integer
---@return boolean
function VideoPlayer:IsAudioTrackEnabled(trackIndex) end

function VideoPlayer:Pause() end

function VideoPlayer:Play() end

function VideoPlayer:Prepare() end

---@param trackIndex integer
---@param volume number
function VideoPlayer:SetDirectAudioVolume(trackIndex, volume) end

---@param trackIndex integer
---@param source AudioSource?
function VideoPlayer:SetTargetAudioSource(trackIndex, source) end

function VideoPlayer:Stop() end

---class Kestrel.Engine.WWW
---@class WWW : AsyncOperation
---@field url string read-only
---@field timeout number read-only
---@field bytes string read-only
---@field text string read-only
---@field error string? read-only
---@field responseCode integer read-only
---@field responseHeaders table<string, string> read-only
---@overload fun(url: string): WWW
---@overload fun(url: string, postData: string): WWW
---@overload fun(url: string, postData: string?, headers: table<string, string>?, timeoutSeconds: number): WWW
WWW = {}

---@type number
WWW.DefaultTimeoutSeconds = 30

---@overload fun(url: string): WWW
---@overload fun(url: string, postData: string): WWW
---@param url string
---@param postData string?
---@param headers table<string, string>?
---@param timeoutSeconds number
---@return WWW
function WWW.New(url, postData, headers, timeoutSeconds) end

function WWW:Dispose() end


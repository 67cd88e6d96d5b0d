// The host classes scripts see, one line each: [assembly: LuaExport(typeof(Type), "LuaName")].
//
// The build-time generator writes their wrappers and Kestrel.Host.LuaBindings.Register(state), which the
// Lua manager runs when it creates the state (after the engine's own classes, which every state gets).
// Public members are exported unless marked [LuaHidden].
using Kestrel;
using Kestrel.Engine;
using Kestrel.Lua;

// Application core: settings and path rules, the facade, the managers scripts reach, object pools
[assembly: LuaExport(typeof(AppConst))]
[assembly: LuaExport(typeof(Util))]
[assembly: LuaExport(typeof(AppFacade))]
[assembly: LuaExport(typeof(Manager))]
[assembly: LuaExport(typeof(GameManager))]
[assembly: LuaExport(typeof(SoundManager))]
[assembly: LuaExport(typeof(ObjectPoolManager))]
[assembly: LuaExport(typeof(GameObjectPool))]

// Data protection offered to scripts
[assembly: LuaExport(typeof(DataEncryptDecrypt))]

// Resources
[assembly: LuaExport(typeof(ResourceManager))]

// Script host
[assembly: LuaExport(typeof(LuaManager))]
[assembly: LuaExport(typeof(LuaHelper))]
[assembly: LuaExport(typeof(LuaBehaviour))]

// Start-up: the download workers, their requests and notification bodies
[assembly: LuaExport(typeof(ThreadManager))]
[assembly: LuaExport(typeof(ThreadEvent))]
[assembly: LuaExport(typeof(NotiData))]
[assembly: LuaExport(typeof(DownloadProcessEvent))]

// Start-up: the host's texts and the game's texts by language
[assembly: LuaExport(typeof(Lang))]
[assembly: LuaExport(typeof(Localization))]
[assembly: LuaExport(typeof(LocalizationText))]

// Server connection
[assembly: LuaExport(typeof(NetworkManager))]
[assembly: LuaExport(typeof(PacketStream))]
[assembly: LuaExport(typeof(ByteBuffer))]

// UI widgets: the recycling list, the polyline graphic and the guide focus mask
[assembly: LuaExport(typeof(RecyclingListView))]
[assembly: LuaExport(typeof(RecyclingListViewItem))]
[assembly: LuaExport(typeof(UILine2))]
[assembly: LuaExport(typeof(UIGuideHelper))]

// UI widgets: rich text and its named styles (RichTextStyle.Style comes with its class)
[assembly: LuaExport(typeof(RichText))]
[assembly: LuaExport(typeof(RichTextStyle))]

// Scene presentation: the countdown text and the orbit camera (the sound manager is listed with the managers)
[assembly: LuaExport(typeof(TimeTick))]
[assembly: LuaExport(typeof(SuperCamera))]

// Diagnostics: the remote log client and the component that starts it
[assembly: LuaExport(typeof(RemoteLog))]
[assembly: LuaExport(typeof(RemoteLogStart))]

// The URL load that Util.WWWDataWithUrlAndData starts
[assembly: LuaExport(typeof(WWW))]

// UI forms and groups
[assembly: LuaExport(typeof(UIFormManager))]
[assembly: LuaExport(typeof(UIFormLogic))]

// Scene utilities
[assembly: LuaExport(typeof(BezierPoint))]
[assembly: LuaExport(typeof(CollisionEventHandler))]
[assembly: LuaExport(typeof(ParamComponent))]
[assembly: LuaExport(typeof(ChildObjectFinder))]
[assembly: LuaExport(typeof(DontDestroy))]
[assembly: LuaExport(typeof(SharedObjects))]
[assembly: LuaExport(typeof(BattleHelp))]
[assembly: LuaExport(typeof(DelegateUtil))]
[assembly: LuaExport(typeof(EmptyButton))]
[assembly: LuaExport(typeof(DropdownExtension))]
[assembly: LuaExport(typeof(FixedRandom))]

// UI widgets: floating and scrolling texts
[assembly: LuaExport(typeof(FloatingText))]
[assembly: LuaExport(typeof(HUDText))]
[assembly: LuaExport(typeof(RollMessage))]

// UI widgets: layout and image components
[assembly: LuaExport(typeof(CircleLayout))]
[assembly: LuaExport(typeof(TPImage))]
[assembly: LuaExport(typeof(ArtImage))]

// UI widgets: buttons and touch-aware scrolling
[assembly: LuaExport(typeof(SwitchButton))]
[assembly: LuaExport(typeof(ButtonEx))]
[assembly: LuaExport(typeof(NonRectangularButtonImage))]
[assembly: LuaExport(typeof(ScrollRectEx))]

// UI widgets: world-anchored labels and auto-hide
[assembly: LuaExport(typeof(UIFollow))]
[assembly: LuaExport(typeof(CanvasGroupAutoHide))]

// UI widgets: sorting order, font prewarming and graphic effects (the gradient and spacing effects are authored in scenes only)
[assembly: LuaExport(typeof(EffectDepth))]
[assembly: LuaExport(typeof(MeshRendererSortingLayer))]
[assembly: LuaExport(typeof(RenderOrder))]
[assembly: LuaExport(typeof(FixedTextBroken))]
[assembly: LuaExport(typeof(UIGray))]
[assembly: LuaExport(typeof(MaterialCache))]
[assembly: LuaExport(typeof(UIPolygon))]
[assembly: LuaExport(typeof(TextGradientColor))]

// UI widgets
[assembly: LuaExport(typeof(UINodeBind))]
[assembly: LuaExport(typeof(UINode))]

// Platform bridge: the SDK calls and their callback, the clipboard
[assembly: LuaExport(typeof(SDKInterface))]
[assembly: LuaExport(typeof(SDKInterfaceDefault))]
[assembly: LuaExport(typeof(SDKInterfaceIOS))]
[assembly: LuaExport(typeof(SDKInterfaceAndroid))]
[assembly: LuaExport(typeof(SDKCallback))]
[assembly: LuaExport(typeof(Clipboard))]

// Platform bridge: video playback in a UI object
[assembly: LuaExport(typeof(VideoHelp))]

// Animation helpers for scripts
[assembly: LuaExport(typeof(SpineHelp))]
[assembly: LuaExport(typeof(SpineIgnoreParentGroup))]
[assembly: LuaExport(typeof(DragonBoneChangePart))]
[assembly: LuaExport(typeof(AnimatorHelp))]

// The engine classes scripts see, one line each: [assembly: LuaExport(typeof(Type), "LuaName")].
//
// The build-time generator (src/Kestrel.Lua.Generator) writes a wrapper for every type listed here and for
// the public classes and enums nested in it, and Kestrel.Lua.LuaBindings.Register(state), which every
// LuaState runs when it is created. To export a class: add its line (a base class before or after its
// subclasses, the order does not matter). A project of its own exports the same way: reference the
// generator in its .csproj with
//     <ProjectReference Include="..\Kestrel.Lua.Generator\Kestrel.Lua.Generator.csproj"
//                       OutputItemType="Analyzer" ReferenceOutputAssembly="false" />
// keep its list in one file like this one, and call {ItsAssemblyName}.LuaBindings.Register(state) once
// after creating the state. A class inherits the members of the nearest exported base, whichever project
// exported it. [LuaHidden] keeps a public member out.
using Kestrel.Engine;
using Kestrel.Engine.Tweening;
using Kestrel.Engine.UI;
using Kestrel.Lua;

// Scene model
[assembly: LuaExport(typeof(EngineObject), "EngineObject", Alias = "Object")]
[assembly: LuaExport(typeof(GameObject))]
[assembly: LuaExport(typeof(Component))]
[assembly: LuaExport(typeof(Behaviour))]
[assembly: LuaExport(typeof(Transform))]
[assembly: LuaExport(typeof(RectTransform))]
[assembly: LuaExport(typeof(SceneManager))]
[assembly: LuaExport(typeof(PrimitiveType))]

// Frame loop, platform, input, settings, log
[assembly: LuaExport(typeof(Time))]
[assembly: LuaExport(typeof(Input))]
[assembly: LuaExport(typeof(Gyroscope))]
[assembly: LuaExport(typeof(KeyCode))]
[assembly: LuaExport(typeof(Touch))]
[assembly: LuaExport(typeof(TouchPhase))]
[assembly: LuaExport(typeof(Screen))]
[assembly: LuaExport(typeof(Application))]
[assembly: LuaExport(typeof(RuntimePlatform))]
[assembly: LuaExport(typeof(NetworkReachability))]
[assembly: LuaExport(typeof(SystemInfo))]
[assembly: LuaExport(typeof(Prefs))]
[assembly: LuaExport(typeof(Log))]
[assembly: LuaExport(typeof(LogType))]
[assembly: LuaExport(typeof(MainThreadDispatcher))]
[assembly: LuaExport(typeof(AsyncOperation))]
[assembly: LuaExport(typeof(MathUtil))]
[assembly: LuaExport(typeof(Gradient))]
[assembly: LuaExport(typeof(GradientColorKey))]
[assembly: LuaExport(typeof(GradientAlphaKey))]
[assembly: LuaExport(typeof(GradientMode))]
[assembly: LuaExport(typeof(PolygonCollider2D))]

// Physics
[assembly: LuaExport(typeof(LayerMask))]
[assembly: LuaExport(typeof(Ray))]
[assembly: LuaExport(typeof(Bounds))]
[assembly: LuaExport(typeof(Physics))]
[assembly: LuaExport(typeof(Physics2D))]
[assembly: LuaExport(typeof(QueryTriggerInteraction))]
[assembly: LuaExport(typeof(Collider))]
[assembly: LuaExport(typeof(BoxCollider))]
[assembly: LuaExport(typeof(SphereCollider))]
[assembly: LuaExport(typeof(CapsuleCollider))]
[assembly: LuaExport(typeof(Collider2D))]
[assembly: LuaExport(typeof(BoxCollider2D))]
[assembly: LuaExport(typeof(CircleCollider2D))]
[assembly: LuaExport(typeof(Rigidbody))]
[assembly: LuaExport(typeof(ForceMode))]
[assembly: LuaExport(typeof(Rigidbody2D))]
[assembly: LuaExport(typeof(RigidbodyType2D))]
[assembly: LuaExport(typeof(ForceMode2D))]
[assembly: LuaExport(typeof(RaycastHit))]
[assembly: LuaExport(typeof(RaycastHit2D))]
[assembly: LuaExport(typeof(ContactPoint))]
[assembly: LuaExport(typeof(ContactPoint2D))]
[assembly: LuaExport(typeof(Collision))]
[assembly: LuaExport(typeof(Collision2D))]

// Assets
[assembly: LuaExport(typeof(Texture))]
[assembly: LuaExport(typeof(Texture2D))]
[assembly: LuaExport(typeof(RenderTexture))]
[assembly: LuaExport(typeof(FilterMode))]
[assembly: LuaExport(typeof(Font))]
[assembly: LuaExport(typeof(FontStyle))]
[assembly: LuaExport(typeof(AudioClip))]
[assembly: LuaExport(typeof(AudioSource))]
[assembly: LuaExport(typeof(AudioListener))]
[assembly: LuaExport(typeof(TextAsset))]
[assembly: LuaExport(typeof(VideoClip))]
[assembly: LuaExport(typeof(VideoPlayer))]
[assembly: LuaExport(typeof(VideoSource))]
[assembly: LuaExport(typeof(VideoAudioOutputMode))]
[assembly: LuaExport(typeof(AnimationClip))]
[assembly: LuaExport(typeof(SpriteAtlas))]
[assembly: LuaExport(typeof(AssetBundle))]
[assembly: LuaExport(typeof(AssetBundleManifest))]
[assembly: LuaExport(typeof(AssetBundleCreateRequest))]
[assembly: LuaExport(typeof(AssetBundleRequest))]

// Rendering
[assembly: LuaExport(typeof(Camera))]
[assembly: LuaExport(typeof(CameraClearFlags))]
[assembly: LuaExport(typeof(Material))]
[assembly: LuaExport(typeof(Shader))]
[assembly: LuaExport(typeof(Renderer))]
[assembly: LuaExport(typeof(MeshRenderer))]
[assembly: LuaExport(typeof(MeshFilter))]
[assembly: LuaExport(typeof(Mesh))]

// UI
[assembly: LuaExport(typeof(UIBehaviour))]
[assembly: LuaExport(typeof(Canvas))]
[assembly: LuaExport(typeof(RenderMode))]
[assembly: LuaExport(typeof(CanvasGroup))]
[assembly: LuaExport(typeof(CanvasScaler))]
[assembly: LuaExport(typeof(Graphic))]
[assembly: LuaExport(typeof(MaskableGraphic))]
[assembly: LuaExport(typeof(Image))]
[assembly: LuaExport(typeof(RawImage))]
[assembly: LuaExport(typeof(Text))]
[assembly: LuaExport(typeof(TextAnchor))]
[assembly: LuaExport(typeof(HorizontalWrapMode))]
[assembly: LuaExport(typeof(VerticalWrapMode))]
[assembly: LuaExport(typeof(Selectable))]
[assembly: LuaExport(typeof(Button))]
[assembly: LuaExport(typeof(Toggle))]
[assembly: LuaExport(typeof(ToggleGroup))]
[assembly: LuaExport(typeof(Slider))]
[assembly: LuaExport(typeof(ScrollRect))]
[assembly: LuaExport(typeof(Dropdown))]
[assembly: LuaExport(typeof(Mask))]
[assembly: LuaExport(typeof(RectMask2D))]
[assembly: LuaExport(typeof(Sprite))]
[assembly: LuaExport(typeof(UIEvent))]
[assembly: LuaExport(typeof(EventSystem))]
[assembly: LuaExport(typeof(PointerEventData))]
[assembly: LuaExport(typeof(RectTransformUtility))]

// Tweening
[assembly: LuaExport(typeof(Tweens))]
[assembly: LuaExport(typeof(Tween))]
[assembly: LuaExport(typeof(Sequence))]
[assembly: LuaExport(typeof(Ease))]
[assembly: LuaExport(typeof(LoopType))]
[assembly: LuaExport(typeof(Easing))]

// Animation: skeletons drawn on canvases and in the world, and the state-machine animator
[assembly: LuaExport(typeof(SkeletonData))]
[assembly: LuaExport(typeof(BoneData))]
[assembly: LuaExport(typeof(SlotData))]
[assembly: LuaExport(typeof(RegionAttachment))]
[assembly: LuaExport(typeof(EventData))]
[assembly: LuaExport(typeof(Event), "SkeletonEvent")]
[assembly: LuaExport(typeof(Animation), "SkeletonAnimation")]
[assembly: LuaExport(typeof(Skeleton))]
[assembly: LuaExport(typeof(Bone))]
[assembly: LuaExport(typeof(Slot))]
[assembly: LuaExport(typeof(AnimationState))]
[assembly: LuaExport(typeof(TrackEntry))]
[assembly: LuaExport(typeof(SkeletonGraphic))]
[assembly: LuaExport(typeof(CanvasUpdate))]
[assembly: LuaExport(typeof(Armature))]
[assembly: LuaExport(typeof(ArmatureAnimation))]
[assembly: LuaExport(typeof(ArmatureComponent))]
[assembly: LuaExport(typeof(EventObject))]
[assembly: LuaExport(typeof(Animator))]
[assembly: LuaExport(typeof(AnimatorStateInfo))]
[assembly: LuaExport(typeof(AnimationEvent))]
[assembly: LuaExport(typeof(AnimatorController))]
[assembly: LuaExport(typeof(AnimatorControllerLayer))]
[assembly: LuaExport(typeof(AnimatorControllerState))]

// The runtime's own
[assembly: LuaExport(typeof(LuaEvent))]

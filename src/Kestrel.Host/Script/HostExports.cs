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

// Start-up: the host's texts and the game's texts by language
[assembly: LuaExport(typeof(Lang))]
[assembly: LuaExport(typeof(Localization))]
[assembly: LuaExport(typeof(LocalizationText))]

// Server connection
[assembly: LuaExport(typeof(NetworkManager))]
[assembly: LuaExport(typeof(PacketStream))]
[assembly: LuaExport(typeof(ByteBuffer))]

// The URL load that Util.WWWDataWithUrlAndData starts
[assembly: LuaExport(typeof(WWW))]

// UI forms and groups
[assembly: LuaExport(typeof(UIFormManager))]
[assembly: LuaExport(typeof(UIFormLogic))]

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

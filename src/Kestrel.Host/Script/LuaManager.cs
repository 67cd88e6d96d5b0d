using Kestrel.Engine;
using Kestrel.Lua;
using Kestrel.Lua.Protobuf;

namespace Kestrel;

/// <summary>
/// The Lua host, registered as "LuaManager". Its creation makes the one Lua state of the process with
/// the game's native modules and the exported classes; <see cref="InitStart"/> registers where scripts
/// come from, starts the runtime and the game's "Main.lua", and attaches the per-frame driver. It
/// forwards pause and focus changes to the game and closes everything in <see cref="Close"/>.
/// Everything here runs on the main thread.
/// </summary>
public class LuaManager : Manager
{
    /// <summary>The script that starts the game, and its entry function.</summary>
    public const string MAIN_SCRIPT = "Main.lua";
    public const string MAIN_FUNCTION = "Main";

    /// <summary>The resource list read for script bundles when packs are off.</summary>
    public const string FILE_LIST = "files.txt";

    private LuaState? m_Lua;
    private LuaLoader? m_Loader;
    private LuaLooper? m_Loop;
    private ScriptHotReload? m_HotReload;
    private BundleHotReload? m_BundleReload;

    /// <summary>The Lua state; null after <see cref="Close"/>.</summary>
    [LuaHidden]
    public LuaState? lua => m_Lua;

    /// <summary>The script loader; null after <see cref="Close"/>.</summary>
    [LuaHidden]
    public LuaLoader? loader => m_Loader;

    /// <summary>The per-frame driver on this object; null until <see cref="InitStart"/> and after <see cref="Close"/>.</summary>
    [LuaHidden]
    public LuaLooper? loop => m_Loop;

    /// <summary>Whether changed script files are being reloaded (debug mode, scripts from folders).</summary>
    internal bool HotReloading => m_HotReload != null;

    protected override void Awake()
    {
        m_Loader = new LuaLoader();
        m_Lua = new LuaState(CreateOptions(m_Loader));
        Log.Info("script runtime: " + m_Lua.CallStepDescription);
        OpenLibs();
        Bind(m_Lua);
    }

    /// <summary>The modules in their registration order: the five protocol-buffer preloads, then
    /// <c>protobuf_c</c>, then (opened by the state itself) <c>lpeg</c>, <c>bit</c>, "cjson" and "cjson.safe".</summary>
    internal static LuaStateOptions CreateOptions(ILuaScriptReader reader)
    {
        var options = new LuaStateOptions { ScriptReader = reader, AcceptUnsealedBytecode = AppConst.DebugMode };
        ProtobufModules.AddTo(options);
        return options;
    }

    /// <summary>The state opens its modules while it is made (see <see cref="CreateOptions"/>); this only leaves the stack clean.</summary>
    private void OpenLibs() => m_Lua!.Stack.SetTop(0);

    /// <summary>Binds the host's exported classes and their delegate factories (the engine's come with every state).
    /// The coroutine waits, run by this component, are registered by the runtime's start in <see cref="InitStart"/>.</summary>
    private static void Bind(LuaState state) => ScriptBindings.Bind(state);

    /// <summary>
    /// Starts the game: search folders, script bundles (bundle mode), the runtime's own start,
    /// "Main.lua" and its function "Main", then the per-frame driver. A script error propagates, so the
    /// driver is then not attached. In debug mode with scripts from folders, changed scripts are watched
    /// from before "Main.lua" runs: once a broken start is fixed, the reload runs "Main" and attaches the driver.
    /// </summary>
    public void InitStart()
    {
        var state = RequireState();
        // Bytecode without the build's checksum runs only in debug runs, where scripts come straight from a studio's tree.
        state.AcceptUnsealedBytecode = AppConst.DebugMode;
        var scriptLoader = m_Loader!;
        foreach (var folder in SearchFolders()) scriptLoader.AddSearchPath(folder);
        if (scriptLoader.BundleMode)
        {
            foreach (var line in ResourceList())
            {
                string name = line.Split('|', 2)[0];
                if (name.StartsWith(LuaLoader.BUNDLE_PREFIX, StringComparison.Ordinal) && !name.Contains('.'))
                    scriptLoader.AddBundle(name);
            }
        }
        ScriptBindings.StartRuntime(state, this);
        if (AppConst.DebugMode) m_BundleReload = new BundleHotReload(Util.AppContentPath(), this);
        if (AppConst.DebugMode && !scriptLoader.BundleMode)
        {
            m_HotReload = new ScriptHotReload(state, scriptLoader);
            m_HotReload.Reloaded += OnScriptsReloaded;
        }
        StartMain(state);
        m_Loop = ScriptBindings.AttachLooper(gameObject, state);
    }

    /// <summary>After changed scripts were reloaded, with their names and whether one failed (debug mode).</summary>
    [LuaHidden]
    public event Action<IReadOnlyList<string>, bool>? ScriptsReloaded;

    private void OnScriptsReloaded(IReadOnlyList<string> names, bool failed)
    {
        // A start that failed in Main.lua goes on once its scripts load.
        if (m_Loop == null && m_Lua is { IsDisposed: false } state && names.Count > 0 && !failed)
        {
            try
            {
                StartMain(state);
                m_Loop = ScriptBindings.AttachLooper(gameObject, state);
            }
            catch (LuaException e)
            {
                ScriptErrors.Report("start-up: Main.lua", e);
                return;
            }
        }
        if (!failed && names.Count > 0) ScriptErrorPanel.Current?.Clear();
        ScriptsReloaded?.Invoke(names, failed);
        // The open forms are made again from their templates, so their controllers' new code shows at once.
        if (names.Count > 0 && UIFormManager.Instance is { } forms)
        {
            int n = forms.ReopenForms(f => f.gameObject.template);
            if (n > 0) Log.Info($"re-opened {n} form(s) with the reloaded scripts");
        }
    }

    /// <summary>The folders scripts are looked up in: the development folders in debug mode, the data folder's "lua" otherwise.</summary>
    [LuaHidden]
    public static IReadOnlyList<string> SearchFolders() => AppConst.DebugMode
        ? [AppConst.FrameworkRoot + "/Lua", LuaConst.toluaDir]
        : [Util.DataPath + "lua"];

    /// <summary>The lines naming script bundles: the pack index's list with packs on, the data folder's "files.txt" otherwise.</summary>
    private static IEnumerable<string> ResourceList()
    {
        if (AppConst.EnablePakFile) return UPakManager.Instance().GetLuaFiles();
        string path = Util.DataPath + FILE_LIST;
        if (!File.Exists(path))
        {
            Log.Error($"no resource list {path}: no script bundles are registered");
            return [];
        }
        return File.ReadAllLines(path);
    }

    private static void StartMain(LuaState state)
    {
        ReleaseAll(state.DoFile(MAIN_SCRIPT));
        using var main = state.GetFunction(MAIN_FUNCTION);
        if (main != null) ReleaseAll(main.Call());
    }

    /// <summary>Runs a script through the state's loader and returns its results.</summary>
    public object?[] DoFile(string filename) => RequireState().DoFile(filename);

    /// <summary>
    /// Calls the global function at the dotted name with the arguments and returns its results; null
    /// (after the lookup's log line) when there is no such function or no state. A Lua error raised by
    /// the function comes back as <see cref="LuaException"/>.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        if (m_Lua is null || m_Lua.IsDisposed) return null;
        using var function = m_Lua.GetFunction(funcName);
        return function?.Call(args);
    }

    /// <summary>A full collection of the Lua heap.</summary>
    public void LuaGC() => m_Lua?.CollectGarbage();

    /// <summary>
    /// Closes the game-server connection, the driver and the state; safe to call twice. Called from a
    /// script, the state cannot close under its own running call: it is disposed in the next dispatch
    /// phase, and from now on the manager acts as closed.
    /// </summary>
    public void Close()
    {
        var net = AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);
        if (net != null) net.Close();
        m_HotReload?.Dispose();
        m_HotReload = null;
        m_BundleReload?.Dispose();
        m_BundleReload = null;
        // At once, so the driver cannot run a frame against a closed state.
        if (m_Loop != null) DestroyImmediate(m_Loop);
        m_Loop = null;
        var state = m_Lua;
        var scriptLoader = m_Loader;
        m_Lua = null;
        m_Loader = null;
        if (state != null && !TryDispose(state))
            MainThreadDispatcher.Post(() => { state.Dispose(); scriptLoader?.UnloadBundles(); });
        else scriptLoader?.UnloadBundles();
    }

    private static bool TryDispose(LuaState state)
    {
        try
        {
            state.Dispose();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false; // inside a call from Lua
        }
    }

    protected override void Update()
    {
        if (m_Lua is null) return;
        m_HotReload?.Poll();
        m_BundleReload?.Poll();
        // References the .NET finalizer let go of are freed here, on the state's own thread.
        if (m_Lua.PendingReleaseCount > 0) m_Lua.ReleasePendingReferences();
    }

    protected override void OnApplicationPause(bool paused) => Forward("OnApplicationPause", paused);

    protected override void OnApplicationFocus(bool focused) => Forward("OnApplicationFocus", focused);

    private void Forward(string function, bool value)
    {
        if (m_Lua is null || m_Lua.IsDisposed) return;
        using var f = m_Lua.GetFunction(function);
        if (f != null) ReleaseAll(f.Call(value));
    }

    protected override void OnDestroy()
    {
        // The state is native memory: it goes with the manager even when nobody called Close.
        if (m_Lua != null) Close();
    }

    private LuaState RequireState() =>
        m_Lua is { IsDisposed: false } s ? s : throw new InvalidOperationException("The Lua manager is closed.");

    private static void ReleaseAll(object?[] results)
    {
        foreach (var r in results) (r as IDisposable)?.Dispose();
    }
}

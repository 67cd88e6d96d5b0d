using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The start-up driver, registered as "GameManager": takes the application from its first frame to the
/// running Lua game. It loads the host's texts, shows the update panel, extracts the shipped resources
/// on first run, asks the version service, downloads changed resources, indexes the packs, starts the
/// bundle loader and the Lua host, runs "Logic/Game" and hands the game its versions, platform and
/// configuration. Everything runs on the main thread; steps that wait are routines.
/// This file holds the sequence; extraction, the version check and the update are the other parts.
/// </summary>
public partial class GameManager : Manager, IResourceRepair
{
    /// <summary>The data folder's data version file: one line "a.b.c".</summary>
    public const string VERSION_FILE = "version";

    /// <summary>The data folder's version file with packs off.</summary>
    public const string FILE_VERSION_FILE = "fileversion.json";

    /// <summary>The version file on the content server with packs on.</summary>
    public const string PAK_VERSION_FILE = "pakversion.json";

    /// <summary>The Lua script run once the Lua host has started.</summary>
    public const string GAME_SCRIPT = "Logic/Game";

    /// <summary>Where the update panel goes: the UI group "First".</summary>
    public const string PANEL_PARENT = "UI/UIForm/UIGroup_First";

    public const string PANEL_NAME = "ExtractBundleResPanel";

    /// <summary>Set once the Lua game has been told that start-up is complete.</summary>
    public static bool initialize;

    /// <summary>Temporary paths of the files placed by the running update.</summary>
    public List<string> downloadFiles = [];

    /// <summary>The files to download: file key → version-file entry, in comparison order.</summary>
    [LuaHidden]
    public OrderedDictionary<string, VersionFile> needDownloadFiles = new(StringComparer.Ordinal);

    public string updateUrl = "";
    public string latestVersion = "";
    public string latestFileVersionContent = "";
    public long totalDownloadLength;
    public long currentDownloadLength;
    public string downloadNewAppUrl = "";
    public string downloadTip = "";
    public string filelistFileName = ShippedFileList.DefaultName;
    public bool isVerify;
    public bool isUseLocalConf = true;
    private UIExtractBundleRes? extractComp;

    /// <summary>The update panel's object template; without one no panel is made. When the scene sets
    /// none, the template of the shipped panel bundle is used.</summary>
    public GameObject? extractResPrefab;

    private bool m_LuaStarted;
    private bool m_StartFailed;
    private bool m_GameScriptRun;
    // Set on the main thread when the running update lost a file; the update routine then stops.
    private string? m_UpdateFailure;
    private bool m_GameShutDown;

    protected override void Start()
    {
        // The main-thread dispatch queue is the engine's own and exists from the start.
        isUseLocalConf = ReadLocalConfMode();
        AppConst.VerifyMode = ReadVerifyMode();
        if (AppConst.VerifyMode) Log.enabled = false;
        DontDestroyOnLoad(gameObject);
        if (extractResPrefab == null) extractResPrefab = ShippedPanelTemplate();
        Log.Info($"start-up: data folder {Util.DataPath}, shipped content {Util.AppContentPath()}");
        StartCoroutine(LoadLocalizedTexts());
        // Desktops have no screen sleep to turn off; the frame rate is what the game is tuned for.
        Application.targetFrameRate = AppConst.GameFrameRate;
    }

    private static GameObject? ShippedPanelTemplate()
    {
        if (!File.Exists(Util.AppContentPath() + UpdatePanelTemplate.BundleName))
        {
            Log.Info("start-up: no update panel is shipped; start-up runs without one");
            return null;
        }
        return UpdatePanelTemplate.Load();
    }

    // ---- the host's texts and the panel ----

    private IEnumerator LoadLocalizedTexts()
    {
        yield return null;
        var load = Lang.instance().LoadLocalizeFile();
        while (true)
        {
            try
            {
                if (!load.MoveNext()) break;
            }
            catch (FormatException e)
            {
                // Start-up goes on; the texts then show their keys.
                Log.Error("the host texts are malformed and were not loaded: " + e.Message);
                break;
            }
            yield return load.Current;
        }
        InitExtractPanel();
        CheckExtractResource();
    }

    private static string Text(string key) => Lang.instance().GetLocalizeWithKey(key);

    /// <summary>Makes the update panel when there is none and a template is set.</summary>
    public void InitExtractPanel() => MakePanel(hideSplashWhenShown: true);

    private void MakePanel(bool hideSplashWhenShown)
    {
        if (extractComp != null || extractResPrefab == null) return;
        var parent = GameObject.Find(PANEL_PARENT);
        // The template carries its own canvas, so it shows even in a scene without the UI groups.
        var go = Instantiate(extractResPrefab, parent?.transform);
        go.name = PANEL_NAME;
        var panel = go.GetComponent<UIExtractBundleRes>();
        if (panel == null)
        {
            Log.Error($"the update panel template '{extractResPrefab.name}' has no UIExtractBundleRes: no update panel");
            DestroyImmediate(go);
            return;
        }
        extractComp = panel;
        panel.SetBtnFixVisible(false);
        if (hideSplashWhenShown) panel.LoadLaunchImageFinish = () => StartCoroutine(HideSplash());
    }

    private IEnumerator HideSplash()
    {
        if (extractComp != null) extractComp.ShowBgPanel();
        yield return new WaitForEndOfFrame();
        if (Application.platform == RuntimePlatform.Android) SDKInterface.Instance.HideSplash();
    }

    /// <summary>Called by the Lua game once its first screen is up: the panel goes at once.</summary>
    public void InitFinished()
    {
        if (extractComp == null) return;
        var go = extractComp.gameObject;
        go.SetActive(false);
        DestroyImmediate(go);
        extractComp = null;
    }

    // ---- where start-up goes ----

    /// <summary>Extracts the shipped resources when the data folder is not complete, else goes to the version check.</summary>
    public void CheckExtractResource()
    {
        string data = Util.DataPath;
        bool complete = Directory.Exists(data) && (AppConst.EnablePakFile
            ? File.Exists(data + FileListName())
            : File.Exists(data + filelistFileName) && File.Exists(data + FILE_VERSION_FILE) && File.Exists(data + GameConfigFile.FileName));
        if (complete || AppConst.DebugMode) StartCoroutine(OnUpdateResource());
        else StartCoroutine(OnExtractResource());
    }

    /// <summary>The resources are in place: index the packs, start the bundle loader, then the Lua game.</summary>
    public void OnResourceInited()
    {
        if (extractComp != null)
        {
            extractComp.UpdateProgressTip(Text("tex_zhengzaichushihua_value"));
            extractComp.UpdateProgress(100, 100);
            extractComp.SetBtnFixVisible(false);
        }
        var resources = ResManager;
        if (resources == null)
        {
            Log.Error("start-up stopped: there is no ResourceManager");
            return;
        }
        if (AppConst.EnablePakFile)
        {
            var paks = UPakManager.Instance();
            paks.Init(Util.DataPath);
            try
            {
                paks.LoadAllPaks(() => resources.Initialize(OnInitialize));
            }
            catch (Exception e) when (e is PakFormatException or IOException or UnauthorizedAccessException)
            {
                // The packs were extracted or downloaded: repairing them extracts them again.
                Log.Error("start-up stopped: a pack in the data folder cannot be read: " + e.Message);
                if (extractComp != null) extractComp.SetBtnFixVisible(true);
            }
        }
        else
        {
            resources.Initialize(OnInitialize);
        }
    }

    private void OnInitialize()
    {
        var lua = LuaManager;
        if (lua == null)
        {
            Log.Error("start-up stopped: there is no LuaManager");
            return;
        }
        // After a repair of the running game the sequence ends here again; the Lua host starts only once.
        // A script error in a step is reported and the next steps still run: the game goes on where it can.
        if (!m_LuaStarted)
        {
            m_LuaStarted = true;
            lua.ScriptsReloaded += OnScriptsReloaded;
            m_StartFailed = false;
            if (!TryStartStep("start-up: Main.lua", lua.InitStart)) return;
            RunGameScript(lua);
            Log.Info("start-up: the Lua game started");
        }
        CallStartupFunctions();
    }

    private void RunGameScript(LuaManager lua) =>
        m_GameScriptRun = TryStartStep("start-up: " + GAME_SCRIPT + ".lua", () => ReleaseAll(lua.DoFile(GAME_SCRIPT)));

    /// <summary>In debug mode a start-up that stopped at a script error goes on once the fixed scripts are reloaded.</summary>
    private void OnScriptsReloaded(IReadOnlyList<string> names, bool failed)
    {
        var lua = LuaManager;
        if (!m_StartFailed || failed || lua == null || lua.loop == null) return;
        m_StartFailed = false;
        if (!m_GameScriptRun) RunGameScript(lua);
        Log.Info("start-up: the Lua game goes on after the reload");
        CallStartupFunctions();
    }

    /// <summary>Hands the game its versions, platform and configuration, then calls <c>Game.OnInitOK</c>.</summary>
    private void CallStartupFunctions()
    {
        if (File.Exists(Util.DataPath + VERSION_FILE))
        {
            CallGame("SetGameVersion", Application.version, ReadDataVersion());
            CallGame("SetVerify", isVerify);
        }
        CallGame("SetGamePlatform", GetPlatform());
        if (!AppConst.EnablePakFile || isUseLocalConf)
        {
            string conf = Util.DataPath + GameConfigFile.FileName;
            if (File.Exists(conf)) CallGame("SetGameConf", File.ReadAllText(conf));
        }
        else
        {
            CallGame("SetGameConf", SdkGameConf());
        }
        CallGame("OnInitOK");
        initialize = true;
    }

    private bool TryStartStep(string where, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (LuaException e)
        {
            ScriptErrors.Report(where, e);
            m_StartFailed = true;
            return false;
        }
    }

    private void CallGame(string function, params object?[] args) =>
        TryStartStep("Game." + function, () => ReleaseAll(Util.CallMethod("Game", function, args)));

    private static void ReleaseAll(object?[]? results)
    {
        if (results == null) return;
        foreach (var r in results) (r as IDisposable)?.Dispose();
    }

    // ---- stop ----

    // The Lua host is a component of the same object and goes first when the object does, so the game
    // hears of the end when the application quits, while its state is still open.
    protected override void OnApplicationQuit() => ShutDownGame();

    protected override void OnDestroy()
    {
        ShutDownGame();
        Log.Info("~GameManager was destroyed");
    }

    private void ShutDownGame()
    {
        if (m_GameShutDown) return;
        m_GameShutDown = true;
        // Before the Lua game started there is no game to tell.
        if (m_LuaStarted)
        {
            CallGame("OnDestroy");
        }
        var lua = LuaManager;
        if (lua != null) lua.Close();
    }
}

using System.Diagnostics;
using System.Text;
using Kestrel.DevServer.Content;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Tests;
using Kestrel.Tools.Content;

namespace Kestrel.Host.Tests.Startup;

/// <summary>
/// A small game built by the content tool (scripts that log every start-up call, the demo's update
/// panel and host texts), its update to 1.0.1 built for the content server, the development content
/// server with the version service on loopback, and a data folder of its own. <see cref="Start"/> loads
/// a start scene as the application does, so the eight managers are made by the real start-up command
/// and the start-up driver runs from its first frame; <see cref="Stop"/> and another
/// <see cref="Start"/> make a second run on the same data folder. Every setting it touches is put back.
/// </summary>
public sealed class StartupRig : IDisposable
{
    public const string PakKey = "StartupTestPak16";
    public static readonly string[] AesPieces = ["Star", "tupT", "estK", "ey16"];
    public static string AesKey => string.Concat(AesPieces);

    private readonly (string data, string version, bool editor, bool debug, bool update, bool bundle, bool pak, int offset, string pakKey, string aesKey, bool verify, bool log, string prefs)
        m_Saved = (Application.dataPath, Application.version, AppConst.EditorMode, AppConst.DebugMode, AppConst.UpdateMode, AppConst.LuaBundleMode,
            AppConst.EnablePakFile, AppConst.AssetBundleOffset, AppConst.PakEncryptKey, AppConst.AesCommonKey, AppConst.VerifyMode, Log.enabled, Prefs.FilePath);
    private readonly SDKInterface m_SavedSdk = SDKInterface.Instance;
    private readonly string? m_SavedDataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly TextWriter m_SavedOutput = Log.Output;
    private ContentServer? m_Server;

    public TempDir Dir { get; } = new();
    public StartupLog Logs { get; } = new();
    public StringWriter ServerLog { get; } = new();
    public bool Packs { get; }

    public string Source => Dir["game"];
    public string AppFolder => Dir["app"];
    /// <summary>The content server's folder: the version folders of the updates.</summary>
    public string Served => Path.Combine(Dir["updates"], UpdateBuilder.ContentFolder);
    public string Shipped => Path.Combine(AppFolder, "StreamingAssets");

    /// <summary>The data folder, ending with "/".</summary>
    public string DataPath => Util.DataPath;

    public ContentServer Server => m_Server ?? throw new InvalidOperationException("the content server is not started");

    public StartupRig(bool packs = true, string shippedVersion = "1.0.0")
    {
        Packs = packs;
        Log.Output = TextWriter.Null;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Dir["home"]);
        Prefs.FilePath = Dir["home/prefs.json"];
        Application.version = shippedVersion;
        SDKInterface.Instance = new SDKInterfaceDefault();
        // The data folder is known before the start scene sets the build settings.
        Application.dataPath = AppFolder;
        AppConst.DebugMode = false;
        AppConst.PakEncryptKey = PakKey;
        AppConst.AesCommonKey = AesKey;
        AppConst.AssetBundleOffset = 10;
        AppConst.EnablePakFile = packs;
        GameManager.initialize = false;
        UPakManager.ResetInstance();
        WriteSource(shippedVersion);
    }

    /// <summary>The game's scripts: every start-up call is logged as "test: Game.&lt;name&gt; &lt;arguments&gt;".</summary>
    private void WriteSource(string version)
    {
        Text("kestrel.json", $$"""
            { "Title": "Startup Test", "Version": "{{version}}", "EnablePakFile": {{(Packs ? "true" : "false")}},
              "ClientKey": 22031003132, "PakEncryptKey": "{{PakKey}}", "AesCommonKey": ["{{string.Join("\", \"", AesPieces)}}"] }
            """);
        Text("Lua/Main.lua", "function Main() Util.Log('test: Main') end");
        Text("Lua/Logic/Info.lua", "return 'shipped'");
        Text("Lua/Logic/Game.lua", """
            Game = {}
            Calls = {}
            local function record(name, ...)
              local parts = { name }
              for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
              Calls[#Calls + 1] = table.concat(parts, " ")
              Util.Log("test: Game." .. Calls[#Calls])
            end
            for _, name in ipairs({ "SetGameVersion", "SetVerify", "SetGamePlatform", "SetGameConf", "OnDestroy" }) do
              Game[name] = function(...) record(name, ...) end
            end
            function Game.OnInitOK() record("OnInitOK", require("Logic.Info")) end
            """);
        Text("Updates/1.0.1/Lua/Logic/Info.lua", "return 'updated'");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(DemoContent.Source, "Bundles"), "*", SearchOption.AllDirectories))
            Copy(file, Path.Combine(Source, Path.GetRelativePath(DemoContent.Source, file)));
        foreach (var name in new[] { "localizeFile.text", "launch.png" })
            Copy(Path.Combine(DemoContent.Source, "StreamingAssets", name), Path.Combine(Source, "StreamingAssets", name));
    }

    public void Text(string relative, string text) => Dir.Write("game/" + relative, Encoding.UTF8.GetBytes(text));

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    /// <summary>Builds the shipped application folder and (with <paramref name="updates"/>) the content server's folder of the updates.</summary>
    public StartupRig Build(bool updates = true)
    {
        if (!updates) Directory.Delete(Path.Combine(Source, UpdateBuilder.UpdatesFolder), recursive: true);
        new ContentBuilder(Source, AppFolder).Build(TextWriter.Null);
        new UpdateBuilder(Source, Dir["updates"]).Build(TextWriter.Null);
        return this;
    }

    /// <summary>Writes a file the content server serves, under <see cref="Served"/>.</summary>
    public void Serve(string relative, byte[] bytes) => Dir.Write("updates/" + UpdateBuilder.ContentFolder + "/" + relative, bytes);

    /// <summary>A version file listing the entries (key, version, the bytes they must have).</summary>
    public static string VersionFileText(params (string key, string version, byte[] bytes)[] entries) =>
        "{\"files\":[" + string.Join(",", entries.Select(e =>
            $$"""{"file":{{System.Text.Json.JsonSerializer.Serialize(e.key)}},"version":"{{e.version}}","md5":"{{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(e.bytes))}}","length":{{e.bytes.Length}}}""")) + "]}";

    public GameManager Game => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;

    /// <summary>
    /// Starts the content server with the version service (<paramref name="versionConfig"/>, by default
    /// 1.0.1 newest and 1.0.0 the oldest that updates in place) and ships a game configuration that points at it.
    /// </summary>
    public ContentServer StartServer(string? versionConfig = null, string? versionUrl = null)
    {
        var config = VersionServiceConfig.Parse(versionConfig ?? """{ "CurrentVersion": "1.0.1", "LastForceVersion": "1.0.0" }""");
        m_Server = new ContentServer(Served, 0, TextWriter.Synchronized(ServerLog), config).Start();
        File.WriteAllText(Path.Combine(Shipped, GameConfigFile.FileName),
            $$"""{ "host": "127.0.0.1", "verify_host": "10.0.0.9", "port": "7100", "versionUrl": "{{versionUrl ?? m_Server.VersionUrl}}" }""");
        return m_Server;
    }

    /// <summary>Starts the engine and loads the start scene; its build settings are those of a release with updates on.</summary>
    public GameManager Start(bool updateMode = true, bool debugMode = false)
    {
        AppFacade.ResetForRestart();
        UPakManager.ResetInstance();
        AppConst.VerifyMode = false;
        GameManager.initialize = false;
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        Application.dataPath = AppFolder;
        SceneManager.LoadSceneFromJson($$"""
            { "objects": [ { "name": "GameManager", "components": [ { "type": "Main", "fields": {
                "m_bEditorMode": false, "m_bDebugMode": {{(debugMode ? "true" : "false")}}, "m_bUpdateMode": {{(updateMode ? "true" : "false")}},
                "m_bLuaByteMode": false, "m_bLuaBundleMode": true, "m_bEnableResEncrypt": true, "m_AssetBundleOffset": 10 } } ] } ] }
            """, "Start");
        // Main copies its fields into the settings; the keys of this game go on top.
        AppConst.PakEncryptKey = PakKey;
        AppConst.AesCommonKey = AesKey;
        AppConst.EnablePakFile = Packs;
        return AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;
    }

    public void Stop()
    {
        EngineLoop.Shutdown();
        AppFacade.ResetForRestart();
    }

    /// <summary>Runs frames until start-up has told the game it is done; fails after <paramref name="seconds"/>.</summary>
    public void RunUntilStarted(double seconds = 30) => RunUntil(() => GameManager.initialize, "Game.OnInitOK", seconds);

    /// <summary>The start-up calls the running game received, in order, as its scripts recorded them.</summary>
    public static string[] LuaCalls()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        return ((string)lua.DoString("return table.concat(Calls, '\\n')")[0]!).Split('\n');
    }

    public void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out waiting for {what}; log:\n{string.Join("\n", Logs.Lines)}\nserver:\n{ServerLog}");
            EngineLoop.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            EngineLoop.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The start-up calls the game received, in order ("SetGamePlatform PC", ...).</summary>
    public string[] GameCalls => [.. Logs.Lines.Where(l => l.StartsWith("test: Game.", StringComparison.Ordinal)).Select(l => l["test: Game.".Length..])];

    public string[] Errors => Logs.Of(LogType.Error, LogType.Exception);

    public string[] Warnings => Logs.Of(LogType.Warning);

    /// <summary>Every file under the data folder, relative to it.</summary>
    public string[] DataFiles() => Directory.Exists(DataPath)
        ? [.. Directory.GetFiles(DataPath, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(DataPath, f).Replace('\\', '/')).Order(StringComparer.Ordinal)]
        : [];

    public string DataText(string name) => File.ReadAllText(DataPath + name);

    /// <summary>The update panel's node text, or null when there is no panel.</summary>
    public static string? PanelText(string node)
    {
        var panel = GameObject.Find(GameManager.PANEL_NAME);
        return panel?.GetComponent<UINodeBind>()?.Get(node)?.GetComponent<Text>()?.text;
    }

    public static bool PanelNodeActive(string node) =>
        GameObject.Find(GameManager.PANEL_NAME)?.GetComponent<UINodeBind>()?.Get(node)?.activeSelf ?? false;

    public static string HostText(string key) => Lang.instance().GetLocalizeWithKey(key);

    public void Dispose()
    {
        try
        {
            EngineLoop.Shutdown();
        }
        finally
        {
            m_Server?.Dispose();
            AppFacade.ResetForRestart();
            UPakManager.ResetInstance();
            Logs.Dispose();
            (Application.dataPath, Application.version, AppConst.EditorMode, AppConst.DebugMode, AppConst.UpdateMode, AppConst.LuaBundleMode,
                AppConst.EnablePakFile, AppConst.AssetBundleOffset, AppConst.PakEncryptKey, AppConst.AesCommonKey, AppConst.VerifyMode, Log.enabled, Prefs.FilePath) = m_Saved;
            SDKInterface.Instance = m_SavedSdk;
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", m_SavedDataHome);
            Log.Output = m_SavedOutput;
            GameManager.initialize = false;
            Dir.Dispose();
        }
    }
}

using Kestrel.Engine;
using Kestrel.Tools.Content;

namespace Kestrel.Host.Tests.Script;

/// <summary>The demo game's scripts, built by the content tool, started the way the start-up sequence starts them.</summary>
public sealed class DemoScriptsTests : HostTest
{
    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();
    /// <summary>
    /// AppConst is static, so the key is kept here and put back in Dispose for the tests that
    /// follow.
    /// </summary>
    private readonly string m_SavedKey = AppConst.PakEncryptKey;

    public DemoScriptsTests()
    {
        new ContentBuilder(DemoSource, m_Rig.AppFolder).Build(TextWriter.Null);
        // Takes the key from the demo's own settings file in place of whatever an earlier test
        // left.
        AppConst.PakEncryptKey = HostSettings.Load(Path.Combine(DemoSource, HostSettings.FileName)).PakEncryptKey;
    }

    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        AppConst.PakEncryptKey = m_SavedKey;
        m_Rig.Dispose();
    }

    /// <summary>
    /// Climbs from the test's output folder until it finds the one with Kestrel.slnx, and throws
    /// when it gets past the root without finding it.
    /// </summary>
    private static string DemoSource
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx"))) return Path.Combine(dir.FullName, "samples", "Demo");
            throw new DirectoryNotFoundException("The tests do not run inside the Kestrel source tree.");
        }
    }

    /// <summary>
    /// Evaluated anew on each use, so later assertions also see errors logged since the earlier
    /// ones.
    /// </summary>
    private IEnumerable<string> Errors => m_Log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    [Theory]
    [InlineData(ScriptSource.Packs)]
    [InlineData(ScriptSource.LooseBundles)]
    [InlineData(ScriptSource.Folders)]
    public void The_demo_reaches_Main_runs_its_start_up_table_and_updates_every_frame(ScriptSource source)
    {
        AppConst.LuaBundleMode = source != ScriptSource.Folders;
        AppConst.EnablePakFile = source == ScriptSource.Packs;
        if (source == ScriptSource.Packs)
        {
            // As the start-up sequence does it: index the packs of the data folder, then start the Lua host.
            UPakManager.Instance().Init(Util.DataPath);
            UPakManager.Instance().LoadAllPaks(null);
        }
        if (source == ScriptSource.LooseBundles)
            m_Rig.WriteFileList(Directory.GetFiles(Util.DataPath + "lua").Select(f => "lua/" + Path.GetFileName(f) + "|1"));

        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        luaMgr.DoFile("Logic/Game");
        Util.CallMethod("Game", "SetGameVersion", "1.0.0", "1.0.3");
        Util.CallMethod("Game", "SetVerify", false);
        Util.CallMethod("Game", "SetGamePlatform", "PC");
        Util.CallMethod("Game", "SetGameConf", """{"host":"127.0.0.1","port":9000,"versionUrl":"http://127.0.0.1:8080/"}""");
        Util.CallMethod("Game", "OnInitOK");
        RunFrames(12);

        var lua = luaMgr.lua!;
        Assert.Contains("Main: the demo's scripts are running", m_Log.Lines.Select(l => l.text));
        Assert.Equal(12.0, lua.GetGlobal("FrameCount"));
        Assert.Equal(new object?[] { "1.0.3", "PC", 9000.0, true }, lua.DoString("return Game.dataVersion, Game.platform, Game.conf.port, Game.initialized"));
        Assert.Contains("Game.SetGameConf: host 127.0.0.1, port 9000", m_Log.Lines.Select(l => l.text));
        // The menu's title and status are kept by its controller until the form opens (this rig has no UI form
        // manager, nor the bundle of the messages, which the status says).
        Assert.Equal(new object?[] { "Kestrel Demo · content 1.0.0", "the game's messages could not be loaded" },
            lua.DoString("local m = require('Logic.UI.MenuForm') return m.title, m.status"));
        Assert.Contains(Errors, e => e.StartsWith("UIManager: the start scene has no UI form manager"));
        Util.CallMethod("Game", "SetGameConf", "not json");
        Assert.Contains(Errors, e => e.StartsWith("Game.SetGameConf: the configuration is not a JSON object"));
        Util.CallMethod("Game", "OnProcCmd", "reload");
        Util.CallMethod("Game", "OnBackPressed");
        Util.CallMethod("Game", "OnDestroy");
        Assert.Contains("Game.OnProcCmd: reload", m_Log.Lines.Select(l => l.text));
        // Besides the bad configuration, only what this rig lacks: the form manager and the bundle of the messages.
        Assert.All(Errors, e => Assert.True(e.StartsWith("Game.SetGameConf:") || e.StartsWith("UIManager: the start scene has no UI form manager") || e.StartsWith("Proto: "), e));
    }
}

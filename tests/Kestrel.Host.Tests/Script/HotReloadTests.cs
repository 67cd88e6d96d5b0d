/*
 * Checks that edits to script and text files take effect in a running Lua host, and that a broken
 * edit leaves the loaded state in place. Each test installs files through the script rig, starts a
 * manager, overwrites a file and then runs frames with PumpUntil until a log line, an event or a
 * script value shows the result. A reload is therefore seen only while frames run, and the
 * assertions after each wait decide the outcome. The last test covers the two set-ups in which
 * nothing is watched.
 */
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Script;

public sealed class HotReloadTests : HostTest
{
    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// One script for each way of being loaded: Mod through require, Once through dofile, and
    /// Unused not at all, so an edit to it must not run it.
    /// </summary>
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["Main.lua"] = "function Main() Mod = require('Logic.Mod') dofile('Logic/Once') end",
        ["Logic/Mod.lua"] = "return { value = 1 }",
        ["Logic/Once.lua"] = "OnceValue = 1",
        ["Logic/Unused.lua"] = "UnusedRan = true",
    };

    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        m_Rig.Dispose();
    }

    private void Edit(string folder, string rel, string text) => File.WriteAllText(Path.Combine(folder, rel), text);

    /// <summary>
    /// Runs frames until the condition holds or the time is up. It returns silently in both cases,
    /// so callers must assert the result afterwards. The condition is tested before the first
    /// frame, and the sleep lets real time pass for file changes to be noticed.
    /// </summary>
    private static void PumpUntil(Func<bool> done, int milliseconds = 5000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (!done() && DateTime.UtcNow < until)
        {
            RunFrames(1);
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void In_debug_mode_a_changed_script_is_run_again_in_the_running_state()
    {
        m_Rig.Install(ScriptSource.Folders, Scripts);
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        var lua = luaMgr.lua!;
        Assert.True(luaMgr.HotReloading);
        string folder = m_Rig.FrameworkLua;

        Edit(folder, "Logic/Mod.lua", "return { value = 2 }");
        Edit(folder, "Logic/Once.lua", "OnceValue = 2");
        Edit(folder, "Logic/Unused.lua", "UnusedRan = 'edited'");
        // The sum is 2 before the edits and 3 after one reload, so 4 means that both scripts have
        // been run again.
        PumpUntil(() => Equals(lua.DoString("return require('Logic.Mod').value + OnceValue")[0], 4.0));
        Assert.Equal(new object?[] { 2.0, 2.0, null }, lua.DoString("return require('Logic.Mod').value, OnceValue, UnusedRan"));
        Assert.Contains(m_Log.Lines, l => l.text == "reloaded script Logic/Mod.lua");
        Assert.Contains(m_Log.Lines, l => l.text == "reloaded script Logic/Once.lua");

        // A broken edit is reported and the module loaded before stays in place.
        Edit(folder, "Logic/Mod.lua", "return { value = ");
        PumpUntil(() => m_Log.Lines.Any(l => l.text.StartsWith("reload of script Logic/Mod.lua failed")));
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Error && l.text.StartsWith("reload of script Logic/Mod.lua failed") && l.text.Contains("Mod.lua:1:"));
        // The broken text does not compile, so require still returns the module with value 2.
        Assert.Equal(2.0, lua.DoString("return require('Logic.Mod').value")[0]);

        luaMgr.Close();
        Assert.False(luaMgr.HotReloading);
    }

    [Fact]
    public void A_reloaded_module_updates_the_table_its_holders_have_and_the_game_hears_of_it()
    {
        // Main keeps the module table in Held and sets opened on it at run time. That field is in
        // no version of the script, so it survives only if the reload updates the same table
        // instead of putting a new one in its place.
        m_Rig.Install(ScriptSource.Folders, new Dictionary<string, string>
        {
            ["Main.lua"] = """
                Game = { reloads = {} }
                function Game.OnReload(...) Game.reloads[#Game.reloads + 1] = table.concat({ ... }, ",") end
                function Main() Held = require("Logic.Shop") Held.opened = 3 end
                """,
            ["Logic/Shop.lua"] = "local Shop = { price = 1 } function Shop:Label() return 'old ' .. self.price end return Shop",
        });
        var luaMgr = ScriptRig.CreateManager();
        var reloaded = new List<(string names, bool failed)>();
        // Subscribed before the start, so that no reload is missed; the names are joined at once
        // to make them easy to compare.
        luaMgr.ScriptsReloaded += (names, failed) => reloaded.Add((string.Join(",", names), failed));
        luaMgr.InitStart();
        var lua = luaMgr.lua!;

        Edit(m_Rig.FrameworkLua, "Logic/Shop.lua", "local Shop = { price = 5 } function Shop:Label() return 'new ' .. self.price .. ' ' .. self.opened end return Shop");
        PumpUntil(() => reloaded.Count > 0);
        // The table the game held is the module's table still, with the new function, the new value and its own data.
        Assert.Equal(new object?[] { "new 5 3", true }, lua.DoString("return Held:Label(), Held == require('Logic.Shop')"));
        Assert.Equal(("Logic/Shop", false), reloaded[0]);
        Assert.Equal("Logic/Shop", lua.DoString("return Game.reloads[1]")[0]);

        // A broken edit: reported as a script error with its position, nothing reloaded, the old code runs on.
        Kestrel.Lua.ScriptErrors.ResetCount();
        // The syntax error is on the second line of the new text, which is the position expected
        // in Location below.
        Edit(m_Rig.FrameworkLua, "Logic/Shop.lua", "local Shop = {\nfunction Shop:Label( end");
        PumpUntil(() => reloaded.Count > 1);
        // A failed reload still raises the event, with no names and the flag set, whereas
        // Game.OnReload is not called: its count stays at 1 below.
        Assert.Equal(("", true), reloaded[1]);
        Assert.Equal("Logic/Shop.lua:2", Kestrel.Lua.ScriptErrors.First?.Location);
        Assert.Equal("new 5 3", lua.DoString("return Held:Label()")[0]);
        Assert.Equal(1.0, lua.DoString("return #Game.reloads")[0]);
    }

    [Fact]
    public void A_start_that_failed_in_Main_goes_on_once_the_fixed_script_is_reloaded()
    {
        // Main.lua does not compile, so InitStart throws and leaves the manager without a loop.
        m_Rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = "function Main( end" });
        var luaMgr = ScriptRig.CreateManager();
        Assert.Throws<Kestrel.Lua.LuaException>(luaMgr.InitStart);
        Assert.Null(luaMgr.loop);

        // The script sets Calls to 0 each time it runs, so a final 1 means that Main was called
        // once after that. Frames grows only when UpdateBeat fires, which shows that the frame
        // loop works too.
        Edit(m_Rig.FrameworkLua, "Main.lua", "Calls = 0 function Main() Calls = Calls + 1 UpdateBeat:Add(function() Frames = (Frames or 0) + 1 end) end");
        // The loop is tested first, so the Lua state is not asked for Frames until the start has
        // gone through.
        PumpUntil(() => luaMgr.loop != null && luaMgr.lua!.GetGlobal("Frames") is double);
        Assert.NotNull(luaMgr.loop);
        Assert.Equal(1.0, luaMgr.lua!.GetGlobal("Calls"));
    }

    [Fact]
    public void Changed_host_texts_are_read_again_and_shown_texts_refreshed()
    {
        m_Rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        string file = m_Rig.DataPath + LocalizeFile.FileName;
        // A line is a key, a bar and four texts separated by "#". The test does not fix the
        // language, so it accepts any of the four; the old and new sets have no text in common, so
        // a match still tells which file was read.
        File.WriteAllText(file, "tex_demo_value|旧#舊#old#옛\n");
        Lang.instance().LoadLocalizeText(File.ReadAllText(file));
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        var shown = new GameObject("Shown").AddComponent<Refreshed>();
        string Text() => Lang.instance().GetLocalizeWithKey("tex_demo_value");
        Assert.Contains(Text(), new[] { "旧", "舊", "old", "옛" });

        File.WriteAllText(file, "tex_demo_value|新#新#new#새\n");
        // Waiting for the refresh, not for the text, also proves that components showing texts are
        // told of the change.
        PumpUntil(() => shown.Refreshes > 0);
        Assert.Contains(Text(), new[] { "新", "new", "새" });
        Assert.Contains(m_Log.Lines, l => l.text == "reloaded the host texts " + LocalizeFile.FileName);

        // A malformed file changes nothing.
        File.WriteAllText(file, "no bar on this line\n");
        PumpUntil(() => m_Log.Lines.Any(l => l.text.StartsWith("the host texts are malformed")));
        Assert.Contains(Text(), new[] { "新", "new", "새" });
        // Still 1 from the good edit: a malformed file must not trigger a refresh.
        Assert.Equal(1, shown.Refreshes);
    }

    /// <summary>
    /// Stands for a component that shows a text, and counts how often it is told to refresh.
    /// </summary>
    private sealed class Refreshed : Behaviour, ILanguageDependent
    {
        public int Refreshes { get; private set; }
        public void OnLanguageChanged() => Refreshes++;
    }

    [Fact]
    public void Outside_debug_mode_and_in_bundle_mode_nothing_is_watched()
    {
        m_Rig.Install(ScriptSource.LooseBundles, Scripts);
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        Assert.False(luaMgr.HotReloading);

        // The variable belongs to the whole process, so its value is saved here and put back in
        // the finally block even if an assertion fails.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Has to be set before Util.DataPath is read below, so that a data folder derived from
            // it lies inside the rig's temporary folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", m_Rig.Dir["xdg"]);
            AppConst.DebugMode = false;
            AppConst.LuaBundleMode = false;
            string folder = Util.DataPath + "lua";
            foreach (var (rel, text) in Scripts) { Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, rel))!); File.WriteAllText(Path.Combine(folder, rel), text); }
            // The first manager and the facade have to go before a second manager is created and
            // started with the changed settings.
            EngineObject.DestroyImmediate(luaMgr);
            AppFacade.ResetForRestart();
            var released = ScriptRig.CreateManager();
            released.InitStart();
            Assert.False(released.HotReloading);
            Edit(folder, "Logic/Mod.lua", "return { value = 2 }");
            // The condition never holds, so this runs frames for the full 600 milliseconds, giving
            // a watcher time to react if there were one.
            PumpUntil(() => false, 600);
            Assert.Equal(1.0, released.lua!.DoString("return require('Logic.Mod').value")[0]);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}

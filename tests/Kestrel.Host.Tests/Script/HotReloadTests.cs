/*
 * Checks that edits to Lua files on disk reach a running Lua state in debug mode with folder
 * scripts, and that they stay without effect in bundle mode or with debug mode off. Both tests lay
 * out the same scripts, start a manager and look at its HotReloading flag. They then edit files,
 * pump frames and read values back through the live state. The captured log shows which scripts
 * were reloaded and which reload failed.
 */
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Script;

public sealed class HotReloadTests : HostTest
{
    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// Main loads Mod through require and Once through dofile, so both ways of loading are covered.
    /// Nothing loads Unused, so UnusedRan stays nil unless a script the game did not use is run.
    /// </summary>
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["Main.lua"] = "function Main() Mod = require('Logic.Mod') dofile('Logic/Once') end",
        ["Logic/Mod.lua"] = "return { value = 1 }",
        ["Logic/Once.lua"] = "OnceValue = 1",
        ["Logic/Unused.lua"] = "UnusedRan = true",
    };

    /// <summary>
    /// The rig goes last because it puts back the static settings that the host was running with.
    /// </summary>
    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        m_Rig.Dispose();
    }

    private void Edit(string folder, string rel, string text) => File.WriteAllText(Path.Combine(folder, rel), text);

    /// <summary>
    /// Returns quietly when the time is up, so the asserts after the call decide the test. The
    /// sleep lets real time pass between frames.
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
        // The sum is 2 before the edits, 3 once one of the two scripts is reloaded and 4 when both
        // are. Lua numbers arrive as double, hence 4.0.
        PumpUntil(() => Equals(lua.DoString("return require('Logic.Mod').value + OnceValue")[0], 4.0));
        Assert.Equal(new object?[] { 2.0, 2.0, null }, lua.DoString("return require('Logic.Mod').value, OnceValue, UnusedRan"));
        Assert.Contains(m_Log.Lines, l => l.text == "reloaded script Logic/Mod.lua");
        Assert.Contains(m_Log.Lines, l => l.text == "reloaded script Logic/Once.lua");

        // A broken edit is reported and the module loaded before stays in place.
        Edit(folder, "Logic/Mod.lua", "return { value = ");
        PumpUntil(() => m_Log.Lines.Any(l => l.text.StartsWith("reload of script Logic/Mod.lua failed")));
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Error && l.text.StartsWith("reload of script Logic/Mod.lua failed") && l.text.Contains("Mod.lua:1:"));
        Assert.Equal(2.0, lua.DoString("return require('Logic.Mod').value")[0]);

        luaMgr.Close();
        Assert.False(luaMgr.HotReloading);
    }

    [Fact]
    public void Outside_debug_mode_and_in_bundle_mode_nothing_is_watched()
    {
        // Debug mode stays on from the rig's constructor, so bundle mode alone accounts for the
        // missing watcher here.
        m_Rig.Install(ScriptSource.LooseBundles, Scripts);
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        Assert.False(luaMgr.HotReloading);

        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Set before Util.DataPath is read, so that the data folder used outside debug mode
            // lies inside the test's own folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", m_Rig.Dir["xdg"]);
            AppConst.DebugMode = false;
            AppConst.LuaBundleMode = false;
            string folder = Util.DataPath + "lua";
            foreach (var (rel, text) in Scripts) { Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, rel))!); File.WriteAllText(Path.Combine(folder, rel), text); }
            // The first manager has to go before CreateManager runs, so that a new one is made
            // under the changed settings.
            EngineObject.DestroyImmediate(luaMgr);
            AppFacade.ResetForRestart();
            var released = ScriptRig.CreateManager();
            released.InitStart();
            Assert.False(released.HotReloading);
            Edit(folder, "Logic/Mod.lua", "return { value = 2 }");
            // The condition is never true, so frames run for the full 600 ms and a reload would
            // have time to show.
            PumpUntil(() => false, 600);
            Assert.Equal(1.0, released.lua!.DoString("return require('Logic.Mod').value")[0]);
        }
        finally
        {
            // The variable belongs to the process and is not among the settings the rig restores,
            // so it is put back even when an assert throws.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}

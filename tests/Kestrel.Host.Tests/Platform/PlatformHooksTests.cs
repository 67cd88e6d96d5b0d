/*
 * Runs small Lua games in the headless engine to check the back key, the clipboard and the calls
 * from scripts into the SDK bridge. StartLua installs a Main.lua and starts a LuaManager on it;
 * Press then hands key changes to the headless window, and RunFrames lets the engine act on them.
 * Results are read back through Lua globals or the captured log.
 */
using Kestrel.Engine;
using Kestrel.Host.Tests.Script;

namespace Kestrel.Host.Tests.Platform;

/// <summary>The back key and the clipboard, as the Lua game uses them.</summary>
public sealed class PlatformHooksTests : HostTest
{
    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();

    public override void Dispose()
    {
        m_Log.Dispose();
        // The base class tears down before the rig does, so the installed scripts are still in
        // place during that step.
        base.Dispose();
        m_Rig.Dispose();
    }

    private LuaManager StartLua(string game)
    {
        // An empty Main comes first and the game's text follows at file level, so its globals
        // exist once InitStart has returned.
        m_Rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = "function Main() end" + "\n" + game });
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        return luaMgr;
    }

    /// <summary>
    /// Next is assigned, not added to, so tests run a frame after a press before they make another.
    /// </summary>
    private static void Press(KeyCode key, bool down) => ((Kestrel.Engine.Windowing.HeadlessWindow)EngineLoop.Window).Next = input => input.SetKey(key, down);

    [Fact]
    public void Escape_calls_Game_OnBackPressed_once_per_press()
    {
        var luaMgr = StartLua("Game = { backs = 0 } function Game.OnBackPressed(...) Game.backs = Game.backs + 1 Game.args = select('#', ...) end");
        new GameObject("Start").AddComponent<ExitListener>();
        RunFrames(1);
        Press(KeyCode.Escape, true);
        RunFrames(3); // held down: one press
        Press(KeyCode.Escape, false);
        RunFrames(1);
        Press(KeyCode.Space, true);
        RunFrames(1);
        Press(KeyCode.Escape, true);
        RunFrames(1);
        // Two Escape presses count, the three held frames and Space do not. The second value shows
        // that the function gets no arguments; Lua numbers arrive as doubles.
        Assert.Equal(new object?[] { 2.0, 0.0 }, luaMgr.lua!.DoString("return Game.backs, Game.args"));
    }

    [Fact]
    public void Without_the_function_the_back_key_does_nothing_more_than_the_lookup_s_log_line()
    {
        StartLua("Game = {}");
        new GameObject("Start").AddComponent<ExitListener>();
        Press(KeyCode.Escape, true);
        RunFrames(2);
        Assert.DoesNotContain(m_Log.Lines, l => l.type == LogType.Exception);
    }

    [Fact]
    public void Scripts_read_and_write_the_clipboard()
    {
        var luaMgr = StartLua("");
        Clipboard.SetText("邀请码 K3STR3L");
        Assert.Equal("邀请码 K3STR3L", luaMgr.lua!.DoString("return Clipboard.GetText()")[0]);
        luaMgr.lua.DoString("Clipboard.SetText('copied from Lua')");
        Assert.Equal("copied from Lua", EngineLoop.Window.ClipboardText);
        // Setting null clears the clipboard, and it then reads as an empty string, not null.
        Clipboard.SetText(null!);
        Assert.Equal("", Clipboard.GetText());
    }

    [Fact]
    public void Scripts_reach_the_bridge_and_its_variants()
    {
        var lua = StartLua("").lua!;
        var r = lua.DoString("""
            return SDKInterface.Instance:SDKCallWithRet("channel_id", "{}"), SDKInterfaceDefault.New():SDKCallWithRet("nope", "{}"),
                   SDKInterfaceIOS.New():SDKCallWithRet("channel_id", "{}"), SDKInterfaceAndroid.New():SDKCallWithRet("host", "{}")
            """);
        // The four answers follow the order of the return list. The Android variant has no
        // activity here, so it gives an empty string and logs the error checked next.
        Assert.Equal(new object?[] { "1", "{}", "{}", "" }, r);
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Error && l.text == "SDK Cal host has not return");
    }
}

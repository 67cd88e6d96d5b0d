/*
 * Drives failing Lua code through click handlers, form callbacks and component starts, then looks
 * at what comes out on the ScriptErrors.Raised event, in the log and on ScriptErrorPanel. The
 * constructor subscribes to the two static events and Dispose unsubscribes, with the collected
 * errors and log entries held in lists that the tests read afterwards. Lua chunks are loaded under
 * a name starting with "@", and the expected locations are that name without the "@", followed by
 * the line within the chunk. Callbacks that depend on the engine's loop need RunFrames before
 * anything is asserted.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Host.Tests.Script;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Diagnostics;

/// <summary>Script errors in the host's callbacks into Lua: reported with their traceback, shown on the panel in debug mode, and the game goes on.</summary>
public sealed class ScriptErrorTests : HostTest
{
    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();
    private readonly List<ScriptError> m_Raised = [];
    private readonly LuaState m_Lua;

    public ScriptErrorTests()
    {
        // Field initializers run before the base constructor, which starts the engine. The manager
        // is therefore created here in the body, once the engine is up.
        m_Lua = ScriptRig.CreateManager().lua!;
        ScriptErrors.Raised += OnRaised;
        Log.messageReceivedThreaded += OnLog;
    }

    public override void Dispose()
    {
        // The events are static and would keep this instance subscribed into later tests. They are
        // released before the engine shuts down, so messages from the shutdown are not collected;
        // the rig goes last, after the engine.
        ScriptErrors.Raised -= OnRaised;
        Log.messageReceivedThreaded -= OnLog;
        m_Log.Dispose();
        base.Dispose();
        m_Rig.Dispose();
    }

    private void OnRaised(ScriptError e)
    {
        // Reports can come from a worker thread, as in the panel test, hence the lock.
        lock (m_Raised) m_Raised.Add(e);
    }

    private string[] Errors => [.. m_Log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text)];

    /// <summary>
    /// Keeps the stack beside the text, which LogCapture drops.
    /// </summary>
    private readonly List<(string text, string stack)> m_Entries = [];

    private (string text, string stack)[] Entries
    {
        get { lock (m_Entries) return [.. m_Entries]; }
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) lock (m_Entries) m_Entries.Add((text, stack));
    }

    [Fact]
    public void An_error_in_a_click_handler_is_reported_with_its_position_and_the_next_click_still_works()
    {
        m_Lua.DoString("""
            Clicks = 0
            function OnBuy(go)
              Clicks = Clicks + 1
              if Clicks == 1 then local price = nil; return price.gold end
            end
            """, "@Logic/UI/ShopForm.lua");
        var behaviour = new GameObject("Shop").AddComponent<LuaBehaviour>();
        var buy = new GameObject("Buy");
        var button = buy.AddComponent<Button>();
        behaviour.AddClick(buy, m_Lua.GetFunction("OnBuy"));
        button.onClick.Invoke();
        button.onClick.Invoke();

        var error = Assert.Single(m_Raised);
        Assert.Equal(("click handler of 'Buy'", "Logic/UI/ShopForm.lua:4"), (error.Where, error.Location));
        Assert.Contains("stack traceback:", error.Traceback);
        Assert.Equal(2.0, m_Lua.GetGlobal("Clicks"));
        Assert.StartsWith("click handler of 'Buy': Logic/UI/ShopForm.lua:4: attempt to index", Assert.Single(Errors));
    }

    [Fact]
    public void A_failing_form_callback_is_reported_and_the_form_still_opens()
    {
        m_Lua.DoString("""
            Calls = {}
            UIManager = {}
            function UIManager.OnUIInit(go, name) error("init of " .. name .. " broke") end
            function UIManager.OnUIDataInit(go, name) Calls[#Calls + 1] = "data" end
            function UIManager.OnUIOpen(go, name) Calls[#Calls + 1] = "open" end
            function UIManager.OnUIRegisterEvent(go, name) Calls[#Calls + 1] = "events" end
            """, "@Logic/UIManager.lua");
        // The report names the form without the "(Clone)" suffix.
        var form = new GameObject("BagForm(Clone)", typeof(RectTransform));
        form.AddComponent<UIFormLogic>();
        RunFrames(1);

        var error = Assert.Single(m_Raised);
        Assert.Equal("UIManager.OnUIInit of the form 'BagForm'", error.Where);
        Assert.Equal("Logic/UIManager.lua:3", error.Location);
        // OnUIInit failed, yet the three callbacks after it each added their entry, in this order.
        Assert.Equal("data,open,events", m_Lua.DoString("return table.concat(Calls, ',')")[0]);
    }

    [Fact]
    public void Errors_that_reach_the_engine_from_script_calls_carry_the_Lua_traceback_not_the_managed_stack()
    {
        // The global table has the same name as the object below, which is how its Start is found.
        // Everything is on one line, so the location ends in 1.
        m_Lua.DoString("Panel = {} function Panel.Start() error('no start for you') end", "@Logic/Panel.lua");
        new GameObject("Panel").AddComponent<LuaBehaviour>();
        RunFrames(1);

        var error = Assert.Single(m_Raised);
        Assert.Equal("Logic/Panel.lua:1", error.Location);
        // Exactly one entry may reach the log; a second would mean the same error was logged
        // twice.
        var (text, stack) = Assert.Single(Entries);
        Assert.DoesNotContain("LuaException", text);
        Assert.Contains("no start for you", text);
        Assert.StartsWith("stack traceback:", stack);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_debug_build_shows_the_developer_overlay_and_the_error_panel(bool debug)
    {
        // The doubled braces are the interpolation here, so the single ones stay plain JSON.
        SceneManager.LoadSceneFromJson($$"""
            { "objects": [ { "name": "GameManager", "components": [ { "type": "Main", "fields": { "m_bDebugMode": {{(debug ? "true" : "false")}} } } ] },
                           { "name": "GlobalGenerator" } ] }
            """, "Start");
        Assert.Equal(debug, GameObject.Find("GlobalGenerator")!.GetComponent<AppView>() != null);
        Assert.Equal(debug, ScriptErrorPanel.Current != null);
    }

    [Fact]
    public void The_panel_shows_the_latest_error_counts_them_and_hides_on_F8()
    {
        var panel = ScriptErrorPanel.Show();
        Assert.Same(panel, ScriptErrorPanel.Show());
        RunFrames(1);
        Assert.Null(panel.Shown);

        // Reported from another thread and joined before the second report, which fixes the order:
        // the panel has to count 2 and show the UpdateBeat error as the latest.
        var worker = new Thread(() => ScriptErrors.Report("network message 7", "Logic/Net.lua:9: bad reply", "stack traceback:\n\tLogic/Net.lua:9: in function 'OnMessage'"));
        worker.Start();
        worker.Join();
        ScriptErrors.Report("UpdateBeat", "Logic/Game.lua:20: tick failed", "");
        RunFrames(1);
        Assert.Equal(("Logic/Game.lua:20", 2), (panel.Shown?.Location, panel.Count));

        ((Kestrel.Engine.Windowing.HeadlessWindow)EngineLoop.Window).Next = input => input.SetKey(KeyCode.F8, true);
        // The key press is fed in through the window's next input, so it takes a frame to reach
        // the panel.
        RunFrames(1);
        Assert.Null(panel.Shown);
        Assert.Equal(0, panel.Count);
    }
}

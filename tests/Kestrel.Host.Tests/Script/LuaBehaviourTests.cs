/*
 * Drives LuaBehaviour against a live Lua state and checks which Lua functions it calls and when it
 * lets go of handlers. The constructor loads functions that append short notes to the global Lua
 * table Events, so a test acts on engine objects and then compares the joined notes with the
 * expected order. Handlers fetched from the state are watched through IsAlive, which turns false
 * once the component has released them. Outcomes that leave no note are checked through the
 * captured log lines.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Script;

public sealed class LuaBehaviourTests : HostTest
{
    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();
    private readonly LuaState m_Lua;

    public LuaBehaviourTests()
    {
        // The state exists as soon as the manager is attached. InitStart is not called, so these
        // tests need no Main.lua.
        m_Lua = ScriptRig.CreateManager().lua!;
        // Scene objects cross as userdata; NameOf reads their names back.
        m_Lua.RegisterFunction("NameOf", s => { s.PushString(s.ToObject<GameObject>(1)?.name); return 1; });
        m_Lua.DoString("""
            Events = {}
            local function note(text) Events[#Events + 1] = text end
            Panel = {}
            function Panel.Awake(go) note("awake " .. NameOf(go)) end
            function Panel.Start(...) note("start " .. select("#", ...)) end
            function Panel.OnClick(go) note(go and ("click " .. NameOf(go)) or "click") end
            function OnButton(go) note("button " .. NameOf(go)) end
            function Other(go) note("other") end
            """);
    }

    public override void Dispose()
    {
        // The rig goes last because it puts back the global settings, which then stay in force
        // while the base class cleans up.
        m_Log.Dispose();
        base.Dispose();
        m_Rig.Dispose();
    }

    private string Events => (string)m_Lua.DoString("return table.concat(Events, ',')")[0]!;

    [Fact]
    public void Events_go_to_the_table_named_like_the_object()
    {
        var panel = new GameObject("Panel");
        var behaviour = panel.AddComponent<LuaBehaviour>();
        RunFrames(1);
        behaviour.OnClick();
        behaviour.OnClickEvent(new GameObject("Other"));
        // Awake gets the object, but "start 0" shows that Start gets no arguments. OnClick()
        // passes nothing and notes a bare "click", while OnClickEvent passes its argument on, so
        // the note names "Other" and not the panel.
        Assert.Equal("awake Panel,start 0,click,click Other", Events);

        // An object without a table of its name: only the lookups' log lines.
        new GameObject("Nameless").AddComponent<LuaBehaviour>();
        Assert.Contains(m_Log.Lines, l => l.text == "Lua function Nameless.Awake not exists");
    }

    [Fact]
    public void Click_handlers_are_kept_per_object_name_replaced_removed_and_released()
    {
        var behaviour = new GameObject("Window").AddComponent<LuaBehaviour>();
        var ok = new GameObject("Ok");
        var button = ok.AddComponent<Button>();
        var first = m_Lua.GetFunction("OnButton")!;
        behaviour.AddClick(ok, first);
        button.onClick.Invoke();
        Assert.Equal("button Ok", Events);

        // A second handler for the same name replaces the first, which is released.
        behaviour.AddClick(ok, m_Lua.GetFunction("Other")!);
        button.onClick.Invoke();
        Assert.False(first.IsAlive);
        Assert.Equal(1, button.onClick.GetListenerCount());
        Assert.Equal("button Ok,other", Events);

        behaviour.RemoveClick(ok);
        Assert.Equal(0, button.onClick.GetListenerCount());
        Assert.Empty(behaviour.buttons);
        button.onClick.Invoke();
        Assert.Equal("button Ok,other", Events);

        // A null object or a null function adds nothing, so the button list stays empty.
        behaviour.AddClick(null, m_Lua.GetFunction("Other"));
        behaviour.AddClick(ok, null);
        Assert.Empty(behaviour.buttons);

        var noButton = new GameObject("Label");
        var f = m_Lua.GetFunction("Other")!;
        behaviour.AddClick(noButton, f);
        // AddClick takes ownership of the function it is given: with no button to attach it to,
        // the function is released at once and does not linger in the Lua state.
        Assert.False(f.IsAlive);
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Warning && l.text.Contains("'Label' has no Button"));
    }

    [Fact]
    public void Two_buttons_of_one_name_each_keep_their_own_handler()
    {
        var behaviour = new GameObject("List").AddComponent<LuaBehaviour>();
        var rows = new[] { new GameObject("Row"), new GameObject("Row") };
        var buttons = rows.Select(r => r.AddComponent<Button>()).ToArray();
        // Each GetFunction call gives a handle of its own, although all refer to OnButton, so
        // releasing one leaves the other alive.
        var handlers = rows.Select(_ => m_Lua.GetFunction("OnButton")!).ToArray();
        behaviour.AddClick(rows[0], handlers[0]);
        behaviour.AddClick(rows[1], handlers[1]);
        buttons[0].onClick.Invoke();
        buttons[1].onClick.Invoke();
        Assert.Equal("button Row,button Row", Events);
        Assert.True(handlers[0].IsAlive);

        // Both objects are called "Row", so the name alone cannot tell which handler to drop.
        // Removal has to go by the object itself.
        behaviour.RemoveClick(rows[0]);
        Assert.False(handlers[0].IsAlive);
        Assert.True(handlers[1].IsAlive);
        buttons[1].onClick.Invoke();
        Assert.Equal("button Row,button Row,button Row", Events);
        behaviour.ClearClick();
        Assert.False(handlers[1].IsAlive);
    }

    [Fact]
    public void Destroying_it_releases_every_handler_and_says_so()
    {
        var go = new GameObject("Shop");
        var behaviour = go.AddComponent<LuaBehaviour>();
        var buy = new GameObject("Buy");
        buy.AddComponent<Button>();
        var handler = m_Lua.GetFunction("OnButton")!;
        behaviour.AddClick(buy, handler);
        behaviour.data = "kept for scripts";
        EngineObject.Destroy(go);
        RunFrames(1);
        Assert.False(handler.IsAlive);
        // "Buy" is a separate object that outlives "Shop". Its listener has to go too, or a later
        // click would call a released function.
        Assert.Equal(0, buy.GetComponent<Button>()!.onClick.GetListenerCount());
        Assert.Contains(m_Log.Lines, l => l.text == "~Shop was destroy!");
    }
}

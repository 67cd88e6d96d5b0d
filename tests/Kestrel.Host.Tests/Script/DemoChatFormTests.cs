using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;
using Kestrel.Tools.Content;

namespace Kestrel.Host.Tests.Script;

/// <summary>
/// The demo's chat form, read from its template and driven by its own script: the history is a scroll
/// view of one rich-text object per line that follows new lines while it shows the end, stays where
/// the player scrolled to otherwise, and keeps only the newest hundred lines.
/// </summary>
public sealed class DemoChatFormTests : HostTest
{
    private const int Kept = 100;
    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();
    private readonly Kestrel.Lua.LuaState m_Lua;
    private readonly ScrollRect m_Scroll;

    public DemoChatFormTests()
    {
        new ContentBuilder(DemoSource, m_Rig.AppFolder).Build(TextWriter.Null);
        AppConst.LuaBundleMode = false;
        AppConst.EnablePakFile = false;
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        m_Lua = luaMgr.lua!;

        var canvas = new GameObject("UIRoot", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var path = Path.Combine(DemoSource, "Bundles", "UI", "Chat", "ChatForm.template.json");
        var template = ObjectTreeReader.LoadTemplate(File.ReadAllText(path), "ChatForm.template.json");
        var form = EngineObject.Instantiate(template, canvas.transform);
        m_Lua.SetGlobal("form", form);
        m_Lua.DoString("ChatForm = require('Logic.UI.ChatForm'); ChatForm:OnInit(form); ChatForm:OnOpen()", "=open");
        m_Scroll = form.GetComponentInChildren<ScrollRect>()!;
        RunFrames(2);
    }

    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        m_Rig.Dispose();
    }

    private static string DemoSource
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx"))) return Path.Combine(dir.FullName, "samples", "Demo");
            throw new DirectoryNotFoundException("The tests do not run inside the Kestrel source tree.");
        }
    }

    private void Say(int from, int to)
    {
        m_Lua.DoString($"for i = {from}, {to} do ChatForm:AddNotice({{ account = 'friend', role_id = i, text = 'line ' .. i .. (i % 7 == 0 and ' that is long enough to wrap onto a second row of the history, and then some more words' or '') }}) end", "=say");
        RunFrames(1);
    }

    private RichText[] Lines => m_Scroll.content!.GetComponentsInChildren<RichText>().ToArray();

    private static float WorldTop(RichText line)
    {
        var corners = new Vector3[4];
        line.rectTransform.GetWorldCorners(corners);
        return corners[1].Y;
    }

    [Fact]
    public void New_lines_follow_the_end_stay_put_when_scrolled_up_and_the_oldest_go_beyond_a_hundred()
    {
        Say(1, 40);
        var lines = Lines;
        Assert.Equal(40, lines.Length);
        Assert.True(m_Scroll.content!.rect.height > m_Scroll.viewport!.rect.height * 2, "forty lines are taller than the view");
        Assert.Equal(0, m_Scroll.verticalNormalizedPosition, 3);
        // Each line is as tall as its text: the wrapped ones take two rows.
        Assert.True(lines[6].rectTransform.rect.height > lines[5].rectTransform.rect.height * 1.5f);
        Assert.Contains("line 7 that is long", lines[6].text);
        Assert.Equal(m_Scroll.verticalScrollbar!.size, m_Scroll.viewport.rect.height / m_Scroll.content.rect.height, 3);

        // The player scrolls up: new lines leave the view where it is.
        m_Scroll.verticalNormalizedPosition = 0.5f;
        RunFrames(1);
        var watched = lines[20];
        float top = WorldTop(watched);
        Say(41, 60);
        Assert.Equal(top, WorldTop(watched), 1);
        Assert.True(m_Scroll.verticalNormalizedPosition > 0.3f);

        // Beyond the limit the oldest line objects go, and the lines in view still do not move.
        Say(61, 110);
        lines = Lines;
        Assert.Equal(Kept, lines.Length);
        Assert.Equal(Kept, m_Scroll.content.childCount);
        Assert.Contains("line 11", lines[0].text);
        Assert.Contains("line 110", lines[^1].text);
        Assert.Equal(top, WorldTop(watched), 1);

        // Back at the end, the view follows again.
        m_Scroll.verticalNormalizedPosition = 0;
        RunFrames(1);
        Say(111, 115);
        Assert.Equal(0, m_Scroll.verticalNormalizedPosition, 3);
        Assert.Contains("line 115", Lines[^1].text);
        Assert.DoesNotContain(m_Log.Lines, l => l.type is LogType.Error or LogType.Exception);
    }
}

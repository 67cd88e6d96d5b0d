using System.Diagnostics;
using System.Globalization;
using Kestrel.Tests;
using static Kestrel.Engine.Tests.UI.Window.InputScene;

namespace Kestrel.Engine.Tests.UI.Window;

/// <summary>The input scene in a real window on a display of its own, started once for the tests of this class.</summary>
public sealed class InputSceneWindow : IDisposable
{
    internal readonly VirtualDisplay Display;
    internal readonly WindowProcess Scene;
    internal readonly XdoTool Xdo;

    public InputSceneWindow()
    {
        Display = VirtualDisplay.Start();
        var psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(typeof(InputScene).Assembly.Location);
        psi.ArgumentList.Add(NAME);
        Scene = WindowProcess.Start(Display, psi);
        Scene.WaitFor("ready", timeoutSeconds: 60);
        Xdo = XdoTool.FindWindow(Display, TITLE, TimeSpan.FromSeconds(20));
    }

    public void Dispose()
    {
        try { Scene.Send("quit"); } catch (IOException) { }
        Scene.Dispose();
        Display.Dispose();
    }
}

/// <summary>
/// Real OS input (xdotool through the X server) on the input scene at 10 frames per second: quick clicks
/// and key taps, whose press and release fall inside one frame, and typing, the clipboard, the wheel and
/// a drag, each checked by what the scene reported.
/// </summary>
public class RealInputTests(InputSceneWindow window) : IClassFixture<InputSceneWindow>
{
    private readonly WindowProcess m_Scene = window.Scene;
    private readonly XdoTool m_Xdo = window.Xdo;

    /// <summary>Lets the last frames run, then the lines the scene printed since <paramref name="from"/>.</summary>
    private List<string> Settle(int from)
    {
        Thread.Sleep(600);
        return m_Scene.LinesFrom(from);
    }

    private static int Count(List<string> lines, string prefix) => lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void Every_quick_click_reaches_the_button_and_the_scripts()
    {
        int from = m_Scene.LineCount;
        for (int i = 0; i < 6; i++)
        {
            m_Xdo.Click(Button.x, Button.y);
            Thread.Sleep(250);
        }
        var lines = Settle(from);
        Assert.Equal(6, Count(lines, "button-click"));
        Assert.Equal(6, Count(lines, "mouse-down 0"));
        Assert.Equal(6, Count(lines, "mouse-up 0"));
        // A press and release a few microseconds apart land in one frame, and both are seen in it.
        Assert.Contains(lines.Where(l => l.StartsWith("mouse-down 0", StringComparison.Ordinal)),
            down => lines.Contains(down.Replace("mouse-down", "mouse-up", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_double_click_is_two_clicks_the_second_counted_as_a_double()
    {
        int from = m_Scene.LineCount;
        m_Xdo.DoubleClick(Target.x, Target.y);
        var lines = Settle(from);
        Assert.Equal(2, Count(lines, "target-down"));
        Assert.Equal(2, Count(lines, "target-up"));
        Assert.Equal(["target-click 1", "target-click 2"], lines.Where(l => l.StartsWith("target-click", StringComparison.Ordinal)).Select(l => l[..14]));
        // Down, up, click in the order they happened, twice.
        var order = lines.Where(l => l.StartsWith("target-", StringComparison.Ordinal)).Select(l => l.Split(' ')[0]).ToArray();
        Assert.Equal(["target-down", "target-up", "target-click", "target-down", "target-up", "target-click"], order);
    }

    [Fact]
    public void Quick_key_taps_each_come_down_and_up()
    {
        int from = m_Scene.LineCount;
        for (int i = 0; i < 4; i++)
        {
            m_Xdo.Tap("space");
            Thread.Sleep(250);
        }
        var lines = Settle(from);
        Assert.Equal(4, Count(lines, "key-down Space"));
        Assert.Equal(4, Count(lines, "key-up Space"));
    }

    [Fact]
    public void Typed_Latin_text_pasted_CJK_and_emoji_and_Return_submit_the_whole_line_in_order()
    {
        m_Xdo.Click(Field.x, Field.y);
        m_Xdo.Tap("a", "ctrl"); // whatever another test left is selected and typed over
        Thread.Sleep(300);
        int from = m_Scene.LineCount;
        m_Xdo.Type("Hello, quick typist");
        Thread.Sleep(400);
        m_Xdo.Paste(" 你好，世界 🙂🎉");
        m_Xdo.Tap("Return");
        var submitted = m_Scene.WaitFor("submit ", from);
        Assert.Equal("submit Hello, quick typist 你好，世界 🙂🎉", submitted);
    }

    [Fact]
    public void A_held_Backspace_repeats_as_the_keyboard_repeats_it()
    {
        const string Alphabet = "abcdefghijklmnopqrstuvwxyz";
        int from = m_Scene.LineCount;
        m_Xdo.Click(Field.x, Field.y);
        m_Xdo.Tap("a", "ctrl");
        m_Xdo.Type(Alphabet);
        m_Scene.WaitFor("text " + Alphabet, from);
        from = m_Scene.LineCount;
        m_Xdo.Hold("BackSpace", 1.5); // the X server's repeat: a delay, then many a second
        var lines = Settle(from);
        var last = lines.Last(l => l.StartsWith("text ", StringComparison.Ordinal));
        int deleted = Alphabet.Length - (last.Length - "text ".Length);
        Assert.True(deleted >= 5, $"one held key deleted {deleted} characters: {last}");
        m_Xdo.Tap("Return");
    }

    [Fact]
    public void Each_wheel_notch_scrolls_the_view_under_the_pointer_by_one_step()
    {
        m_Xdo.MoveTo(WheelView.x, WheelView.y);
        Thread.Sleep(300);
        int from = m_Scene.LineCount;
        m_Xdo.Wheel(WheelView.x, WheelView.y, -3); // towards the user: the content moves up, later lines show
        var lines = Settle(from);
        float notches = lines.Where(l => l.StartsWith("wheel ", StringComparison.Ordinal))
            .Sum(l => float.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture));
        Assert.Equal(-3, notches);
        // 2000 units of content in a 260 high view: three steps of 60 take the position from 1 to 1 - 180 / 1740.
        var last = lines.Last(l => l.StartsWith("wheel-view ", StringComparison.Ordinal));
        float position = float.Parse(last.Split(' ')[1], CultureInfo.InvariantCulture);
        Assert.InRange(position, 1 - 180 / 1740f - 0.002f, 1 - 180 / 1740f + 0.002f);
    }

    [Fact]
    public void Dragging_the_scroll_bar_handle_scrolls_its_view()
    {
        int from = m_Scene.LineCount;
        // The handle (a quarter of the 200 pixel track) dragged down 100 of the 150 pixels it can move.
        m_Xdo.Drag(BarHandleTop, (BarHandleTop.x, BarHandleTop.y + 100));
        var lines = Settle(from);
        var last = lines.Last(l => l.StartsWith("scrollbar ", StringComparison.Ordinal));
        float value = float.Parse(last.Split(' ')[1], CultureInfo.InvariantCulture);
        Assert.InRange(value, 1 - 100 / 150f - 0.02f, 1 - 100 / 150f + 0.02f);
    }
}

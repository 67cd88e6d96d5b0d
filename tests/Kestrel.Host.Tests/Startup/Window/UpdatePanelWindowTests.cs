using Kestrel.Engine;
using Kestrel.Tests;
using static Kestrel.Host.Tests.Startup.Window.UpdatePanelWindowProgram;

namespace Kestrel.Host.Tests.Startup.Window;

/// <summary>
/// The demo's update panel drawn in a real window (a child process under the display; the test command
/// provides a virtual one) and checked by the pixels of its screenshots. Coordinates are pixels from the
/// window's top-left corner; the demo's template is laid out on a 1280 × 720 screen.
/// </summary>
public sealed class UpdatePanelWindowTests : IClassFixture<UpdatePanelWindowTests.Shots>
{
    public sealed class Shots : IDisposable
    {
        private readonly DemoContent m_Demo = new();

        public Texture2D Panel { get; }
        public Texture2D Dialog { get; }
        public Texture2D Launch { get; }

        public Shots()
        {
            var shot = Path.Combine(m_Demo.Folder, "panel.png");
            var dialog = Path.Combine(m_Demo.Folder, "dialog.png");
            WindowScene.Run(typeof(TestProgram).Assembly, "update-panel", [m_Demo.Folder, shot, dialog], timeoutSeconds: 120);
            Panel = WindowScene.ReadScreenshot(shot, "update-panel");
            Dialog = WindowScene.ReadScreenshot(dialog, "update-dialog");
            Launch = Texture2D.FromEncoded(File.ReadAllBytes(Path.Combine(m_Demo.Folder, AppConst.AssetDir, "launch.png")), "launch");
        }

        public void Dispose() => m_Demo.Dispose();
    }

    private readonly Shots m_Shots;

    public UpdatePanelWindowTests(Shots shots)
    {
        m_Shots = shots;
        Assert.Equal((Width, Height), (shots.Panel.width, shots.Panel.height));
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance = 14) =>
        WindowScene.AssertNear(expected, actual, tolerance);

    private static int Count(Texture2D shot, int x0, int y0, int x1, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(shot.GetPixel32(x, y))) n++;
        return n;
    }

    [Fact]
    public void The_launch_image_fills_the_window_behind_the_panel()
    {
        foreach (var (x, y) in new[] { (100, 30), (930, 430), (640, 300), (1190, 46), (20, 500) })
            Near(m_Shots.Launch.GetPixel32(x, y), m_Shots.Panel.GetPixel32(x, y));
        // The repair button (top right) is hidden and the dialog (centre) is closed: the picture shows there.
        Near(new Color32(255, 236, 186, 255), m_Shots.Panel.GetPixel32(930, 430)); // the sun
    }

    [Fact]
    public void The_bar_is_filled_to_35_percent()
    {
        // The bar spans x 200..1080 at y 584..608; its fill area starts 3 pixels in, and 35 % of 874 ends at x 509.
        var filled = m_Shots.Panel.GetPixel32(300, 596);
        Assert.True(filled.r > 220 && filled.g > 140 && filled.b < 110, $"gold fill expected, found {filled}");
        Near(m_Shots.Panel.GetPixel32(300, 596), m_Shots.Panel.GetPixel32(495, 596), 4);
        var empty = m_Shots.Panel.GetPixel32(800, 596);
        Assert.True(empty.r < 60 && empty.g < 60 && empty.b < 80, $"dark empty bar expected, found {empty}");
        var beyond = m_Shots.Panel.GetPixel32(525, 596);
        Assert.True(beyond.r < 60, $"the fill stops near 35 %, found {beyond} at x 525");
    }

    [Fact]
    public void The_Chinese_tip_and_the_second_line_are_drawn_under_and_over_the_bar()
    {
        // "正在解壓資源檔案：ui/updatepanel", white, 24 px, centred on x 640 in the band y 620..660.
        static bool White(Color32 c) => c.r > 200 && c.g > 200 && c.b > 200;
        int tip = Count(m_Shots.Panel, 300, 620, 980, 660, White);
        int chinese = Count(m_Shots.Panel, 420, 620, 640, 660, White);
        int latin = Count(m_Shots.Panel, 660, 620, 900, 660, White);
        Assert.True(tip > 900, $"{tip} tip pixels");
        Assert.True(chinese > 500, $"{chinese} pixels of the Chinese part");
        Assert.True(latin > 150, $"{latin} pixels of the file name");
        Assert.Equal(0, Count(m_Shots.Panel, 20, 620, 280, 660, White));

        // "資源更新中，請稍候…" in pale yellow, y 538..574.
        int second = Count(m_Shots.Panel, 440, 538, 840, 574, c => c.r > 200 && c.g > 180 && c.b > 90 && c.b < 200 && c.r - c.b > 50);
        Assert.True(second > 300, $"{second} pixels of the second line");
    }

    [Fact]
    public void The_versions_are_shown_at_the_bottom_right()
    {
        int light = Count(m_Shots.Panel, 896, 676, 1256, 704, c => c.r > 150 && c.g > 150 && c.b > 170);
        Assert.True(light > 120, $"{light} pixels of the version texts");
    }

    [Fact]
    public void The_dialog_shows_its_text_and_button_over_a_dimmed_screen()
    {
        var dialog = m_Shots.Dialog;
        // Outside the frame the picture is dimmed to 40 %.
        var sky = m_Shots.Launch.GetPixel32(100, 30);
        Near(new Color32((byte)(sky.r * 0.4), (byte)(sky.g * 0.4), (byte)(sky.b * 0.4), 255), dialog.GetPixel32(100, 30), 6);
        // The frame (x 320..960, y 190..530): gold border, dark fill.
        var border = dialog.GetPixel32(321, 360);
        Assert.True(border.r > 170 && border.g > 140 && border.b < 120, $"gold border expected, found {border}");
        var fill = dialog.GetPixel32(360, 250);
        Assert.True(fill.r < 40 && fill.g < 45 && fill.b < 65, $"dark frame expected, found {fill}");
        // "發現新版本安裝包，點擊確定前往下載" on one line around y 320.
        int text = Count(dialog, 400, 300, 880, 342, c => c.r > 200 && c.g > 200 && c.b > 200);
        Assert.True(text > 700, $"{text} pixels of the dialog text");
        // The confirm button, blue, x 540..740, y 446..502, with its white label.
        var button = dialog.GetPixel32(556, 474);
        Assert.True(button.b > button.r + 60, $"blue button expected, found {button}");
        Assert.True(Count(dialog, 560, 456, 720, 492, c => c.r > 220 && c.g > 220 && c.b > 220) > 100, "no button label");
    }
}

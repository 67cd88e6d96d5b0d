using Kestrel.Engine;
using Kestrel.Tests;
using static Kestrel.Host.Tests.UI.Forms.Window.FormsWindowScene;

namespace Kestrel.Host.Tests.UI.Forms.Window;

/// <summary>
/// Opens forms in two groups in a real window (a child process: raylib allows one window per process),
/// with the blurred capture of the screen behind the top one, and checks pixels of the screenshots taken
/// before and after the dialog opened. Needs a display; the test command runs under a virtual one.
/// </summary>
public class FormsWindowTests
{
    private sealed record Shots(Texture2D Before, Texture2D After, string Output);

    private static readonly Lazy<Shots> s_Shots = new(TakeScreenshots);

    private static Shots TakeScreenshots()
    {
        string before = WindowScene.TempPng("forms-before"), after = WindowScene.TempPng("forms-after");
        var output = WindowScene.Run(typeof(TestProgram).Assembly, FormsWindowProgram.NAME, [before, after]);
        try { return new Shots(WindowScene.ReadScreenshot(before, "forms-before"), WindowScene.ReadScreenshot(after, "forms-after"), output); }
        finally
        {
            File.Delete(before);
            File.Delete(after);
        }
    }

    /// <summary>The pixel at (x, y) in window coordinates (bottom-left origin).</summary>
    private static Color32 At(Texture2D shot, int x, int y)
    {
        Assert.Equal((Width, Height), (shot.width, shot.height));
        return shot.At(x, y);
    }

    private static Color32 Before(int x, int y) => At(s_Shots.Value.Before, x, y);
    private static Color32 After(int x, int y) => At(s_Shots.Value.After, x, y);

    private static bool IsNear(Color32 expected, Color32 actual, int tolerance = 12) =>
        WindowScene.IsNear(expected, actual, tolerance);

    private static void Near(Color32 expected, Color32 actual) => Assert.True(IsNear(expected, actual), $"expected about {expected}, found {actual}");

    /// <summary>Pixels of a row from x0 to x1 whose red (or green) lies well between its two neighbours' levels: the width of an edge.</summary>
    private static int RampWidth(Func<int, int, Color32> at, int y, int x0, int x1, Func<Color32, int> channel)
    {
        int lo = Math.Min(channel(at(x0, y)), channel(at(x1, y))), hi = Math.Max(channel(at(x0, y)), channel(at(x1, y)));
        int margin = (hi - lo) / 10;
        int n = 0;
        for (int x = x0; x <= x1; x++)
        {
            int v = channel(at(x, y));
            if (v > lo + margin && v < hi - margin) n++;
        }
        return n;
    }

    [Fact]
    public void Before_the_dialog_the_scenery_is_sharp_and_the_second_form_of_a_group_draws_over_the_first()
    {
        Near(new Color32(255, 255, 255, 255), Before(4, 240));
        Near(new Color32(0, 0, 0, 255), Before(12, 240));
        Near(Green, Before(520, 320));  // where the HUD's square lies over the scenery's red one
        Near(Red, Before(440, 240));
        Assert.True(RampWidth(Before, 240, 540, 580, c => c.r) <= 1, "the red square's edge is one pixel wide");
    }

    [Fact]
    public void The_capture_behind_the_dialog_is_blurred()
    {
        // The 8-pixel black and white stripes melt into an even grey.
        int min = 255, max = 0;
        for (int x = 40; x <= 160; x++)
        {
            int v = After(x, 60).r;
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        Assert.InRange(min, 90, 170);
        Assert.True(max - min < 40, $"the stripes still vary from {min} to {max}");
        // Edges of the squares spread over many pixels.
        Assert.True(RampWidth(After, 240, 540, 600, c => c.r) >= 10, "the red square's edge is blurred");
        Assert.True(RampWidth(After, 380, 440, 520, c => c.g) >= 10, "the green square's edge is blurred");
        // The capture kept the groups' order: the HUD's green over the red.
        var overlap = After(530, 330);
        Assert.True(overlap.g > overlap.r + 60, $"green over red in the capture, found {overlap}");
    }

    [Fact]
    public void The_dialog_is_sharp_and_drawn_above_the_lower_group()
    {
        Near(Blue, After(320, 240));
        // One-pixel edges on the left, right and bottom.
        Assert.False(IsNear(Blue, After(199, 240)));
        Near(Blue, After(200, 240));
        Near(Blue, After(439, 240));
        Assert.False(IsNear(Blue, After(440, 240)));
        Assert.False(IsNear(Blue, After(320, 119)));
        Near(Blue, After(320, 120));
    }

    [Fact]
    public void A_nested_canvas_of_the_dialog_keeps_its_place_above_the_dialog()
    {
        Near(Yellow, After(430, 350));  // over the panel's corner
        Near(Yellow, After(450, 370));  // beyond the panel, over the blurred capture
    }

    [Fact]
    public void Lua_saw_each_form_start_at_its_place_in_its_band()
    {
        Assert.Contains("calls: init Scenery@100, open Scenery, init Hud@110, open Hud, init Dialog@200, open Dialog", s_Shots.Value.Output);
    }
}

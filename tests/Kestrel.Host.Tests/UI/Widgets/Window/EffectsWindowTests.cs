using Kestrel.Engine;
using Kestrel.Tests;
using static Kestrel.Host.Tests.UI.Widgets.Window.EffectsWindowScene;

namespace Kestrel.Host.Tests.UI.Widgets.Window;

/// <summary>
/// Draws the widget scene in a real window (a child process: raylib allows one window per process) and
/// checks pixels of its screenshot. Needs a display; the test command runs under a virtual one.
/// </summary>
public class EffectsWindowTests
{
    private static readonly Lazy<Texture2D> s_Shot = new(TakeScreenshot);

    private static Texture2D TakeScreenshot()
    {
        var png = WindowScene.TempPng("effects");
        WindowScene.Run(typeof(EffectsWindowProgram).Assembly, "effects-window", [png]);
        try { return WindowScene.ReadScreenshot(png, "effects"); }
        finally { File.Delete(png); }
    }

    /// <summary>The pixel at (x, y) in screen coordinates (bottom-left origin).</summary>
    private static Color32 At(int x, int y)
    {
        var shot = s_Shot.Value;
        Assert.Equal(Width, shot.width);
        return shot.At(x, y);
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance = 12) =>
        WindowScene.AssertNear(expected, actual, tolerance);

    /// <summary>The pixels of a box that satisfy <paramref name="test"/>.</summary>
    private static List<(int x, int y)> Pixels(int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        var found = new List<(int, int)>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(At(x, y))) found.Add((x, y));
        return found;
    }

    [Fact]
    public void The_floating_text_is_caught_mid_flight_half_faded_and_grown()
    {
        var glyphs = Pixels(0, 40, 240, 300, c => c.g > 70 && c.g > c.r + 40 && c.g > c.b + 40);
        Assert.True(glyphs.Count > 150, $"{glyphs.Count} green text pixels");
        double centreY = glyphs.Average(g => g.y);
        // A third of its second: the in-out rise has gone a fifth of the way (about 35 of 160).
        Assert.InRange(centreY, TextStart.Y + 15, TextStart.Y + 70);
        Assert.InRange(glyphs.Average(g => g.x), TextStart.X - 20, TextStart.X + 20);
        // Fading: no glyph pixel is the full green of the text any more, but it is well visible.
        int brightest = glyphs.Max(g => At(g.x, g.y).g);
        Assert.InRange(brightest, 90, 225);
        // Grown from 40 to about 60 pixel glyphs: taller than the text's own size.
        int height = glyphs.Max(g => g.y) - glyphs.Min(g => g.y);
        Assert.InRange(height, 30, 80);
    }

    [Fact]
    public void The_gradient_runs_from_red_at_the_bottom_to_blue_at_the_top()
    {
        int x = (int)(GradientAt.X + GradientSize.X / 2);
        var bottom = At(x, (int)GradientAt.Y + 2);
        var middle = At(x, (int)(GradientAt.Y + GradientSize.Y / 2));
        var top = At(x, (int)(GradientAt.Y + GradientSize.Y) - 2);
        Assert.True(bottom.r > 220 && bottom.b < 30, $"bottom {bottom}");
        Assert.True(top.b > 220 && top.r < 30, $"top {top}");
        Assert.InRange(middle.r, 100, 155);
        Assert.InRange(middle.b, 100, 155);
    }

    [Fact]
    public void The_greyed_red_image_is_drawn_in_the_grey_of_its_brightness()
    {
        var c = At((int)GreyAt.X + 40, (int)GreyAt.Y + 40);
        Assert.InRange(c.r, 66, 86); // 0.299 of full red
        Assert.InRange(Math.Abs(c.r - c.g), 0, 3);
        Assert.InRange(Math.Abs(c.r - c.b), 0, 3);
    }

    [Fact]
    public void The_triangle_button_took_the_click_inside_it_and_let_the_one_beside_it_through()
    {
        Near(new Color32(0, 255, 0, 255), At((int)TriangleCentre.X, (int)TriangleCentre.Y - 10)); // clicked: green
        Near(Magenta, At((int)BesideTriangle.X, (int)BesideTriangle.Y)); // the panel below took the other click
        Near(Magenta, At((int)PanelAt.X + 8, (int)PanelAt.Y + 8));
        // The triangle's edge: inside just right of its lower left corner, outside just below its base.
        Near(new Color32(0, 255, 0, 255), At((int)TriangleCentre.X - 40, (int)TriangleCentre.Y - 26));
        Near(Magenta, At((int)TriangleCentre.X, (int)TriangleCentre.Y - 36));
    }

    [Fact]
    public void The_frame_rate_shows_in_red_in_the_top_right_corner()
    {
        var red = Pixels(Width - 100, Height - 40, Width, Height, c => c.r > 150 && c.g < 80 && c.b < 80);
        Assert.True(red.Count > 60, $"{red.Count} red label pixels");
        Assert.Empty(Pixels(Width - 140, Height - 40, Width - 104, Height, c => c.r > 150 && c.g < 80 && c.b < 80));
    }
}

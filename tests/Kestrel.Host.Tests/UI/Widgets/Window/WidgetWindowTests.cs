using Kestrel.Engine;
using Kestrel.Tests;
using static Kestrel.Host.Tests.UI.Widgets.Window.WidgetWindowScene;

namespace Kestrel.Host.Tests.UI.Widgets.Window;

/// <summary>
/// Draws the widget scene in a real window (a child process under the display; the test command provides
/// a virtual one) and checks pixels of its screenshot.
/// </summary>
public class WidgetWindowTests
{
    private static readonly Lazy<Texture2D> s_Shot = new(TakeScreenshot);

    private static Texture2D TakeScreenshot()
    {
        var png = WindowScene.TempPng("widgets");
        var output = WindowScene.Run(typeof(WidgetWindowProgram).Assembly, "widgets-window", [png]);
        Assert.DoesNotContain("[error]", output); // a shader that failed to compile is reported here
        try { return WindowScene.ReadScreenshot(png, "widgets"); }
        finally { File.Delete(png); }
    }

    /// <summary>The pixel at (x, y) in screen coordinates (bottom-left origin).</summary>
    private static Color32 At(float x, float y)
    {
        var shot = s_Shot.Value;
        Assert.Equal(Width, shot.width);
        return shot.GetPixel32((int)x, shot.height - 1 - (int)y);
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance = 6) =>
        WindowScene.AssertNear(expected, actual, tolerance);

    private static Color32 Dimmed(Color32 c) =>
        new((byte)(c.r * (1 - CoverAlpha)), (byte)(c.g * (1 - CoverAlpha)), (byte)(c.b * (1 - CoverAlpha)), 255);

    [Fact]
    public void The_recycled_list_shows_rows_twenty_on_in_order_with_their_gaps_and_clips_below_its_viewport()
    {
        float top = ListOrigin.Y + ListHeight;
        for (int k = 0; k < 6; k++)
        {
            float rowTop = top - k * (RowHeight + RowGap);
            Near(RowColor(FirstShownRow + k), At(120, rowTop - RowHeight / 2));
            Near(Background, At(120, rowTop - RowHeight - RowGap / 2)); // the gap under it
        }
        Near(Background, At(120, ListOrigin.Y - 5));   // the next row lies outside the viewport
        Near(Background, At(120, top + 5));
    }

    [Fact]
    public void The_mitred_corner_is_square_and_the_bevelled_one_is_cut_with_caps_at_the_ends()
    {
        Near(Yellow, At(330, 60));     // body
        Near(Background, At(330, 72)); // beside it
        Near(Yellow, At(406, 54));     // the outer corner of the mitre, inside the square
        Near(Background, At(389, 71)); // the inner side of the corner
        Near(Yellow, At(400, 190));

        Near(Cyan, At(402, 256));      // inside the bevel triangle
        Near(Background, At(407, 253)); // the corner the bevel cuts off
        Near(Cyan, At(254, 260));      // the start cap reaches 8 pixels before the first point
        Near(Background, At(249, 260));
        Near(Cyan, At(400, 405));      // and the end cap beyond the last
        Near(Background, At(400, 411));
    }

    [Fact]
    public void The_circle_guide_darkens_its_strip_except_a_round_hole_over_the_button()
    {
        Near(Green, At(ButtonCentre.X, ButtonCentre.Y));
        Near(Green, At(ButtonCentre.X + 35, ButtonCentre.Y - 25));
        // Inside the radius-50 hole but beside the button: the background, not darkened.
        Near(Background, At(ButtonCentre.X + 46, ButtonCentre.Y), 3);
        Near(Background, At(ButtonCentre.X, ButtonCentre.Y + 46), 3);
        // Outside the hole the strip is darkened; left of the strip nothing is.
        Near(Dimmed(Background), At(ButtonCentre.X + 56, ButtonCentre.Y), 3);
        Near(Dimmed(Background), At(ButtonCentre.X + 40, ButtonCentre.Y + 40), 3);
        Near(Dimmed(Background), At(600, 100), 3);
        Near(Background, At(430, 100), 3);
    }

    [Fact]
    public void The_rectangle_guide_leaves_exactly_the_button_uncovered()
    {
        Near(Blue, At(RectButtonCentre.X, RectButtonCentre.Y));
        Near(Blue, At(RectButtonCentre.X - 38, RectButtonCentre.Y + 18)); // near a corner: a rectangle, not a circle
        Near(Dimmed(Background), At(RectButtonCentre.X + 43, RectButtonCentre.Y), 3);
        Near(Dimmed(Background), At(RectButtonCentre.X, RectButtonCentre.Y + 23), 3);
        Near(Dimmed(Background), At(200, 460), 3);
        Near(Background, At(240, 460), 3);
    }
}

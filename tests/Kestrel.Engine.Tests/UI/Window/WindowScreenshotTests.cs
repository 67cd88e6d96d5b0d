using Kestrel.Tests;
using static Kestrel.Engine.Tests.UI.Window.SampleScene;

namespace Kestrel.Engine.Tests.UI.Window;

/// <summary>
/// Draws the sample UI in a real window (a child process: raylib allows one window per process) and
/// checks pixels of its screenshot. Needs a display; the test command runs under a virtual one.
/// </summary>
public class WindowScreenshotTests
{
    private static readonly Lazy<Texture2D> s_Shot = new(TakeScreenshot);

    private static Texture2D TakeScreenshot()
    {
        var png = WindowScene.TempPng("ui-sample");
        WindowScene.Run(typeof(WindowSampleProgram).Assembly, "ui-window-sample", [png]);
        try { return WindowScene.ReadScreenshot(png, "ui-sample"); }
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

    [Fact]
    public void The_sliced_panel_keeps_its_border_and_fills_its_middle()
    {
        Near(PanelBorder, At(23, 300));   // 3 pixels inside the left edge: border
        Near(PanelBorder, At(170, 457));  // 3 pixels inside the top edge
        Near(PanelFill, At(40, 220));     // well inside: fill
        Near(Background, At(15, 300));    // just outside
    }

    [Fact]
    public void The_radial_fill_leaves_its_last_quarter_empty()
    {
        // Three quarters clockwise from the top: right half and lower left drawn, upper left empty.
        Near(Orange, At(450, 410));
        Near(Orange, At(390, 340));
        Near(Background, At(390, 410));
    }

    [Fact]
    public void The_slider_shows_its_value()
    {
        Near(SliderFill, At(380, 272));   // fill up to 60 %
        Near(SliderBack, At(590, 272));   // background beyond
        Near(new Color32(255, 255, 255, 255), At(360 + 144, 272)); // handle at 60 %
    }

    [Fact]
    public void The_scroll_view_clips_its_content_to_the_viewport()
    {
        // The content is scrolled up 35: its first item reaches 30 above the viewport's top edge (y 180).
        Near(ItemA, At(170, 175));
        Near(Background, At(170, 185));
        Near(ItemB, At(170, 130));
        Near(Background, At(170, 15));    // below the viewport nothing shows
    }

    [Fact]
    public void Mixed_chinese_and_english_bold_and_italic_text_is_drawn()
    {
        // The title line spans x 30..310, y 390..450 over the panel fill; glyph pixels are near white.
        int bright = 0, left = 0, right = 0;
        for (int y = 395; y < 445; y++)
            for (int x = 30; x < 310; x++)
            {
                var c = At(x, y);
                if (c.r > 200 && c.g > 200 && c.b > 200)
                {
                    bright++;
                    if (x < 110) left++; else if (x > 230) right++;
                }
            }
        Assert.True(bright > 400, $"{bright} text pixels");
        Assert.True(left > 50 && right > 50, $"glyphs at both ends of the line ({left}, {right})");
        // The caption wraps onto a second line inside the panel.
        int caption = 0;
        for (int y = 290; y < 315; y++)
            for (int x = 30; x < 200; x++)
                if (At(x, y) is { r: > 200, g: > 150 } c && c.b < 220 && c.b > 100) caption++;
        Assert.True(caption > 100, $"{caption} caption pixels on the second line");
    }

    [Fact]
    public void Immediate_mode_labels_draw_chinese_with_the_dynamic_font()
    {
        // The label's strip is y 460..480 from x 330; nothing else is drawn there.
        int bright = 0, cjk = 0;
        for (int y = 460; y < 480; y++)
            for (int x = 330; x < 510; x++)
            {
                if (At(x, y) is not { r: > 180, g: > 180, b: > 180 }) continue;
                bright++;
                if (x < 362) cjk++; // the first two glyphs, 状态, are about 16 pixels each
            }
        Assert.True(bright > 80, $"{bright} label pixels");
        Assert.True(cjk > 20, $"{cjk} pixels of the Chinese glyphs");
    }

    [Fact]
    public void A_material_with_its_own_shader_draws_the_red_image_grey()
    {
        var c = At(580, 150);
        Assert.InRange(c.r, 60, 95);
        Assert.InRange(Math.Abs(c.r - c.g), 0, 4);
        Assert.InRange(Math.Abs(c.r - c.b), 0, 4);
    }

    [Fact]
    public void Render_textures_show_a_camera_upright_inverted_through_a_material_and_copied()
    {
        Near(Yellow, At(392, 70));
        Near(Magenta, At(392, 34));
        Near(new Color32(0, 0, 255, 255), At(472, 70));
        Near(Green, At(472, 34));
        Near(Yellow, At(552, 70));
        Near(Magenta, At(552, 34));
    }

    [Fact]
    public void An_image_mask_shows_its_children_only_where_the_mask_is_opaque()
    {
        Near(Cyan, At(584, 220));        // centre of the disc
        Near(Cyan, At(566, 220));        // near its left edge, still inside
        Near(Background, At(562, 198));  // the square's corner lies outside the disc
        Near(Background, At(605, 241));
    }

    [Fact]
    public void A_perspective_camera_draws_a_cube_into_a_texture()
    {
        Near(Red, At(616, 40));
        Near(Night, At(598, 22));
        Near(Night, At(634, 58));
    }

    [Fact]
    public void A_command_list_copies_the_window_into_a_smaller_texture()
    {
        // The camera canvas's green square (520..600, 380..460) appears a quarter the size in the copy at (360, 110).
        Near(Green, At(360 + 140, 110 + 105));
        Near(Background, At(360 + 20, 110 + 20));
        Near(Green, At(560, 420));
    }
}

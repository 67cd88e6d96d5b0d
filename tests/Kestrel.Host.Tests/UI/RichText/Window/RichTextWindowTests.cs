using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Tests;
using static Kestrel.Host.Tests.UI.Window.ChatLineScene;

namespace Kestrel.Host.Tests.UI.Window;

/// <summary>
/// Draws a chat line in a real window (a child process: raylib allows one window per process) and checks
/// the pixels of its screenshot where the layout says each part is. Needs a display; the test command runs
/// under a virtual one.
/// </summary>
public sealed class RichTextWindowTests : IClassFixture<RichTextWindowTests.Shot>
{
    private readonly Shot m_Shot;

    public RichTextWindowTests(Shot shot) => m_Shot = shot;

    /// <summary>The screenshot and the places of the line's parts, made once for the class.</summary>
    public sealed class Shot : IDisposable
    {
        private readonly RichTextBundles m_Bundles = new();

        public Shot()
        {
            var png = m_Bundles.Dir["chat.png"];
            var regions = m_Bundles.Dir["regions.json"];
            WindowScene.Run(typeof(RichTextWindowProgram).Assembly, "rich-text-window", [m_Bundles.DataFolder, png, regions]);
            Image = WindowScene.ReadScreenshot(png, "rich-text");
            Regions = JsonSerializer.Deserialize<Dictionary<string, float[]>>(File.ReadAllText(regions))!;
        }

        public Texture2D Image { get; }
        public Dictionary<string, float[]> Regions { get; }

        public void Dispose() => m_Bundles.Dispose();
    }

    /// <summary>The pixel at (x, y) in screen coordinates (bottom-left origin).</summary>
    private Color32 At(int x, int y) => m_Shot.Image.GetPixel32(x, m_Shot.Image.height - 1 - y);

    /// <summary>Pixels of a region (screen pixels, grown by <paramref name="margin"/>) that pass <paramref name="test"/>, and the region's size.</summary>
    private (int hits, int total) Count(string region, Func<Color32, bool> test, int margin = 0)
    {
        var r = m_Shot.Regions[region];
        int hits = 0, total = 0;
        for (int y = (int)MathF.Floor(r[1]) - margin; y < (int)MathF.Ceiling(r[3]) + margin; y++)
            for (int x = (int)MathF.Floor(r[0]) - margin; x < (int)MathF.Ceiling(r[2]) + margin; x++)
            {
                total++;
                if (test(At(x, y))) hits++;
            }
        return (hits, total);
    }

    [Fact]
    public void The_window_has_the_expected_size_and_background()
    {
        Assert.Equal((Width, Height), (m_Shot.Image.width, m_Shot.Image.height));
        var b = At(5, 5);
        Assert.True(Math.Abs(b.r - Background.r) < 6 && Math.Abs(b.g - Background.g) < 6 && Math.Abs(b.b - Background.b) < 6, $"background {b}");
    }

    [Fact]
    public void Chinese_and_english_words_are_drawn_in_their_colours()
    {
        var (red, redBox) = Count("red", c => c.r > 180 && c.g < 110 && c.b < 110);
        Assert.True(red > redBox / 8, $"{red} of {redBox} red pixels in the speaker's name");
        var (white, whiteBox) = Count("white", c => c.r > 200 && c.g > 200 && c.b > 200);
        Assert.True(white > whiteBox / 8, $"{white} of {whiteBox} white pixels in the words");
        var (notRed, _) = Count("white", c => c.r > 180 && c.g < 110 && c.b < 110);
        Assert.Equal(0, notRed);
    }

    [Fact]
    public void The_underline_is_a_green_line_under_its_words()
    {
        var r = m_Shot.Regions["underline"];
        Assert.True(r[2] - r[0] > 40, "the underline spans its words");
        // Along its middle row nearly every pixel is green.
        int y = (int)MathF.Floor((r[1] + r[3]) / 2);
        int green = 0, total = 0;
        for (int x = (int)r[0] + 1; x < (int)r[2] - 1; x++, total++)
            if (At(x, y) is { g: > 180, r: < 120, b: < 120 }) green++;
        Assert.True(green >= total * 9 / 10, $"{green} of {total} green pixels along the underline");
        Assert.False(At((int)r[0] + 5, y - 3) is { g: > 180, r: < 120, b: < 120 }, "the line is thin");
    }

    [Fact]
    public void The_emote_shows_its_sprite_on_its_slot()
    {
        var r = m_Shot.Regions["emote"];
        Assert.Equal(32, r[3] - r[1], 1);
        var (hits, total) = Count("emote", c => Math.Abs(c.r - RichTextBundles.Emoji7.r) < 12 && Math.Abs(c.g - RichTextBundles.Emoji7.g) < 12 && c.b < 20, margin: -2);
        Assert.True(hits >= total * 95 / 100, $"{hits} of {total} pixels of the emote's colour");
        Assert.False(At((int)r[0] - 3, (int)((r[1] + r[3]) / 2)) is { r: > 200, g: > 160, b: < 40 }, "the emote stays on its slot");
    }

    [Fact]
    public void The_link_text_is_drawn_inside_its_link_area()
    {
        var (blue, box) = Count("blue", c => c.b > 200 && c.r < 110 && c.g > 120 && c.g < 200);
        Assert.True(blue > box / 10, $"{blue} of {box} blue pixels in the link");
        var link = m_Shot.Regions["link"];
        var glyphs = m_Shot.Regions["blue"];
        Assert.True(link[0] <= glyphs[0] + 2 && link[2] >= glyphs[2] - 2, "the link area covers its words");
    }
}

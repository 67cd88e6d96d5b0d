using System.Numerics;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Tests;
using static Kestrel.Host.Tests.Presentation.Camera.Window.OrbitWindowScene;

namespace Kestrel.Host.Tests.Presentation.Camera.Window;

/// <summary>
/// The orbit camera in a real window (a child process under the display; the test command provides a
/// virtual one): the pixels of its screenshot where the cubes project.
/// </summary>
public sealed class OrbitWindowTests : IClassFixture<OrbitWindowTests.Shot>
{
    private readonly Shot m_Shot;

    public OrbitWindowTests(Shot shot) => m_Shot = shot;

    public sealed class Shot : IDisposable
    {
        private readonly TempDir m_Dir = new();

        public Shot()
        {
            var png = m_Dir["orbit.png"];
            var regions = m_Dir["regions.json"];
            var output = WindowScene.Run(typeof(OrbitWindowProgram).Assembly, OrbitWindowProgram.NAME, [png, regions]);
            Assert.DoesNotContain("[error]", output);
            Image = WindowScene.ReadScreenshot(png, "orbit");
            Regions = JsonSerializer.Deserialize<Dictionary<string, float[]>>(File.ReadAllText(regions))!;
        }

        public Texture2D Image { get; }
        public Dictionary<string, float[]> Regions { get; }

        public void Dispose() => m_Dir.Dispose();
    }

    /// <summary>The average colour of the 5 × 5 pixels round a region's point (screen coordinates, bottom-left origin).</summary>
    private Color32 Around(string region)
    {
        var r = m_Shot.Regions[region];
        int cx = (int)r[0], cy = (int)r[1], n = 0;
        float red = 0, green = 0, blue = 0;
        for (int y = cy - 2; y <= cy + 2; y++)
            for (int x = cx - 2; x <= cx + 2; x++)
            {
                var c = m_Shot.Image.GetPixel32(x, m_Shot.Image.height - 1 - y);
                (red, green, blue, n) = (red + c.r, green + c.g, blue + c.b, n + 1);
            }
        return new Color32((byte)(red / n), (byte)(green / n), (byte)(blue / n), 255);
    }

    private static void AssertClose(Color32 expected, Color32 actual, int tolerance, string what) =>
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"{what}: expected about {expected}, got {actual}");

    [Fact]
    public void The_camera_swung_round_to_its_final_angle_and_centres_the_hero()
    {
        Assert.Equal((Width, Height), (m_Shot.Image.width, m_Shot.Image.height));
        var start = m_Shot.Regions["start"];
        var end = m_Shot.Regions["end"];
        Assert.True(start[0] > 4, $"the camera started 60 degrees round: {start[0]}");
        var expectedEnd = -Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(FinalAngle.Y, FinalAngle.X, 0)) * Distance;
        Assert.True(Vector3.Distance(expectedEnd, new Vector3(end[0], end[1], end[2])) < 0.05f, $"ended at {string.Join(", ", end)}");
        var hero = m_Shot.Regions["hero"];
        Assert.Equal(Width / 2f, hero[0], 1);
        Assert.Equal(Height / 2f, hero[1], 1);
    }

    /// <summary>
    /// How much of <paramref name="front"/> covers <paramref name="behind"/> in <paramref name="seen"/>, from the
    /// channel where they differ most; the other channels must agree with it.
    /// </summary>
    private static float Coverage(Color behind, Color front, Color32 seen)
    {
        float[] b = [behind.r, behind.g, behind.b], f = [front.r, front.g, front.b], s = [seen.r / 255f, seen.g / 255f, seen.b / 255f];
        int k = Enumerable.Range(0, 3).MaxBy(i => MathF.Abs(f[i] - b[i]));
        float a = (s[k] - b[k]) / (f[k] - b[k]);
        for (int i = 0; i < 3; i++)
            Assert.True(MathF.Abs(b[i] + (f[i] - b[i]) * a - s[i]) < 0.05f, $"{seen} is not {behind} under {front} at {a}");
        return a;
    }

    [Fact]
    public void The_hero_shows_through_the_glass_that_turned_see_through()
    {
        Assert.Equal(0.15f, m_Shot.Regions["glassAlpha"][0], 3);
        // The pane is a closed box drawn with both its faces, so the light through it crosses the
        // see-through alpha once or twice: between 0.15 and 1 - 0.85².
        float overHero = Coverage(Red, Blue, Around("hero"));
        Assert.InRange(overHero, 0.12f, 0.31f);
        var bg = new Color(Background.r / 255f, Background.g / 255f, Background.b / 255f, 1);
        float overBackground = Coverage(bg, Blue, Around("glassOnly"));
        Assert.InRange(overBackground, 0.12f, 0.31f);
        Assert.Equal(overHero, overBackground, 1);
    }

    [Fact]
    public void The_cubes_beside_the_hero_are_drawn_in_their_colours_on_the_background()
    {
        AssertClose(Green.ToColor32(), Around("green"), 10, "the green cube");
        AssertClose(Yellow.ToColor32(), Around("yellow"), 10, "the yellow cube");
        var corner = m_Shot.Image.GetPixel32(4, 4);
        AssertClose(Background, corner, 4, "the background");
    }
}

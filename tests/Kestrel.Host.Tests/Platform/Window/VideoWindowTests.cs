using Kestrel.Engine;
using Kestrel.Tests;
using static Kestrel.Host.Tests.Platform.Window.VideoWindowProgram;

namespace Kestrel.Host.Tests.Platform.Window;

/// <summary>
/// A test video played by the video component into a raw image in a real window (a child process under
/// the display; the test command provides a virtual one), checked by the pixels of a screenshot taken
/// while frame 5 was shown: red above, blue below, the green of the frame number (100), at the object's
/// place and size.
/// </summary>
public sealed class VideoWindowTests : IClassFixture<VideoWindowTests.Run>
{
    public sealed class Run : IDisposable
    {
        private readonly TempDir m_Dir = new();

        public Texture2D Shot { get; }
        public string[] Lines { get; }

        public Run()
        {
            var folder = m_Dir["app"];
            TestVideos.WritePattern(Path.Combine(folder, "StreamingAssets", Asset));
            var shot = m_Dir["video.png"];
            var output = WindowScene.Run(typeof(TestProgram).Assembly, NAME, [folder, shot]);
            Lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Shot = WindowScene.ReadScreenshot(shot, "video");
        }

        public void Dispose() => m_Dir.Dispose();
    }

    private readonly Run m_Run;

    public VideoWindowTests(Run run) => m_Run = run;

    /// <summary>The pixel at (x, y) from the window's bottom-left corner.</summary>
    private Color32 At(int x, int y)
    {
        return m_Run.Shot.At(x, y);
    }

    private static bool Near(Color32 expected, Color32 actual, int tolerance = 16) => WindowScene.IsNear(expected, actual, tolerance);

    [Fact]
    public void The_screenshot_caught_frame_5_in_the_raw_image_and_the_video_played_to_its_end()
    {
        Assert.Equal((Width, Height), (m_Run.Shot.width, m_Run.Shot.height));
        Assert.Contains($"shot frame={ShotVideoFrame} texture-shown=True", m_Run.Lines);
        Assert.Contains("ended", m_Run.Lines);
    }

    [Fact]
    public void The_picture_fills_the_object_red_above_and_blue_below_with_the_green_of_its_frame()
    {
        var red = new Color32(255, 100, 0, 255);
        var blue = new Color32(0, 100, 255, 255);
        int left = (int)VideoWindowProgram.At.X, bottom = (int)VideoWindowProgram.At.Y;
        int right = left + (int)Size.X, top = bottom + (int)Size.Y, middle = bottom + (int)Size.Y / 2;
        var upper = new List<(int x, int y)>();
        var lower = new List<(int x, int y)>();
        for (int x = left + 4; x < right - 4; x += 7)
        {
            for (int y = middle + 6; y < top - 4; y += 7) upper.Add((x, y));
            for (int y = bottom + 4; y < middle - 6; y += 7) lower.Add((x, y));
        }
        Assert.All(upper, p => Assert.True(Near(red, At(p.x, p.y)), $"({p.x}, {p.y}) is {At(p.x, p.y)}"));
        Assert.All(lower, p => Assert.True(Near(blue, At(p.x, p.y)), $"({p.x}, {p.y}) is {At(p.x, p.y)}"));
    }

    [Fact]
    public void Outside_the_object_the_window_shows_its_background()
    {
        int left = (int)VideoWindowProgram.At.X, bottom = (int)VideoWindowProgram.At.Y;
        int right = left + (int)Size.X, top = bottom + (int)Size.Y;
        foreach (var (x, y) in new[] { (left - 3, bottom + 20), (right + 2, top - 20), (left + 20, top + 2), (left + 20, bottom - 3), (5, 5), (Width - 5, Height - 5) })
            Assert.True(Near(Background, At(x, y), 4), $"({x}, {y}) is {At(x, y)}");
    }
}

/*
 * Runs the demo game as a separate process and checks how start-up ends: cleanly, refused for bad
 * arguments, or failed for missing data. One DemoContent fixture is shared by the tests of the
 * class, which pass its folder as the first argument. The expected exit codes tell the cases
 * apart: 0 for success, 2 for bad arguments or a missing data folder, 3 for a missing start scene.
 */
using StbImageSharp;

namespace Kestrel.EndToEnd.Tests;

public sealed class StartUpRunTests(DemoContent demo) : IClassFixture<DemoContent>
{
    [Fact]
    public void A_headless_run_of_the_start_scene_creates_the_eight_managers_in_order_and_exits_cleanly()
    {
        var result = AppProcess.Run(TimeSpan.FromMinutes(2), demo.Folder, "--headless", "--frames", "30");
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        // Splitting "[info] manager created: LuaManager" at spaces puts the name at index 3. Log
        // order is kept, so the comparison below checks the sequence as well as the names.
        var created = result.Output.Split('\n').Where(l => l.StartsWith("[info] manager created: ")).Select(l => l.Split(' ')[3]).ToArray();
        Assert.Equal(["LuaManager", "SoundManager", "TimeManager", "ResourceManager", "ThreadManager", "ObjectPoolManager", "NetworkManager", "GameManager"], created);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    public void Bad_arguments_are_refused_with_the_usage(params string[] args)
    {
        // The folder goes first and the row's values follow, so the first row runs with the
        // folder, "--frames" and "0".
        var result = AppProcess.Run(TimeSpan.FromMinutes(1), [demo.Folder, .. args]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("usage:", result.Errors);
    }

    [Fact]
    public void A_missing_data_folder_or_scene_fails_with_a_message()
    {
        var missing = AppProcess.Run(TimeSpan.FromMinutes(1), "/nonexistent/kestrel", "--headless", "--frames", "1");
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("/nonexistent/kestrel", missing.Errors);

        var broken = Directory.CreateTempSubdirectory("kestrel-broken-").FullName;
        try
        {
            // Here the folder and its configuration exist and only the scene is absent, so the run
            // gets past the folder check and fails with 3 instead of 2.
            File.WriteAllText(Path.Combine(broken, "kestrel.json"), """{ "StartScene": "Scenes/Nope.scene.json" }""");
            var result = AppProcess.Run(TimeSpan.FromMinutes(1), broken, "--headless", "--frames", "1");
            Assert.Equal(3, result.ExitCode);
            Assert.Contains("Nope.scene.json", result.Errors);
        }
        finally
        {
            Directory.Delete(broken, true);
        }
    }

    [Fact]
    public void In_a_window_a_release_build_shows_no_developer_overlay()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through ./dev.sh test, which uses xvfb-run");
        // The shot lands in the folder shared with the other tests, so its name must not clash
        // with anything they use there.
        var shot = Path.Combine(demo.Folder, "overlay.png");
        var result = AppProcess.Run(TimeSpan.FromMinutes(2), demo.Folder, "--screenshot", shot, "--screenshot-frame", "5");
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (img.Width, img.Height));

        // The developer overlay's hint lines (white text in the band x 10..500, y 0..100) are for debug builds only.
        int Bright(int x0, int y0, int x1, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * img.Width + x) * 4;
                    // All three channels must exceed 200, so white text counts but a saturated
                    // colour such as (220, 30, 30) does not.
                    if (img.Data[i] > 200 && img.Data[i + 1] > 200 && img.Data[i + 2] > 200) n++;
                }
            return n;
        }
        // One bright pixel is enough to fail, so the demo's own screen at frame 5 must also keep
        // both boxes free of near-white.
        Assert.Equal(0, Bright(10, 0, 500, 100));
        Assert.Equal(0, Bright(700, 300, 1270, 710));
    }
}

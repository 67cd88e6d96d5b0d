/*
 * Checks how the bundle build treats video files, from the source tree to playback. MakeVideo has
 * ffmpeg generate a real clip below Src, a BundleBuilder packs it, and the engine then loads it
 * from the bundle and plays it to the end. The second test gives the build a text file with a
 * video's extension and expects an error. The first test needs ffmpeg on the path.
 */
using System.Diagnostics;
using Kestrel.Engine;
using Kestrel.Tools.Bundles;

namespace Kestrel.Tools.Tests.Bundles;

/// <summary>Videos in a source tree: the bundle keeps the file and records what the probe reads from it.</summary>
public sealed class VideoImportTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-video-bundles-").FullName;
    private string Src => Path.Combine(m_Root, "src");
    private string Out => Path.Combine(m_Root, "out");

    public void Dispose() => Directory.Delete(m_Root, true);

    /// <summary>A 32 × 24 video of 15 frames at 5 a second, made with ffmpeg.</summary>
    private string MakeVideo(string rel)
    {
        var path = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // testsrc draws its own picture, so no input file is needed; 3 seconds at 5 frames a
        // second give the 15 frames expected below.
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=32x24:rate=5", "-t", "3", "-c:v", "libvpx", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, because ffmpeg would block on a full error pipe and
        // never exit.
        var err = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err.Result);
        return path;
    }

    [Fact]
    public void A_video_is_recorded_with_its_real_size_rate_frames_and_length_and_plays_from_the_bundle()
    {
        var source = MakeVideo("Movies/intro.webm");
        new BundleBuilder(new BundleSource(Src), Out).Build();
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        try
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(Out, "movies"), 0, 10)!;
            var clip = bundle.LoadAsset<VideoClip>("intro")!;
            Assert.Equal(("webm", 32, 24, 5.0, 15ul), (clip.Format, clip.width, clip.height, clip.frameRate, clip.frameCount));
            // 15 frames / 5 per second = 3 seconds; the tolerance allows for a length that is not
            // exact.
            Assert.Equal(3.0, clip.length, 0.05);
            Assert.Equal(File.ReadAllBytes(source), clip.Data);

            var player = new GameObject("screen").AddComponent<VideoPlayer>();
            player.playOnAwake = false;
            player.clip = clip;
            bool ended = false;
            player.loopPointReached += _ => ended = true;
            player.Play();
            // The loop ends after 20 seconds of real time, so playback that never finishes fails
            // the test instead of hanging it.
            var clock = Stopwatch.StartNew();
            while (!ended && clock.Elapsed.TotalSeconds < 20) EngineLoop.RunFrame();
            Assert.True(ended);
            // Frames count from 0, so the last of 15 is 14.
            Assert.Equal(14, player.frame);
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }

    [Fact]
    public void A_file_named_as_a_video_that_is_not_one_stops_the_build_with_its_name()
    {
        var path = Path.Combine(Src, "Movies", "broken.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a video at all");
        // The failure has to arrive as the build's own exception, with the file name and the
        // reason in its message.
        var e = Assert.Throws<BundleBuildException>(() => new BundleBuilder(new BundleSource(Src), Out).Build());
        Assert.Contains("broken.mp4", e.Message);
        Assert.Contains("not a readable video", e.Message);
    }
}

using System.Diagnostics;
using static Kestrel.Engine.Tests.Animation.Window.SkeletonWindowProgram;

namespace Kestrel.Engine.Tests.Animation.Window;

/// <summary>
/// Draws the stick figure mid-animation in a real window (a child process: raylib allows one window per
/// process), as a world-space armature and as a UI graphic, and checks the screenshot's pixels against the
/// pose at 1.5 s: body 1.75 times as wide at 25 % alpha and moved 10 right, head variant B, arm at 45°.
/// </summary>
public class SkeletonWindowTests
{
    private static readonly Lazy<Texture2D> s_Shot = new(TakeScreenshot);

    private static Texture2D TakeScreenshot()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("The window test needs a display: run it under xvfb-run (./dev.sh test does).");
        var png = Path.Combine(Path.GetTempPath(), $"kestrel-skeleton-{Environment.ProcessId}.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(SkeletonWindowProgram).Assembly.Location);
        psi.ArgumentList.Add(NAME);
        psi.ArgumentList.Add(png);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(true);
            throw new TimeoutException("The skeleton window did not finish in 90 seconds.");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"The skeleton window failed ({p.ExitCode}): {stdout.Result}{stderr.Result}");
        try
        {
            return Texture2D.FromEncoded(File.ReadAllBytes(png), "screenshot");
        }
        finally
        {
            // Kept for a person to look at when asked to.
            var keep = Environment.GetEnvironmentVariable("KESTREL_KEEP_SCREENSHOT");
            if (!string.IsNullOrEmpty(keep)) File.Copy(png, keep, true);
            File.Delete(png);
        }
    }

    /// <summary>The pixel at (x, y) in window coordinates (bottom-left origin).</summary>
    private static Color32 At(int x, int y)
    {
        var shot = s_Shot.Value;
        Assert.Equal((Width, Height), (shot.width, shot.height));
        return shot.GetPixel32(x, shot.height - 1 - y);
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance = 14)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"expected about {expected}, found {actual}");
    }

    private static Color32 Faded(Color32 c, float alpha) => new(
        (byte)(c.r * alpha + Background.r * (1 - alpha)), (byte)(c.g * alpha + Background.g * (1 - alpha)), (byte)(c.b * alpha + Background.b * (1 - alpha)), 255);

    public static TheoryData<int> Origins => new() { 80, 220 };

    [Theory]
    [MemberData(nameof(Origins))]
    public void Both_runtimes_draw_the_pose_of_the_moment(int originX)
    {
        const int originY = 10;
        // Body: 70 wide centred 10 right of the origin, 100 high, red at a quarter of its alpha.
        Near(Faded(StickFigure.BodyColor, 0.25f), At(originX - 15, originY + 50));
        Near(Faded(StickFigure.BodyColor, 0.25f), At(originX + 40, originY + 30));
        Near(Background, At(originX - 30, originY + 50));
        Near(Background, At(originX + 50, originY + 30));
        // Head: variant B (blue) since 1 s, 52 wide at y 120..150.
        Near(StickFigure.HeadB, At(originX + 10, originY + 125));
        Near(StickFigure.HeadB, At(originX - 10, originY + 138));
        Near(Background, At(originX + 10, originY + 160));
        // Arm: from (45, 70) at 45° up and right; its middle is about (82, 91), and the line below it is empty.
        Near(StickFigure.ArmColor, At(originX + 82, originY + 91));
        Near(StickFigure.ArmColor, At(originX + 62, originY + 77));
        Near(Background, At(originX + 82, originY + 70));
    }
}

using Kestrel.Tests;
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
        var png = WindowScene.TempPng("skeleton");
        WindowScene.Run(typeof(SkeletonWindowProgram).Assembly, NAME, [png]);
        try { return WindowScene.ReadScreenshot(png, "skeleton"); }
        finally { File.Delete(png); }
    }

    /// <summary>The pixel at (x, y) in window coordinates (bottom-left origin).</summary>
    private static Color32 At(int x, int y)
    {
        var shot = s_Shot.Value;
        Assert.Equal((Width, Height), (shot.width, shot.height));
        return shot.At(x, y);
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance = 14) =>
        WindowScene.AssertNear(expected, actual, tolerance);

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

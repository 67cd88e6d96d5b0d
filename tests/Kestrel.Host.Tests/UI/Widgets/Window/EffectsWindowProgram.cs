using Kestrel.Engine;

namespace Kestrel.Host.Tests.UI.Widgets.Window;

/// <summary>
/// "effects-window out.png" (see <see cref="TestProgram"/>): opens a window, draws the small widgets and
/// effects and writes a screenshot. The window test starts it as a child process, because raylib allows
/// one window per process.
/// </summary>
public static class EffectsWindowProgram
{
    public const string NAME = "effects-window";

    public static int Run(string output)
    {
        var path = Path.GetFullPath(output);
        EngineLoop.Run(new EngineOptions
        {
            Width = EffectsWindowScene.Width,
            Height = EffectsWindowScene.Height,
            Title = "Widgets",
            FrameLimit = EffectsWindowScene.ShotFrame + 4,
            SimulatedFrameSeconds = 1 / 60f,
            ClearColor = EffectsWindowScene.Background,
        }, () =>
        {
            EffectsWindowScene.Build();
            new GameObject("Shot").AddComponent<ShotOnFrame>().Path = path;
        });
        return File.Exists(path) ? 0 : 1;
    }

    private sealed class ShotOnFrame : Behaviour
    {
        public string Path = "";

        protected override void Update()
        {
            if (Time.frameCount == EffectsWindowScene.ShotFrame) ScreenCapture.CaptureScreenshot(Path);
        }
    }
}

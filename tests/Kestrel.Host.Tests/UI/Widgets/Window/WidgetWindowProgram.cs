using Kestrel.Engine;

namespace Kestrel.Host.Tests.UI.Widgets.Window;

/// <summary>
/// "widgets-window out.png" (see <see cref="TestProgram"/>): opens a window, draws the widget scene and
/// writes a screenshot. The window test starts it as a child process, because raylib allows one window per process.
/// </summary>
public static class WidgetWindowProgram
{
    public const string NAME = "widgets-window";
    public const int ShotFrame = 24;

    public static int Run(string output)
    {
        var path = Path.GetFullPath(output);
        EngineLoop.Run(new EngineOptions
        {
            Width = WidgetWindowScene.Width,
            Height = WidgetWindowScene.Height,
            Title = "Widgets",
            FrameLimit = ShotFrame + 4,
            SimulatedFrameSeconds = 1 / 60f,
            ClearColor = WidgetWindowScene.Background,
        }, () =>
        {
            WidgetWindowScene.Build();
            new GameObject("Shot").AddComponent<ShotOnFrame>().Path = path;
        });
        return File.Exists(path) ? 0 : 1;
    }

    private sealed class ShotOnFrame : Behaviour
    {
        public string Path = "";

        protected override void Update()
        {
            if (Time.frameCount == ShotFrame) ScreenCapture.CaptureScreenshot(Path);
        }
    }
}

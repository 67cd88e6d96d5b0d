using Kestrel.Engine;

namespace Kestrel.Host.Tests.UI.Widgets.Window;

/// <summary>
/// The entry point of this assembly when run as a program: "widgets-window out.png" opens a window,
/// draws the widget scene and writes a screenshot. The window test starts it as a child process,
/// because raylib allows one window per process.
/// </summary>
public static class WidgetWindowProgram
{
    public static int Main(string[] args)
    {
        if (args is not ["widgets-window", var output])
        {
            Console.Error.WriteLine("usage: Kestrel.Host.Tests widgets-window out.png");
            return 2;
        }
        var path = Path.GetFullPath(output);
        EngineLoop.Run(new EngineOptions
        {
            Width = WidgetWindowScene.Width,
            Height = WidgetWindowScene.Height,
            Title = "Widgets",
            FrameLimit = WidgetWindowScene.ShotFrame + 4,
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
            if (Time.frameCount == WidgetWindowScene.ShotFrame) ScreenCapture.CaptureScreenshot(Path);
        }
    }
}

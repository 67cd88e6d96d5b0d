namespace Kestrel.Engine.Tests.UI.Window;

/// <summary>
/// The entry point of this assembly when run as a program: "ui-window-sample out.png" opens a window,
/// draws the sample UI and writes a screenshot. Window tests start it as a child process, because raylib
/// allows one window per process.
/// </summary>
public static class WindowSampleProgram
{
    public static int Main(string[] args)
    {
        if (args is [Animation.Window.SkeletonWindowProgram.NAME, var skeletonShot]) return Animation.Window.SkeletonWindowProgram.Run(skeletonShot);
        if (args is [InputScene.NAME]) return InputScene.Run();
        if (args is not ["ui-window-sample", var output])
        {
            Console.Error.WriteLine("usage: Kestrel.Engine.Tests ui-window-sample out.png");
            return 2;
        }
        var path = Path.GetFullPath(output);
        EngineLoop.Run(new EngineOptions
        {
            Width = SampleScene.Width,
            Height = SampleScene.Height,
            Title = "UI sample",
            FrameLimit = 12,
            SimulatedFrameSeconds = 1 / 60f,
            ClearColor = SampleScene.Background
        }, () =>
        {
            SampleScene.Build();
            new GameObject("Shot").AddComponent<ShotOnFrame>().Path = path;
        });
        return File.Exists(path) ? 0 : 1;
    }

    private sealed class ShotOnFrame : Behaviour
    {
        public string Path = "";

        protected override void Update()
        {
            if (Time.frameCount == 8) ScreenCapture.CaptureScreenshot(Path);
        }
    }
}

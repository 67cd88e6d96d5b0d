using Kestrel.Engine;
using Kestrel.Engine.Serialization;

namespace Kestrel.App;

/// <summary>Opens the window titled after the game, loads the start scene and runs the frame loop until the window closes.</summary>
public static class GameApplication
{
    public static int Run(AppArguments args)
    {
        var folder = args.DataFolder ?? AppContext.BaseDirectory;
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"the application data folder {folder} does not exist");
            return 2;
        }
        Application.dataPath = folder;

        HostSettings settings;
        try
        {
            settings = HostSettings.Current;
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        Application.productName = settings.Title;
        Application.version = settings.Version;
        var scenePath = Path.Combine(Application.dataPath, settings.StartScene);

        var options = new EngineOptions
        {
            Headless = args.Headless,
            Title = settings.Title,
            IconPath = Path.Combine(Application.dataPath, "icon.png"),
            Width = settings.Width,
            Height = settings.Height,
            FrameLimit = args.Frames,
            TimeLimitSeconds = args.Seconds,
        };
        int exitCode = 0;
        try
        {
            EngineLoop.Run(options, () =>
            {
                SceneManager.LoadScene(scenePath);
                if (args.ScreenshotPath is { } shot) ScheduleScreenshot(shot, args.ScreenshotFrame);
            });
        }
        catch (SceneFormatException e)
        {
            Console.Error.WriteLine(e.Message);
            exitCode = 3;
        }
        catch (InvalidOperationException e) when (!args.Headless && !EngineLoop.IsRunning)
        {
            Console.Error.WriteLine(e.Message);
            exitCode = 4;
        }
        return exitCode;
    }

    private static void ScheduleScreenshot(string path, int frame)
    {
        var full = Path.GetFullPath(path);
        var go = new GameObject("ScreenshotTaker");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<ScreenshotTaker>().Configure(full, frame);
    }
}

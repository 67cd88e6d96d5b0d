using Kestrel.Engine;
using Kestrel.Engine.Serialization;
using Kestrel.Lua;

namespace Kestrel.App;

/// <summary>
/// Opens the window titled after the game, loads the start scene and runs the frame loop until the
/// window closes. A headless run (tests, tools, `kestrel run` without a window) stops after the frame
/// in which a script error was reported and exits with <see cref="ScriptErrorExit"/>, naming the error;
/// with <c>--keep-going</c> it runs on and only says how many errors there were.
/// </summary>
public static class GameApplication
{
    /// <summary>The exit code of a headless run stopped by a script error.</summary>
    public const int ScriptErrorExit = 5;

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
        // The game's name, not its title, keeps its settings apart from every other game's.
        Prefs.FilePath = GameFolders.SettingsFile(settings.AppName, settings.Title);
        NativeLog.Verbose = args.Verbose;
        using var runLog = RunLog.Open(Console.Out, GameFolders.Logs);
        var console = Log.Output;
        Log.Output = runLog;
        try
        {
            if (runLog.FilePath is { } logFile) Log.Info("log of this run: " + logFile);
            return Run(args, settings);
        }
        finally
        {
            Log.Output = console;
        }
    }

    private static int Run(AppArguments args, HostSettings settings)
    {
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
        bool stopOnScriptError = args.Headless && !args.KeepGoing;
        void OnScriptError(ScriptError _)
        {
            if (stopOnScriptError) Application.Quit();
        }
        ScriptErrors.Raised += OnScriptError;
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
        finally
        {
            ScriptErrors.Raised -= OnScriptError;
        }
        if (exitCode == 0 && args.Headless && ScriptErrors.First is { } first)
        {
            string what = (first.Where.Length > 0 ? first.Where + ": " : "") + first.Message + (first.Location.Length > 0 ? " (at " + first.Location + ")" : "");
            if (stopOnScriptError)
            {
                Console.Error.WriteLine($"stopped: a script error was logged: {what}\n(--keep-going runs on after script errors)");
                exitCode = ScriptErrorExit;
            }
            else
            {
                Console.Error.WriteLine($"{ScriptErrors.Count} script error(s) were logged; the first: {what}");
            }
        }
        return exitCode;
    }

    private static void ScheduleScreenshot(string path, int frame)
    {
        // Made absolute now, so a later change of the current directory cannot move the file.
        var full = Path.GetFullPath(path);
        var go = new GameObject("ScreenshotTaker");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<ScreenshotTaker>().Configure(full, frame);
    }
}

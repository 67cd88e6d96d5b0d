using System.Globalization;

namespace Kestrel.App;

/// <summary>
/// What the desktop executable was asked to do: the application data folder (the one folder that
/// holds the game's kestrel.json and StreamingAssets; next to the executable when not given) and,
/// for tests and tools, a headless run with a frame or time limit and a screenshot. A headless run
/// stops at the first script error and fails, unless asked to keep going.
/// </summary>
public sealed class AppArguments
{
    public string? DataFolder { get; private set; }
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int ScreenshotFrame { get; private set; } = 10;
    /// <summary>A headless run goes on after script errors and does not fail for them.</summary>
    public bool KeepGoing { get; private set; }
    /// <summary>The native libraries' information lines are shown too.</summary>
    public bool Verbose { get; private set; }

    public const string Usage =
        "usage: Kestrel.App [data-folder] [--headless [--keep-going]] [--frames N] [--seconds S] [--screenshot file.png [--screenshot-frame N]] [--verbose]";

    public static AppArguments Parse(string[] args)
    {
        var a = new AppArguments();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": a.Headless = true; break;
                case "--keep-going": a.KeepGoing = true; break;
                case "--verbose": a.Verbose = true; break;
                case "--frames": a.Frames = PositiveInt(args, ++i, "--frames"); break;
                case "--seconds": a.Seconds = PositiveDouble(args, ++i, "--seconds"); break;
                case "--screenshot": a.ScreenshotPath = Value(args, ++i, "--screenshot"); break;
                case "--screenshot-frame": a.ScreenshotFrame = PositiveInt(args, ++i, "--screenshot-frame"); break;
                case "-h" or "--help": throw new ArgumentException(Usage);
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
                    if (a.DataFolder is not null) throw new ArgumentException($"only one data folder may be given\n{Usage}");
                    a.DataFolder = args[i];
                    break;
            }
        }
        return a;
    }

    private static string Value(string[] args, int i, string option) =>
        i < args.Length ? args[i] : throw new ArgumentException($"{option} needs a value\n{Usage}");

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "1,000" and "2.0" fail, as do 0 and numbers
    /// too large for an int.
    /// </summary>
    private static int PositiveInt(string[] args, int i, string option) =>
        int.TryParse(Value(args, i, option), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : throw new ArgumentException($"{option} needs a positive whole number\n{Usage}");

    /// <summary>
    /// The invariant culture makes "1.5" mean the same on machines with a decimal comma; NaN fails
    /// the comparison with 0.
    /// </summary>
    private static double PositiveDouble(string[] args, int i, string option) =>
        double.TryParse(Value(args, i, option), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0
            ? d : throw new ArgumentException($"{option} needs a positive number\n{Usage}");
}

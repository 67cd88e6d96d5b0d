using System.CommandLine;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrel.Tools.Content;

namespace Kestrel.Tools.Run;

/// <summary>
/// `kestrel run &lt;game-source&gt; [--watch] [--out DIR] [App options]`: builds the game's content into the
/// built folder and runs the game on it. With --watch every change under the source tree rebuilds what
/// changed into the built folder while the game runs; the game (in debug mode) reloads from there.
/// </summary>
public static class RunCommand
{
    public static Command Create()
    {
        var source = new Argument<DirectoryInfo>("game-source") { Description = "the game's source folder (it holds kestrel.json)" };
        var watch = new Option<bool>("--watch") { Description = "rebuild what changes under the source tree while the game runs (the game reloads it in debug mode)" };
        var output = new Option<DirectoryInfo?>("--out") { Description = "the built folder (default: build/ inside the game's source folder)" };
        var headless = new Option<bool>("--headless") { Description = "run without a window" };
        var frames = new Option<int?>("--frames") { Description = "quit after this many frames" };
        var seconds = new Option<double?>("--seconds") { Description = "quit after this many seconds" };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "write a screenshot (PNG) of the window" };
        var screenshotFrame = new Option<int?>("--screenshot-frame") { Description = "the frame the screenshot is taken at" };
        var keepGoing = new Option<bool>("--keep-going") { Description = "with --headless: run on after a script error (the exit code is then 0)" };
        var verbose = new Option<bool>("--verbose") { Description = "the game's log in full, the native libraries' lines too" };
        var command = new Command("run", "Builds a game's content and runs the game; with --watch, rebuilds what changes while it runs.")
        {
            source, watch, output, headless, keepGoing, frames, seconds, screenshot, screenshotFrame, verbose,
        };
        command.SetAction(parse =>
        {
            var src = parse.GetValue(source)!.FullName;
            var outDir = parse.GetValue(output)?.FullName ?? DefaultOut(src);
            var app = new List<string>();
            if (parse.GetValue(headless)) app.Add("--headless");
            if (parse.GetValue(keepGoing)) app.Add("--keep-going");
            if (parse.GetValue(verbose)) app.Add("--verbose");
            if (parse.GetValue(frames) is { } f) app.AddRange(["--frames", Invariant(f)]);
            if (parse.GetValue(seconds) is { } s) app.AddRange(["--seconds", Invariant(s)]);
            if (parse.GetValue(screenshot) is { } shot) app.AddRange(["--screenshot", shot.FullName]);
            if (parse.GetValue(screenshotFrame) is { } sf) app.AddRange(["--screenshot-frame", Invariant(sf)]);
            // Anything after "--" goes to the game as it is.
            app.AddRange(parse.UnmatchedTokens);
            return Run(src, outDir, parse.GetValue(watch), app, Console.Out);
        });
        return command;
    }

    private static void StopGame(PosixSignalContext context, Process game, bool forward)
    {
        context.Cancel = true;
        if (forward && !OperatingSystem.IsWindows()) _ = Kill(game.Id, 15);
        Task.Run(() =>
        {
            if (game.WaitForExit(TimeSpan.FromSeconds(3))) return;
            try { game.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { } // it has just gone
        });
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Whether the start scene's Main component turns debug mode on (its default when the field is not set).</summary>
    private static bool StartsInDebugMode(ContentBuilder builder)
    {
        var scene = Path.Combine(builder.SourceDir, HostSettings.Load(Path.Combine(builder.SourceDir, HostSettings.FileName)).StartScene);
        if (!File.Exists(scene)) return true;
        try
        {
            var doc = Checks.LocatedJson.Parse(File.ReadAllBytes(scene));
            foreach (var main in Objects(doc["objects"]).SelectMany(o => o["components"]?.Items ?? []).Where(c => c["type"]?.Text is "Main" or "Kestrel.Main"))
                if (main["fields"]?["m_bDebugMode"] is { } debug) return debug.Kind == System.Text.Json.JsonValueKind.True;
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return true; // the build has reported it
        }

        static IEnumerable<Checks.LocatedJson> Objects(Checks.LocatedJson? list) =>
            (list?.Items ?? []).SelectMany(o => Objects(o["children"]).Prepend(o));
    }

    private static string Invariant(IFormattable value) => value.ToString(null, System.Globalization.CultureInfo.InvariantCulture);

    public static string DefaultOut(string source) => Path.Combine(Path.GetFullPath(source), "build");

    public static int Run(string source, string outDir, bool watch, IReadOnlyList<string> appOptions, TextWriter log)
    {
        var builder = new ContentBuilder(source, outDir);
        ContentCommand.UseGameSettings(builder.SourceDir);
        builder.Build(log);
        using var game = Process.Start(GameProcess.StartInfo(builder.OutDir, appOptions))
            ?? throw new ToolException("the game could not be started.");
        if (watch && !StartsInDebugMode(builder)) log.WriteLine($"warning: the start scene's Main has \"m_bDebugMode\": false, so the game reads its scripts from bundles and reloads nothing; set it to true (and \"m_bLuaBundleMode\": false) to see changes while it runs");
        // The game ends with the tool: an interrupt reaches it too (it quits as when its window closes), a
        // termination request is passed on; a game that has not gone a few seconds later is stopped.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => StopGame(context, game, forward: false));
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => StopGame(context, game, forward: true));
        using var watcher = watch ? new SourceWatcher(builder, log) : null;
        watcher?.Start();
        game.WaitForExit();
        return game.ExitCode;
    }
}

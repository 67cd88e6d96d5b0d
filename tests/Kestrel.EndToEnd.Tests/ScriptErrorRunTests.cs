/*
 * Builds a tiny game whose start-up Lua fails on purpose, then runs it in a separate process and
 * judges it by exit code, error text, log and pixels. The constructor writes the game's sources
 * under a temporary folder and builds them into "app", which each test passes to AppProcess.Run.
 * xUnit creates a new instance per test, so every test has its own build, and Dispose removes it
 * afterwards. The tests differ in their arguments: a plain headless run, one with --keep-going,
 * and a windowed run that takes a screenshot.
 */
using Kestrel.Tools.Content;
using StbImageSharp;

namespace Kestrel.EndToEnd.Tests;

/// <summary>A game whose start-up script fails: a headless run fails and says why; a debug window shows the error over the game.</summary>
public sealed class ScriptErrorRunTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-script-errors-").FullName;

    public ScriptErrorRunTests()
    {
        Write("game/kestrel.json", """{ "Title": "Broken Start" }""");
        Write("game/Scenes/Start.scene.json", """
            { "objects": [ { "name": "GameManager", "components": [ { "type": "Main",
              "fields": { "m_bEditorMode": false, "m_bDebugMode": true, "m_bLuaBundleMode": false } } ] } ] }
            """);
        Write("game/Lua/Main.lua", "function Main() Util.Log('broken start: Main ran') end");
        Write("game/Lua/Logic/Game.lua", """
            Game = {}
            local function loadShop(shop)
              return shop.items[1]
            end
            function Game.OnInitOK()
              UpdateBeat:Add(function() Frames = (Frames or 0) + 1 end)
              loadShop({})
            end
            """);
        // Must come after all the Write calls, since the build reads the files they leave in
        // "game". The builder's progress text is discarded.
        new ContentBuilder(P("game"), P("app")).Build(TextWriter.Null);
    }

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private string P(string relative) => Path.Combine(m_Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Write(string relative, string text)
    {
        // File.WriteAllText does not create missing folders, so the parent is made first;
        // CreateDirectory accepts one that already exists.
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    [Fact]
    public void A_headless_run_stops_at_the_script_error_and_exits_non_zero_naming_it()
    {
        // The 600 frames are only an upper bound: the run is expected to end early, with exit code
        // 5, because of the error.
        var result = AppProcess.Run(TimeSpan.FromMinutes(2), P("app"), "--headless", "--frames", "600");
        Assert.True(result.ExitCode == 5, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("stopped: a script error was logged: Game.OnInitOK: Logic/Game.lua:3: attempt to index field 'items' (a nil value) (at Logic/Game.lua:3)", result.Errors);
        Assert.Contains("--keep-going", result.Errors);
        // The log has the message and the Lua traceback under it.
        var lines = result.Output.Split('\n');
        int at = Array.FindIndex(lines, l => l.StartsWith("[error] Game.OnInitOK: Logic/Game.lua:3:", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, so this check has to come before lines[at + 1]
        // is read.
        Assert.True(at >= 0, result.Output);
        Assert.Equal("stack traceback:", lines[at + 1].Trim());
        Assert.Contains(lines.Skip(at + 1).Take(8), l => l.Contains("Logic/Game.lua:7: in function"));
    }

    [Fact]
    public void With_keep_going_the_game_runs_on_after_the_error_and_the_run_succeeds()
    {
        var result = AppProcess.Run(TimeSpan.FromMinutes(2), P("app"), "--headless", "--keep-going", "--frames", "20");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("1 script error(s) were logged; the first: Game.OnInitOK: Logic/Game.lua:3:", result.Errors);
    }

    [Fact]
    public void In_a_debug_window_the_error_panel_is_drawn_over_the_game()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through ./dev.sh test, which uses xvfb-run");
        var shot = P("panel.png");
        var result = AppProcess.Run(TimeSpan.FromMinutes(2), P("app"), "--screenshot", shot, "--screenshot-frame", "240");
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        (int r, int g, int b) Px(int x, int y)
        {
            // Four bytes per pixel, in rows from the top: at a width of 1280, (1200, 30) starts at
            // (30 × 1280 + 1200) × 4 = 158400.
            int i = (y * img.Width + x) * 4;
            return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        }
        // The right and bottom edges are excluded, so the title box 30..300 by 28..56 covers 270 ×
        // 28 = 7560 pixels.
        int Count(int x0, int y0, int x1, int y1, Func<(int r, int g, int b), bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (match(Px(x, y))) n++;
            return n;
        }
        // The panel: a dark red sheet from the top-left margin across the window, a red bar on its left edge.
        var sheet = Px(1200, 30);
        Assert.True(sheet.r > sheet.g + 20 && sheet.r > sheet.b + 20 && sheet.r < 90, $"dark red panel expected at (1200, 30), found {sheet}");
        var bar = Px(18, 40);
        Assert.True(bar.r > 180 && bar.g < 90, $"red edge expected at (18, 40), found {bar}");
        // Its title in yellow, the message in white and the traceback in grey are drawn on it.
        Assert.True(Count(30, 28, 300, 56, p => p.r > 200 && p.g > 170 && p.b < 140) > 60, "no yellow title on the panel");
        Assert.True(Count(30, 56, 1200, 100, p => p.r > 200 && p.g > 200 && p.b > 200) > 200, "no white message on the panel");
        // Below the panel the game's own screen shows: the clear colour, not the sheet.
        var below = Px(640, 700);
        // Blue is left unchecked and appears only in the failure message.
        Assert.True(below.r < 40 && below.g < 40, $"the game's clear colour expected below the panel, found {below}");
    }
}

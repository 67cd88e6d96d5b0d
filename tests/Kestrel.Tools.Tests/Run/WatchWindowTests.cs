using System.Diagnostics;
using Kestrel.Tests;
using Kestrel.Tools.New;
using StbImageSharp;

namespace Kestrel.Tools.Tests.Run;

/// <summary>
/// The studio's loop through the real tool in a real window: a new game run with `kestrel run --watch`;
/// an edit of the form's script and of its template shows in the window within a second; a broken
/// script brings up the error panel and the game goes on; the fixed script brings the game back.
/// </summary>
public sealed class WatchWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-watch-window-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private string Game => Path.Combine(m_Root, "mygame");

    [Fact]
    public void Edits_show_in_the_window_and_a_broken_script_shows_the_error_panel()
    {
        NewCommand.Create(Game);
        using var display = VirtualDisplay.Start(Width, Height);
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = m_Root };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "kestrel.dll"), "run", "mygame", "--watch" }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(m_Root, "home", "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(m_Root, "home", "config");
        using var tool = WindowProcess.Start(display, psi);
        tool.WaitFor(l => l.Contains("Game.OnInitOK: start-up finished"), timeoutSeconds: 60);

        // The label's "Clicks: 0" is yellow, the button blue.
        Color yellow = new(0xff, 0xd8, 0x66), blue = new(0x3a, 0x6e, 0xa5);
        Until(display, "the form", s => s.Count(yellow) > 50 && s.Count(blue) > 5000);

        var script = Path.Combine(Game, "Lua", "Logic", "UI", "MainForm.lua");
        var good = File.ReadAllText(script).Replace("#ffd866", "#ff4f9a");
        Color pink = new(0xff, 0x4f, 0x9a);
        File.WriteAllText(script, good);
        Until(display, "the script's new colour", s => s.Count(pink) > 50 && s.Count(yellow) == 0, withinSeconds: 1);

        var template = Path.Combine(Game, "Bundles", "UI", "Main", "MainForm.template.json");
        File.WriteAllText(template, File.ReadAllText(template).Replace("#3a6ea5", "#2e8b57"));
        Color green = new(0x2e, 0x8b, 0x57);
        Until(display, "the template's new button colour", s => s.Count(green) > 5000 && s.Count(blue) == 0, withinSeconds: 1);

        // The panel's red stripe runs down its left edge; the game goes on under it.
        Color stripe = new(230, 51, 51);
        File.WriteAllText(script, good.Replace("local function show(self)", "local function show(self) local = 1"));
        Until(display, "the error panel", s => s.Count(stripe) > 200, withinSeconds: 1);
        Assert.Contains(tool.LinesFrom(0), l => l.Contains("MainForm.lua:"));

        File.WriteAllText(script, good);
        Until(display, "the game again", s => s.Count(stripe) == 0 && s.Count(pink) > 50, withinSeconds: 1);
    }

    private readonly record struct Color(byte R, byte G, byte B);

    private sealed class Shot(ImageResult image)
    {
        public int Count(Color c)
        {
            int n = 0;
            var d = image.Data;
            for (int i = 0; i + 2 < d.Length; i += 3)
                if (Math.Abs(d[i] - c.R) <= 6 && Math.Abs(d[i + 1] - c.G) <= 6 && Math.Abs(d[i + 2] - c.B) <= 6) n++;
            return n;
        }
    }

    private int m_Shots;

    /// <summary>Takes screenshots of the display until <paramref name="seen"/> holds; past the time allowed the test fails with the last one kept.</summary>
    private void Until(VirtualDisplay display, string what, Func<Shot, bool> seen, double withinSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var file = Path.Combine(m_Root, $"shot{m_Shots++}.png");
            FfmpegTool.Make(file, ["-f", "x11grab", "-video_size", $"{Width}x{Height}", "-i", display.Name, "-frames:v", "1"]);
            var shot = new Shot(ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue));
            Keep(file, what);
            if (seen(shot)) return;
            if (clock.Elapsed.TotalSeconds > withinSeconds)
                Assert.Fail($"{what} was not seen in the window within {withinSeconds} s (last screenshot {file})");
            File.Delete(file);
        }
    }

    private static void Keep(string file, string what)
    {
        var keep = Environment.GetEnvironmentVariable(WindowScene.KEEP_VARIABLE);
        if (string.IsNullOrEmpty(keep)) return;
        var dir = Path.GetDirectoryName(keep)!;
        Directory.CreateDirectory(dir);
        File.Copy(file, Path.Combine(dir, "watch-" + string.Concat(what.Where(char.IsLetterOrDigit)) + ".png"), overwrite: true);
    }
}

using Kestrel.DevServer.Content;
using Kestrel.DevServer.Game;
using Kestrel.DevServer.Game.Proto;
using Kestrel.DevServer.Logs;
using Kestrel.Tests;
using Kestrel.Tools.Content;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// The demo game in a real window under the display, with the development content, game and log
/// servers on free loopback ports. A player's mouse (real X input) walks the menu to each screen, and
/// a developer at the log server gives coins, switches the notch and asks for screenshots; each screen
/// is checked by what the game logged and by the pixels of the screenshot the game took of it. A second start then speaks the language chosen in the first.
/// </summary>
public sealed class DemoGameRunTests : IDisposable
{
    private static readonly TimeSpan StartUpLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-e2e-game-").FullName;

    private string P(string relative) => Path.Combine(m_Root, relative);

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private static bool Gold((int R, int G, int B) c) => c.R > 220 && c.G > 180 && c.B < 130;

    private static bool StarBlue((int R, int G, int B) c) => c.R < 170 && c.G > 170 && c.B > 225;

    private static bool Bright((int R, int G, int B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    [Fact]
    public void A_player_walks_the_demo_through_its_tutorial_and_screens_and_the_next_start_speaks_the_chosen_language()
    {
        new ContentBuilder(Repo.DemoSource, P("app")).Build(TextWriter.Null);
        new UpdateBuilder(Repo.DemoSource, P("updates")).Build(TextWriter.Null);
        using var content = new ContentServer(P("updates/content"), 0, TextWriter.Null, VersionServiceConfig.Load(P("updates/version-service.json"))).Start();
        using var game = new GameServer(0, TextWriter.Null).Start();
        using var logs = new LogServer(0, TextWriter.Null) { PrintEntries = false }.Start();
        File.WriteAllText(P("app/StreamingAssets/gameconf.json"),
            $$"""{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "{{game.Port}}", "versionUrl": "{{content.VersionUrl}}", "log": "127.0.0.1:{{logs.Port}}" }""");
        string shots = P("home/data/kestrel-demo/shots/");

        // A display of its own: windows of other tests would take the pointer.
        using var display = VirtualDisplay.Start();
        (string, string)[] onDisplay = [("DISPLAY", display.Name)];
        using (var app = new AppSession(P("home"), [P("app"), "--seconds", "300"], onDisplay))
        {
            app.WaitForLine("Diagnostics: remote log connected to 127.0.0.1:" + logs.Port, StartUpLimit);
            app.WaitForLine("Coins: balance 0 (+0)", StartUpLimit);
            app.WaitForLine("MenuForm: open", StepLimit);

            // Each command is answered once the game has handled it; a screenshot is written at the end of the next frame.
            Screenshot Shot(string name)
            {
                Command(app, logs, "shot " + name, "DevCommands: screenshot " + shots + name + ".png");
                var file = shots + name + ".png";
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (!File.Exists(file) && clock.Elapsed < StepLimit) Thread.Sleep(50);
                Thread.Sleep(100); // the file is written whole (atomically); give the rename its moment
                return Screenshot.Read(file, name);
            }

            // Assets load and rows fill over a few frames, later on a busy machine: shots are taken again
            // until they show what is awaited (or the time is up, and the assertion after says what is missing).
            Screenshot ShotWhen(string name, Func<Screenshot, bool> ready)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (true)
                {
                    var shot = Shot(name);
                    if (ready(shot) || clock.Elapsed > StepLimit) return shot;
                    Thread.Sleep(250);
                }
            }

            var input = XdoTool.FindWindow(display, "Kestrel Demo", StepLimit);

            // The first start's tutorial: the cover darkens the menu but the button to press.
            app.WaitForLine("Tutorial: step 1 of 3, press Leaderboard on the menu", StepLimit);
            var guide = ShotWhen("tutorial", g => g.At(350, 256).B > 180 && g.At(350, 484).B < 90);
            Assert.True(guide.At(350, 256).B > 180, $"the leaderboard button is not lit by the tutorial: {guide.At(350, 256)}");
            Assert.True(guide.At(350, 484).B < 90, $"the tutorial does not darken the other buttons: {guide.At(350, 484)}");
            // A click beside the hole stops at the cover; clicks on the lit controls go through, step by step.
            Press(app, () => input.Click(350, 484), "Tutorial: a click beside the highlighted control");
            Press(app, () => input.Click(350, 256), "Tutorial: step 2 of 3, press BackButton on the leaderboard");
            Press(app, () => input.Click(111, 44), "Tutorial: step 3 of 3, press Map on the menu");
            Press(app, () => input.Click(350, 332), "Tutorial: done");
            app.WaitForLine("MapForm: open", StepLimit);
            Press(app, () => input.Click(111, 44), "MenuForm: open");
            // The click beside the hole fell on the Tutorial button, and stopped at the cover.
            Assert.Single(app.Lines, l => l.Contains("Tutorial: start", StringComparison.Ordinal));

            // The menu: the title in the game's yellow, the coin counter at 0, both frames of buttons.
            var menu = Shot("menu");
            Assert.Equal((1280, 720), (menu.Width, menu.Height));
            Assert.True(menu.Count(400, 20, 880, 70, c => Screenshot.Near(c, 0xff, 0xd8, 0x66, 40)) > 300, "no title on the menu");
            Assert.True(menu.Count(120, 226, 580, 286, c => c.B > 180 && c.R < 120) > 5000, "no leaderboard button");

            // A log-server command handled by the game: the server adds the coins, the counter shows them.
            Command(app, logs, "give 100 coins", "Coins: balance 100 (+100)");
            Assert.Equal(100, game.Coins.Balance("demo"));
            Command(app, logs, "give 0 coins", "DevCommands: give: 1 to 1000000 coins at a time");
            Command(app, logs, "warp 9", "DevCommands: unknown command 'warp 9' (try help)");

            // The leaderboard, by a click on its button: the first page from the server; rank 1 wears the gold badge.
            Press(app, () => input.Click(350, 256), "LeaderboardForm: open");
            app.WaitForLine("Leaderboard: page 0 arrived (50 rows from 0, 10000 in all; 1 pages)", StepLimit);
            var top = ShotWhen("leaderboard-top", t => t.Count(230, 222, 300, 254, Gold) > 100);
            Assert.True(top.Count(230, 222, 300, 254, Gold) > 100, "rank 1 has no gold badge");

            // The wheel scrolls the rows (the next page is asked for before its rows show); dragging the
            // scrollbar's handle a little goes hundreds of rows down, and the pages there are asked for as
            // their rows come into view.
            input.Wheel(640, 420, -30);
            app.WaitForLine("Leaderboard: asking for page 1", StepLimit);
            int beforeDrag = app.Lines.Length;
            input.Drag((1099, 222), (1099, 236), steps: 7);
            var farPage = app.WaitForLine("Leaderboard: page ", StepLimit, from: beforeDrag, matching: l => PageNumber(l) > 3);
            var far = ShotWhen("leaderboard-scrolled", f => f.Count(230, 214, 300, 630, StarBlue) > 250 && f.Count(300, 214, 560, 630, Bright) > 1000);
            // The rows in view (wherever the drag left them) wear stars, not medals, and show their names.
            Assert.True(far.Count(230, 214, 300, 630, Gold) == 0, $"a row far down wears a medal ({farPage})");
            Assert.True(far.Count(230, 214, 300, 630, StarBlue) > 250, "the rows far down have no star badges");
            Assert.True(far.Count(300, 214, 560, 630, Bright) > 1000, "the rows far down have no names");
            var asked = game.ReceivedWithId((int)MsgId.LeaderboardReq).Select(r => LeaderboardRequest.Parser.ParseFrom(r.Frame.Body).Start).ToArray();
            Assert.Equal(asked.Length, asked.Distinct().Count());   // no page is asked for twice
            Assert.True(asked.Length < 12, "pages were asked for that no row showed: " + string.Join(", ", asked));
            Press(app, () => input.Click(111, 44), "MenuForm: open");

            // The map: the island under the orbit camera; a drag turns the camera, the wheel zooms it.
            Press(app, () => input.Click(350, 332), "MapForm: open");
            var map = ShotWhen("map", m => m.Count(0, 120, 1280, 650, c => Screenshot.Near(c, 0x2f, 0x4f, 0x3e, 10)) > 50_000);
            Assert.True(map.Count(0, 120, 1280, 650, c => Screenshot.Near(c, 0x2f, 0x4f, 0x3e, 10)) > 50_000, "no island ground under the camera");
            Assert.True(map.Count(0, 120, 1280, 650, c => Screenshot.Near(c, 0x1d, 0x35, 0x57, 10)) > 20_000, "no water around the island");
            var before = Camera(app, logs);
            input.Drag((640, 420), (880, 480), steps: 20);
            // The camera eases towards where the input sent it: its state is read until it has gone far enough.
            bool Turned(CameraState c) => Math.Min(Math.Abs(c.Yaw - before.Yaw) % 360, 360 - Math.Abs(c.Yaw - before.Yaw) % 360) > 20;
            var turned = Eventually(() => Camera(app, logs), Turned);
            Assert.True(Turned(turned), $"the drag did not turn the camera: {before} then {turned}");
            Thread.Sleep(500); // the turn settles
            turned = Camera(app, logs);
            input.Wheel(640, 420, 5);
            var zoomed = Eventually(() => Camera(app, logs), c => c.Distance < turned.Distance - 1);
            Assert.True(zoomed.Distance < turned.Distance - 1, $"the wheel did not zoom in: {turned} then {zoomed}");

            // A click on a place's label hits it; the countdown drops coins that fly into the counter,
            // where the server adds each one.
            Command(app, logs, "hit Market", "Map: Market takes ");
            app.WaitForLine("coins drop from ", TimeSpan.FromSeconds(15));
            app.WaitForLine("Map: a coin arrived at the counter (1 so far)", StepLimit);
            app.WaitForLine("Coins: balance 101 (+1)", StepLimit);
            Assert.True(game.Coins.Balance("demo") >= 101);
            Press(app, () => input.Click(111, 44), "MenuForm: open");

            // The chat stays one screen of the menu.
            Press(app, () => input.Click(350, 408), "ChatForm: open");
            Shot("chat");
            Press(app, () => input.Click(111, 44), "MenuForm: open");

            // The intro video, made at content build: full-screen from its first frame (the gold title card
            // on the night-blue field, the light bar only begun at the left), until Skip brings the menu back.
            Press(app, () => input.Click(350, 560), "IntroForm: playing Videos/intro.mp4");
            bool CardShown(Screenshot s) => s.Count(180, 260, 300, 300, Gold) > 3000;
            var intro = ShotWhen("intro", CardShown);
            Assert.True(CardShown(intro), $"the intro shows no title card: {intro.At(240, 280)}");
            Assert.True(Screenshot.Near(intro.At(640, 120), 0x16, 0x31, 0x4f, 12), $"the intro's field is not night blue: {intro.At(640, 120)}");
            Assert.True(intro.Count(560, 330, 720, 390, c => Screenshot.Near(c, 0x16, 0x31, 0x4f, 40)) > 500, "no title on the intro's card");
            Assert.True(Bright(intro.At(12, 700)), $"the intro's bar has not begun: {intro.At(12, 700)}");
            Assert.True(Screenshot.Near(intro.At(1000, 700), 0x16, 0x31, 0x4f, 12), $"the intro is not at its start (its bar is far along): {intro.At(1000, 700)}");
            int skipped = app.Lines.Length;
            Press(app, () => input.Click(1173, 660), "IntroForm: skipped");
            app.WaitForLine("MenuForm: open", StepLimit, from: skipped);
            // Played to its end, it goes back to the menu by itself.
            int replayed = app.Lines.Length;
            input.Click(350, 560);
            app.WaitForLine("IntroForm: ended", StepLimit, from: replayed);
            app.WaitForLine("MenuForm: open", StepLimit, from: replayed);

            // The notch: the forms move into the safe area; the notch itself is the shade colour.
            Command(app, logs, "notch on", "Diagnostics: notch on");
            var notched = ShotWhen("menu-notch", n => Screenshot.Near(n.At(30, 360), 0x02, 0x03, 0x05, 6) && Screenshot.Near(n.At(100, 360), 0x10, 0x14, 0x1f, 6));
            Assert.True(Screenshot.Near(notched.At(30, 360), 0x02, 0x03, 0x05, 6), $"no notch at the left edge: {notched.At(30, 360)}");
            Assert.True(Screenshot.Near(notched.At(100, 360), 0x10, 0x14, 0x1f, 6), $"the safe area does not start after the notch: {notched.At(100, 360)}");
            Command(app, logs, "notch off", "Diagnostics: notch off");

            // The language: Korean, by its button, kept in the settings for the next start.
            Press(app, () => input.Click(1049, 310), "Texts: language 3 (한국어)");
            Shot("menu-korean");
            Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
            Assert.DoesNotContain(app.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(P("home/config/kestrel/Kestrel-Demo/prefs.json")))!;
        Assert.Equal(3, settings["SAVE_IN_CLIENT_LANGE_TYPE"]!["int"]!.GetValue<int>());

        // The next start: the game speaks Korean from the start, and the tutorial, done, is skipped.
        using (var app = new AppSession(P("home"), [P("app"), "--headless", "--seconds", "300"], onDisplay))
        {
            app.WaitForLine("start-up: host texts in language 3, chosen on an earlier run", StartUpLimit);
            app.WaitForLine("Game: language 3", StartUpLimit);
            app.WaitForLine("Tutorial: skipped, done on an earlier run", StepLimit);
            Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
        }

        // With the version service gone, the update panel says so, in Korean.
        content.Dispose();
        using (var app = new AppSession(P("home"), [P("app"), "--screenshot", P("panel.png"), "--screenshot-frame", "150"], onDisplay))
        {
            app.WaitForLine("start-up: host texts in language 3, chosen on an earlier run", StartUpLimit);
            app.WaitForLine("screenshot written", StartUpLimit);
        }
        var panel = Screenshot.Read(P("panel.png"), "update-panel-korean");
        Assert.True(panel.Count(0, 0, panel.Width, panel.Height, Bright) > 200, "the update panel shows no text");
    }

    /// <summary>Sends a command from the log server and waits for the game's answer in its log.</summary>
    private static void Command(AppSession app, LogServer logs, string command, string answer)
    {
        int before = app.Lines.Length;
        Assert.Equal(1, logs.SendCommandAsync(command).GetAwaiter().GetResult());
        app.WaitForLine(answer, StepLimit, from: before);
    }

    /// <summary>Does something to the window and waits for the game's answer in its log.</summary>
    private static void Press(AppSession app, Action act, string answer)
    {
        int before = app.Lines.Length;
        act();
        app.WaitForLine(answer, StepLimit, from: before);
    }

    private static int PageNumber(string line) =>
        System.Text.RegularExpressions.Regex.Match(line, @"Leaderboard: page (\d+) arrived") is { Success: true } m ? int.Parse(m.Groups[1].Value) : -1;

    private readonly record struct CameraState(double Yaw, double Pitch, double Distance);

    /// <summary>The orbit camera as the game reports it: its yaw, pitch and distance from the focus.</summary>
    private static CameraState Camera(AppSession app, LogServer logs)
    {
        int before = app.Lines.Length;
        Assert.Equal(1, logs.SendCommandAsync("map").GetAwaiter().GetResult());
        var line = app.WaitForLine("DevCommands: map: camera at", StepLimit, from: before);
        var m = System.Text.RegularExpressions.Regex.Match(line,
            @"camera at \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\) looking \((-?[\d.]+), (-?[\d.]+)\), focus \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\)");
        Assert.True(m.Success, line);
        double V(int i) => double.Parse(m.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture);
        double distance = Math.Sqrt(Math.Pow(V(1) - V(6), 2) + Math.Pow(V(2) - V(7), 2) + Math.Pow(V(3) - V(8), 2));
        return new CameraState(V(5), V(4), distance);
    }

    /// <summary>Reads a value until it satisfies <paramref name="ok"/> or the step's time is up; the last value read.</summary>
    private static T Eventually<T>(Func<T> read, Func<T, bool> ok)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var value = read();
            if (ok(value) || clock.Elapsed > StepLimit) return value;
            Thread.Sleep(200);
        }
    }
}

using Kestrel.DevServer.Content;
using Kestrel.DevServer.Game;
using Kestrel.DevServer.Game.Proto;
using Kestrel.DevServer.Logs;
using Kestrel.Tools.Content;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// The demo game in a real window under the display, with the development content, game and log
/// servers on free loopback ports. A developer at the log server walks the game through its screens
/// with the game's own commands; each screen is checked by what the game logged and by the pixels
/// of the screenshot the game took of it. A second start then speaks the language chosen in the first.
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
    public void The_log_server_walks_the_demo_through_its_screens_and_the_next_start_speaks_the_chosen_language()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through ./dev.sh test, which uses xvfb-run");
        new ContentBuilder(Repo.DemoSource, P("app")).Build(TextWriter.Null);
        new UpdateBuilder(Repo.DemoSource, P("updates")).Build(TextWriter.Null);
        using var content = new ContentServer(P("updates/content"), 0, TextWriter.Null, VersionServiceConfig.Load(P("updates/version-service.json"))).Start();
        using var game = new GameServer(0, TextWriter.Null).Start();
        using var logs = new LogServer(0, TextWriter.Null) { PrintEntries = false }.Start();
        File.WriteAllText(P("app/StreamingAssets/gameconf.json"),
            $$"""{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "{{game.Port}}", "versionUrl": "{{content.VersionUrl}}", "log": "127.0.0.1:{{logs.Port}}" }""");
        string shots = P("home/data/kestrel-demo/shots/");

        using (var app = new AppSession(P("home"), P("app"), "--seconds", "300"))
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

            // The leaderboard: the first page from the server; rank 1 wears the gold badge.
            Command(app, logs, "open leaderboard", "LeaderboardForm: open");
            app.WaitForLine("Leaderboard: page 0 arrived (50 rows from 0, 10000 in all; 1 pages)", StepLimit);
            WaitFrames();
            var top = Shot("leaderboard-top");
            Assert.True(top.Count(230, 222, 300, 254, Gold) > 100, "rank 1 has no gold badge");

            // Scrolled down the list: the pages it needs are asked for as the rows come into view, and no others.
            Command(app, logs, "scroll leaderboard 120", "Leaderboard: page 2 arrived");
            Command(app, logs, "scroll leaderboard 400", "Leaderboard: page 8 arrived (50 rows from 400");
            WaitFrames();
            var far = Shot("leaderboard-400");
            Assert.True(far.Count(230, 222, 300, 254, Gold) == 0, "rank 401 wears a medal");
            Assert.True(far.Count(230, 222, 300, 254, StarBlue) > 40, "rank 401 has no star badge");
            Assert.True(far.Count(300, 222, 560, 254, Bright) > 150, "rank 401 has no name");
            var asked = game.ReceivedWithId((int)MsgId.LeaderboardReq).Select(r => LeaderboardRequest.Parser.ParseFrom(r.Frame.Body).Start).ToArray();
            Assert.Contains(400, asked);
            Assert.DoesNotContain(asked, start => start > 0 && start < 100 || start > 450);

            // The chat stays one screen of the menu.
            Command(app, logs, "open chat", "ChatForm: open");
            Shot("chat");

            // The notch: the forms move into the safe area; the notch itself is the shade colour.
            Command(app, logs, "open menu", "MenuForm: open");
            Command(app, logs, "notch on", "Diagnostics: notch on");
            WaitFrames();
            var notched = Shot("menu-notch");
            Assert.True(Screenshot.Near(notched.At(30, 360), 0x02, 0x03, 0x05, 6), $"no notch at the left edge: {notched.At(30, 360)}");
            Assert.True(Screenshot.Near(notched.At(100, 360), 0x10, 0x14, 0x1f, 6), $"the safe area does not start after the notch: {notched.At(100, 360)}");
            Command(app, logs, "notch off", "Diagnostics: notch off");

            // The language: Korean, kept in the settings for the next start.
            Command(app, logs, "lang 3", "Texts: language 3 (한국어)");
            Shot("menu-korean");
            Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
            Assert.DoesNotContain(app.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(P("home/config/kestrel/Kestrel-Demo/prefs.json")))!;
        Assert.Equal(3, settings["SAVE_IN_CLIENT_LANGE_TYPE"]!["int"]!.GetValue<int>());

        // The next start, with the version service gone: the update panel says so, in Korean.
        content.Dispose();
        using (var app = new AppSession(P("home"), P("app"), "--screenshot", P("panel.png"), "--screenshot-frame", "150"))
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

    /// <summary>Rows refilled at the end of a frame and row objects made one per frame settle in a few frames.</summary>
    private static void WaitFrames() => Thread.Sleep(400);
}

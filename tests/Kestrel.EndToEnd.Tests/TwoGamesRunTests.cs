using Kestrel.Tools.Content;

namespace Kestrel.EndToEnd.Tests;

/// <summary>Two games run by one user, one after the other: each keeps its data in a folder of its own.</summary>
public sealed class TwoGamesRunTests(DemoContent demo) : IClassFixture<DemoContent>, IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-two-games-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private string P(string relative) => Path.Combine(m_Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    /// <summary>A second game as small as a game gets: a title, a start scene and two scripts; packs off, no keys.</summary>
    private string BuildSecondGame()
    {
        Write("second/kestrel.json", """{ "Title": "Second Game" }""");
        Write("second/Scenes/Start.scene.json", """
            { "objects": [ { "name": "GameManager", "components": [ { "type": "Main",
              "fields": { "m_bEditorMode": false, "m_bDebugMode": false, "m_bLuaBundleMode": true } } ] } ] }
            """);
        Write("second/Lua/Main.lua", "function Main() end");
        Write("second/Lua/Logic/Game.lua", """
            Game = {}
            function Game.SetGameConf(text) Util.Log("second game configuration: " .. text) end
            function Game.OnInitOK() Util.Log("<color=#FF0000>second game:</color> <b>OnInitOK</b>") end
            """);
        Write("second/StreamingAssets/gameconf.json", """{ "host": "127.0.0.1", "port": "9", "versionUrl": "http://127.0.0.1:9/second" }""");
        new ContentBuilder(P("second"), P("second-app")).Build(TextWriter.Null);
        return P("second-app");
    }

    [Fact]
    public void The_demo_and_a_second_game_each_extract_into_their_own_data_folder()
    {
        string secondApp = BuildSecondGame();
        string data = P("home/data/");

        using (var app = new AppSession(P("home"), demo.Folder, "--headless", "--seconds", "120"))
        {
            app.WaitForLine("[info] start-up: extraction finished", TimeSpan.FromSeconds(60));
            app.Terminate(TimeSpan.FromSeconds(30));
        }
        using (var app = new AppSession(P("home"), secondApp, "--headless", "--seconds", "120"))
        {
            app.WaitForLine("second game: OnInitOK", TimeSpan.FromSeconds(60));
            Assert.Contains("[info] start-up: data folder " + data.Replace('\\', '/') + "second-game/", app.Output);
            Assert.Contains("second game configuration: { \"host\": \"127.0.0.1\", \"port\": \"9\"", app.Output);
            app.Terminate(TimeSpan.FromSeconds(30));
        }

        Assert.Equal(["kestrel-demo", "second-game"], Directory.GetDirectories(data).Select(Path.GetFileName).Order());
        Assert.Equal(File.ReadAllText(Path.Combine(demo.Folder, "StreamingAssets", "gameconf.json")), File.ReadAllText(data + "kestrel-demo/gameconf.json"));
        Assert.Contains("/second", File.ReadAllText(data + "second-game/gameconf.json"));
        // Each run left its log in its game's data folder, without the markup of the texts.
        var log = Assert.Single(Directory.GetFiles(data + "second-game/logs", "run-*.log"));
        Assert.Contains("[info] second game: OnInitOK", File.ReadAllLines(log));
        Assert.Single(Directory.GetFiles(data + "kestrel-demo/logs", "run-*.log"));
        // The demo, run again after the other game, still finds its own complete folder and extracts nothing.
        using (var app = new AppSession(P("home"), demo.Folder, "--headless", "--seconds", "120"))
        {
            app.WaitForLine("[info] start-up: version query", TimeSpan.FromSeconds(60));
            Assert.DoesNotContain("extracting", app.Output);
            app.Terminate(TimeSpan.FromSeconds(30));
        }
    }
}

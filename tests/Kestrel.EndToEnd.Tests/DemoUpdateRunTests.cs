using System.Security.Cryptography;
using Kestrel.DevServer.Content;
using System.Net.Sockets;
using Google.Protobuf;
using Kestrel.DevServer.Game;
using Kestrel.DevServer.Game.Proto;
using Kestrel.Tools.Content;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// The demo application, run headless as its own process, through its whole start-up against the
/// development servers on free loopback ports: first-run extraction, the version check, the update
/// to the demo's 1.0.1, the Lua game's start, its login to the game server and its chat (its own line
/// and another player's, both broadcast by the server); then a second run.
/// </summary>
public sealed class DemoUpdateRunTests : IDisposable
{
    private static readonly TimeSpan StartUpLimit = TimeSpan.FromSeconds(90);
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-e2e-update-").FullName;

    private string P(string relative) => Path.Combine(m_Root, relative);

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    private static void InOrder(string[] lines, params string[] expected)
    {
        int at = 0;
        foreach (var line in lines)
            if (at < expected.Length && line.Contains(expected[at], StringComparison.Ordinal)) at++;
        Assert.True(at == expected.Length, $"missing, in order, from \"{(at < expected.Length ? expected[at] : "")}\" on; output:\n{string.Join("\n", lines)}");
    }

    [Fact]
    public void The_demo_extracts_updates_starts_its_scripts_and_logs_in_and_its_next_run_starts_at_once()
    {
        new ContentBuilder(Repo.DemoSource, P("app")).Build(TextWriter.Null);
        new UpdateBuilder(Repo.DemoSource, P("updates")).Build(TextWriter.Null);
        using var contentLog = new StringWriter();
        using var content = new ContentServer(P("updates/content"), 0, TextWriter.Synchronized(contentLog),
            VersionServiceConfig.Load(P("updates/version-service.json"))).Start();
        using var game = new GameServer(0, TextWriter.Null).Start();
        File.WriteAllText(P("app/StreamingAssets/gameconf.json"),
            $$"""{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "{{game.Port}}", "versionUrl": "{{content.VersionUrl}}" }""");
        string data = P("home/data/kestrel-demo/");

        string[] first;
        using (var app = new AppSession(P("home"), P("app"), "--headless", "--seconds", "300"))
        {
            app.WaitForLine("Chat: demo (role ", StartUpLimit);
            // Another player on the same server: its line reaches the demo through the broadcast.
            using (var friend = new TcpClient())
            {
                friend.Connect("127.0.0.1", game.Port);
                var stream = friend.GetStream();
                stream.Write(GameFrame.Encode((int)MsgId.LoginReq, new LoginRequest { Account = "friend" }.ToByteArray(), 0, 1));
                stream.Write(GameFrame.Encode((int)MsgId.ChatSay, new ChatSay { Text = "hi <b>demo</b>" }.ToByteArray(), 0, 2));
                app.WaitForLine("Chat: friend (role ", TimeSpan.FromSeconds(30));
            }
            Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
            first = app.Lines;
        }
        InOrder(first,
            "[info] start-up: data folder " + data,
            "[info] start-up: extracting 3 files into " + data,
            "[info] start-up: extraction finished",
            $"[info] start-up: version query {content.VersionUrl}?channelID=1&packageID=com.kestrel.desktop_1.0.0_1&version=1.0.0&platform=PC&r=",
            "[info] start-up: updating to 1.0.1: 1 files, ",
            "[info] start-up: update finished: data version 1.0.1",
            "[info] Main: the demo's scripts are running",
            "[info] start-up: the Lua game started",
            "[info] Game.SetGameVersion: application 1.0.0, data 1.0.1",
            "[info] Game.SetVerify: false",
            "[info] Game.SetGamePlatform: PC",
            $"[info] Game.SetGameConf: host 127.0.0.1, port {game.Port}",
            "[info] Game.OnInitOK: start-up finished, content 1.0.1 (downloaded by the update)",
            "[info] Proto: demo.proto loaded (",
            "[info] Login: connection ECS_SUCCESSED",
            "[info] Game: logged in as 'demo', role ",
            "[info] Chat: saying 'hello from Kestrel 1.0.1!'",
            "[info] Chat: demo (role ",
            "[info] Chat: friend (role ",
            "[info] Game.OnDestroy",
            "[info] ~GameManager was destroyed");
        // The menu and the messages load side by side; the menu opens in the same run either way.
        Assert.Contains("[info] MenuForm: open", first);
        Assert.DoesNotContain(first, l => l.StartsWith("[error]") || l.StartsWith("[stderr]"));

        // What the run left in its data folder: the extracted packs, the downloaded scripts pack, the new data version.
        Assert.Equal(["files.txt", "gameconf.json", "lua.tpk", "res.tpk", "version"], Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("1.0.1", File.ReadAllText(data + "version"));
        Assert.Equal(Md5(P("updates/content/1.0.1/lua.tpk")), Md5(data + "lua.tpk"));
        Assert.Equal(Md5(P("app/StreamingAssets/res.tpk")), Md5(data + "res.tpk"));
        Assert.Single(content.RequestsFor("/1.0.1/lua.tpk"));
        Assert.Empty(content.RequestsFor("/1.0.1/res.tpk"));
        Assert.Equal(2, game.ReceivedWithId(1001).Length); // the demo and its friend
        // The demo's line went out as a ChatSay the server decodes; its broadcast came back with the sender's role.
        Assert.Contains(game.ReceivedWithId(1005), r => ChatSay.Parser.ParseFrom(r.Frame.Body).Text == "hello from Kestrel 1.0.1!");
        var demoRole = ulong.Parse(first.Single(l => l.StartsWith("[info] Game: logged in as 'demo', role ")).Split("role ")[1]);
        Assert.Contains(first, l => l == $"[info] Chat: demo (role {demoRole}): hello from Kestrel 1.0.1!");
        // The console shows texts without their formatting tags.
        Assert.Contains(first, l => l.StartsWith("[info] Chat: friend (role ") && l.EndsWith("): hi demo"));

        string[] second;
        using (var app = new AppSession(P("home"), P("app"), "--headless", "--seconds", "300"))
        {
            app.WaitForLine("Game: logged in as 'demo'", StartUpLimit);
            Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
            second = app.Lines;
        }
        InOrder(second,
            "version=1.0.1&platform=PC",
            "[info] start-up: data version 1.0.1 starts as it is (newest 1.0.1)",
            "[info] Game.OnInitOK: start-up finished, content 1.0.1 (downloaded by the update)");
        Assert.DoesNotContain(second, l => l.Contains("start-up: extracting") || l.Contains("start-up: updating"));
        Assert.Single(content.RequestsFor("/1.0.1/lua.tpk"));
    }
}

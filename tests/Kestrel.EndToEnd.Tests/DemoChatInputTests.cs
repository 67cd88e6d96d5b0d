using Google.Protobuf;
using Kestrel.DevServer.Content;
using Kestrel.DevServer.Game;
using Kestrel.DevServer.Game.Proto;
using Kestrel.Tests;
using Kestrel.Tools.Content;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// The demo in a real window on a display of its own, driven by real OS input (xdotool): a player types
/// a line and clicks Send quickly (press and release inside one frame), then types another and taps
/// Return; the game server receives both lines.
/// </summary>
public sealed class DemoChatInputTests : IDisposable
{
    // The menu's Chat button and the chat form on the demo's 1280 × 720 window (pixels from the top-left).
    private static readonly (int x, int y) ChatButton = (350, 408);
    private static readonly (int x, int y) InputBox = (548, 604);
    private static readonly (int x, int y) SendButton = (1014, 604);

    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-e2e-chat-").FullName;

    private string P(string relative) => Path.Combine(m_Root, relative);

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void A_line_typed_and_sent_with_a_quick_click_or_a_quick_Return_reaches_the_game_server()
    {
        new ContentBuilder(Repo.DemoSource, P("app")).Build(TextWriter.Null);
        new UpdateBuilder(Repo.DemoSource, P("updates")).Build(TextWriter.Null);
        using var content = new ContentServer(P("updates/content"), 0, TextWriter.Null, VersionServiceConfig.Load(P("updates/version-service.json"))).Start();
        using var game = new GameServer(0, TextWriter.Null).Start();
        File.WriteAllText(P("app/StreamingAssets/gameconf.json"),
            $$"""{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "{{game.Port}}", "versionUrl": "{{content.VersionUrl}}" }""");
        // A player who went through the first-run tutorial: the menu answers at once.
        Directory.CreateDirectory(P("home/config/kestrel/Kestrel-Demo"));
        File.WriteAllText(P("home/config/kestrel/Kestrel-Demo/prefs.json"), """{ "demo.tutorialDone": { "int": 1 } }""");
        using var display = VirtualDisplay.Start();
        using var app = new AppSession(P("home"), [P("app"), "--seconds", "240"], [("DISPLAY", display.Name)]);
        app.WaitForLine("MenuForm: open", TimeSpan.FromSeconds(120));
        app.WaitForLine("Chat: demo (role ", TimeSpan.FromSeconds(60)); // the demo's own greeting came back
        var xdo = XdoTool.FindWindow(display, "Kestrel Demo", TimeSpan.FromSeconds(20));
        xdo.Click(ChatButton.x, ChatButton.y);
        app.WaitForLine("ChatForm: open", TimeSpan.FromSeconds(20));

        xdo.Click(InputBox.x, InputBox.y);
        xdo.Type("typed by a player");
        Thread.Sleep(300);
        xdo.Click(SendButton.x, SendButton.y);
        app.WaitForLine("Chat: saying 'typed by a player'", TimeSpan.FromSeconds(20));

        // Sending leaves the field in use: the next line goes straight in, and Return sends it.
        Thread.Sleep(300);
        xdo.Type("and one more");
        Thread.Sleep(300);
        xdo.Tap("Return");
        app.WaitForLine("Chat: saying 'and one more'", TimeSpan.FromSeconds(20));
        app.WaitForLine("): and one more", TimeSpan.FromSeconds(20)); // broadcast back by the server

        var said = game.ReceivedWithId((int)MsgId.ChatSay).Select(r => ChatSay.Parser.ParseFrom(r.Frame.Body).Text).ToArray();
        Assert.Contains("typed by a player", said);
        Assert.Contains("and one more", said);
        Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("[error]"));
    }
}

/*
 * Puts a ScriptedSdk with fixed answers in place of the platform bridge, starts the game through
 * StartupRig, and checks what reached the game, the version server and the log. The bridge has to
 * be set before rig.Start, because start-up reads its first answers in the first frame. Two
 * answers steer the rest: isUseLocalConf chooses between the shipped file and the platform's
 * values, and verify_mode_time is an end time in Unix milliseconds that is compared with the
 * clock.
 */
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Startup;

/// <summary>Where start-up takes its configuration from: the shipped "gameconf.json" or the platform bridge, and verify mode.</summary>
public sealed class ConfigurationTests
{
    [Fact]
    public void The_platform_bridge_decides_local_configuration_and_verify_mode_in_the_first_frame()
    {
        using var rig = new StartupRig().Build();
        rig.StartServer();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var savedClock = GameManager.UtcNowMilliseconds;
        // The clock is frozen at the value the cases are built from, so that "now" and "now - 1"
        // fall exactly on either side of the limit.
        GameManager.UtcNowMilliseconds = () => now;
        // Runs when the method is left, even after a failed assertion, and before the rig is
        // disposed.
        using var restore = new Restore(() => GameManager.UtcNowMilliseconds = savedClock);
        // A null means the bridge has no such key. Missing, empty and "{}" all count as no answer,
        // which gives local configuration and no verify mode. Any other text than "true", such as
        // "yes", turns local configuration off, and an end time that is not a number leaves verify
        // mode off with a warning.
        var cases = new (string? local, string? verifyUntil, bool expectLocal, bool expectVerify)[]
        {
            (null, null, true, false),
            ("", "", true, false),
            ("{}", "{}", true, false),
            ("true", (now - 60_000).ToString(), true, false),
            ("false", (now + 600_000).ToString(), false, true),
            ("yes", "soon", false, false),
            // The end time itself is still inside verify mode; the millisecond after it is not.
            ("true", now.ToString(), true, true),
            ("true", (now - 1).ToString(), true, false),
        };
        foreach (var (local, verifyUntil, expectLocal, expectVerify) in cases)
        {
            var answers = new Dictionary<string, string>();
            if (local != null) answers["isUseLocalConf"] = local;
            if (verifyUntil != null) answers["verify_mode_time"] = verifyUntil;
            SDKInterface.Instance = new ScriptedSdk(answers);
            var gm = rig.Start(updateMode: false);
            rig.RunFrames(1);
            Assert.Equal((expectLocal, expectVerify), (gm.isUseLocalConf, AppConst.VerifyMode));
            Assert.Equal(!expectVerify, Log.enabled);
            // Verify mode has switched this global flag off. It is turned on again so that the
            // next case starts with logging enabled.
            Log.enabled = true;
            rig.Stop();
        }
        Assert.Contains(rig.Warnings, w => w.Contains("verify_mode_time \"soon\" from the platform is not a number"));
    }

    [Fact]
    public void With_configuration_from_the_platform_the_game_gets_its_values_as_compact_JSON_and_the_query_uses_its_service()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        // The shipped configuration names a service that does not exist; the platform's is used.
        File.WriteAllText(Path.Combine(rig.Shipped, "gameconf.json"), """{ "host": "shipped", "port": "1", "versionUrl": "http://127.0.0.1:9/none" }""");
        var sdk = new ScriptedSdk(new()
        {
            ["isUseLocalConf"] = "false",
            ["host"] = "game.example",
            ["verify_host"] = "review.example",
            ["port"] = "",
            ["versionUrl"] = server.VersionUrl!,
            ["channel_id"] = "store&x=1",
            ["FILE_LIST_NAME"] = "{}",
        });
        SDKInterface.Instance = sdk;
        rig.Start();
        rig.RunUntilStarted();
        // The empty port becomes the number 0, and the host is the normal one, because verify_host
        // counts only in verify mode.
        Assert.Contains("SetGameConf {\"host\":\"game.example\",\"port\":0,\"versionUrl\":\"" + server.VersionUrl + "\"}", rig.GameCalls);
        // The values are escaped: the channel cannot add parameters of its own.
        var query = Assert.Single(server.RequestsFor("/version")).Query;
        // "&" becomes %26 and "=" becomes %3D, so the whole text stays the value of channelID.
        Assert.Contains("channelID=store%26x%3D1&", query);
        Assert.Equal("1", Prefs.GetString(GameManager.EXTRACT_SETTING));
        // These two are asked before all other keys, since their answers decide which values are
        // needed.
        Assert.Equal(["isUseLocalConf", "verify_mode_time"], sdk.Asked.Take(2));
    }

    [Fact]
    public void In_verify_mode_nothing_is_asked_and_the_game_gets_the_verify_host()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        // The end time lies ten minutes ahead, so verify mode lasts for the whole test.
        SDKInterface.Instance = new ScriptedSdk(new()
        {
            ["isUseLocalConf"] = "false",
            ["verify_mode_time"] = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 600_000).ToString(),
            ["host"] = "game.example",
            ["verify_host"] = "review.example",
            ["port"] = "7001",
            ["versionUrl"] = "http://127.0.0.1:9/none",
        });
        rig.Start();
        rig.RunUntilStarted();
        Assert.Empty(server.Requests);
        Assert.DoesNotContain(rig.Logs.Lines, l => l.StartsWith("test: "));
        // Logging is off in verify mode, so the calls are read through LuaCalls and not from the
        // log. The port text "7001" arrives as a JSON number, and versionUrl is still handed to
        // the game although nothing is requested from it.
        Assert.Equal(
            ["SetGameVersion 1.0.0 1.0.0", "SetVerify false", "SetGamePlatform PC", """SetGameConf {"host":"review.example","port":7001,"versionUrl":"http://127.0.0.1:9/none"}""", "OnInitOK shipped"],
            StartupRig.LuaCalls());
    }

    [Fact]
    public void A_port_from_the_platform_that_is_not_a_number_stops_start_up_with_an_error()
    {
        using var rig = new StartupRig().Build();
        rig.StartServer();
        // The third character of the port is a letter. Unlike an empty port, which counts as 0,
        // such text ends start-up before the game gets SetGameConf or OnInitOK.
        SDKInterface.Instance = new ScriptedSdk(new() { ["isUseLocalConf"] = "false", ["host"] = "h", ["port"] = "70o1", ["versionUrl"] = "u" });
        rig.Start(updateMode: false);
        rig.RunUntil(() => rig.Errors.Any(e => e.Contains("the game server port \"70o1\" from the platform is not a whole number")), "the port error");
        Assert.False(GameManager.initialize);
        Assert.DoesNotContain(rig.GameCalls, c => c.StartsWith("SetGameConf") || c.StartsWith("OnInitOK"));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/*
 * Checks the command line of the game server in two ways: bad arguments are passed to
 * DevServerCommand.Run inside the test process, and the working command is started as a real child
 * process. The second test learns the port from the child's first output line, logs in through
 * FrameClient, follows the log and then kills the child.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Kestrel.DevServer.Game;
using Kestrel.DevServer.Game.Proto;

namespace Kestrel.DevServer.Tests.Game;

public class GameServerCommandTests
{
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "x")]
    [InlineData("--verbose")]
    public void Bad_arguments_print_the_usage(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Exit code 2 marks wrong usage, and the usage text goes to the error writer, not to the
        // normal output.
        Assert.Equal(2, DevServerCommand.Run(["game", .. args], output, error));
        Assert.Contains("usage: Kestrel.DevServer game [--port N]", error.ToString());
    }

    [Fact]
    public async Task The_game_command_serves_logs_what_it_receives_and_dies_with_its_process()
    {
        var dll = typeof(GameServer).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", [dll, "game"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        try
        {
            // No port is passed, so this line is the only source of the number. Null means the
            // output ended early; the empty text then fails the match with a readable message.
            var listening = await ReadLine(process) ?? "";
            var match = Regex.Match(listening, @"^game: game server listening on 127\.0\.0\.1:(\d+)$");
            Assert.True(match.Success, "unexpected first line: " + listening);
            int port = int.Parse(match.Groups[1].Value);

            using var client = new FrameClient(port);
            client.Send((int)MsgId.LoginReq, new LoginRequest { Account = "cli" });
            Assert.True(LoginReply.Parser.ParseFrom(client.Receive().Body).Ok);

            var lines = new List<string>();
            string? line;
            // Reading stops at the login line because the child keeps running and its output would
            // not end by itself. The received frame is expected in the log before that line.
            while ((line = await ReadLine(process)) != null)
            {
                lines.Add(line);
                if (line.Contains("logged in as 'cli'")) break;
            }
            Assert.Contains(lines, l => l.Contains("recv id=1001 (LoginReq)") && l.Contains("\"account\": \"cli\""));

            process.Kill();
            // The child had no chance to shut down in order, so the connection must end through
            // the death of its process alone.
            Assert.True(client.ReadsEnd());
        }
        finally
        {
            // A failed check above must not leave a server running, so the child is killed here
            // unless it is already gone.
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
    }

    // A server that never prints must fail the test, not hang it.
    private static Task<string?> ReadLine(Process process) =>
        process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
}

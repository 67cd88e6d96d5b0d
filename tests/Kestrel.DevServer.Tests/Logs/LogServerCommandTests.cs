/*
 * Checks the logs command from its arguments to its console lines. The usage and taken-port cases
 * call the command inside the test process and judge it by its exit code and error writer. The
 * last case starts the built assembly under dotnet, since it needs real standard input and output:
 * the child's first line gives the port, a BareLogClient connects there as a game, and console and
 * socket are then checked in turn. Output is read forward only, so the checks must follow the
 * order in which the server prints.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Kestrel.DevServer.Logs;

namespace Kestrel.DevServer.Tests.Logs;

public class LogServerCommandTests
{
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "99999")]
    [InlineData("--host", "0.0.0.0")]
    public void Bad_arguments_print_the_usage(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, DevServerCommand.Run(["logs", .. args], new StringWriter(), error));
        Assert.Contains("usage: Kestrel.DevServer logs [--port N]", error.ToString());
    }

    [Fact]
    public void A_taken_port_is_reported()
    {
        // Port 0 lets the system pick a free port, which this listener then holds, so the
        // command's own attempt to listen there has to fail.
        var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
            var error = new StringWriter();
            // Should the port be taken after all, the server would run: the time-out ends it.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            Assert.Equal(1, LogServerCommand.Run(["--port", port.ToString()], TextReader.Null, new StringWriter(), error, stop.Token));
            Assert.StartsWith($"logs: cannot listen on 127.0.0.1:{port}", error.ToString());
        }
        finally
        {
            taken.Stop();
        }
    }

    [Fact]
    public async Task The_logs_command_prints_entries_and_sends_each_typed_line_as_a_command()
    {
        var dll = typeof(LogServer).Assembly.Location;
        var start = new ProcessStartInfo("dotnet", [dll, "logs", "--port", "0"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        try
        {
            // End of output gives null; the empty string turns that into a failed match with a
            // message.
            var listening = await ReadLine(process) ?? "";
            var match = Regex.Match(listening, @"^logs: listening on 127\.0\.0\.1:(\d+)$");
            Assert.True(match.Success, "unexpected first line: " + listening);
            using var game = new BareLogClient(int.Parse(match.Groups[1].Value));
            game.Write(LogFrame.EncodeEntry("a warning from the game", "", "Warning"));
            Assert.Contains("#1 [Warning] a warning from the game", await ReadUntil(process, "[Warning]"));

            await process.StandardInput.WriteLineAsync("gm additem 1001 5");
            await process.StandardInput.FlushAsync();
            Assert.Equal((1, (ushort)1, "gm additem 1001 5"), game.ReadCommand());
            Assert.Contains("logs: sent 'gm additem 1001 5' to 1 game", await ReadUntil(process, "sent"));

            process.Kill();
            Assert.True(game.ReadsEnd());
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
    }

    /// <summary>
    /// Lines before the match are dropped, so a later call cannot find them. At the end of output
    /// the empty result makes the caller's Contains check fail. The time-out in ReadLine applies to
    /// each line, not to the whole search.
    /// </summary>
    private static async Task<string> ReadUntil(Process process, string part)
    {
        string? line;
        while ((line = await ReadLine(process)) != null)
            if (line.Contains(part)) return line;
        return "";
    }

    // A server that never prints must fail the test, not hang it.
    private static Task<string?> ReadLine(Process process) =>
        process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
}

/*
 * Tests the `content` sub-command in two ways. Failing runs call DevServerCommand.Run in-process
 * with string writers, so exit code and error text can be checked directly. The successful run
 * starts the server as a child process, learns its port from the first output line, sends
 * requests, checks the log lines and kills it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Kestrel.DevServer.Content;

namespace Kestrel.DevServer.Tests.Content;

public class ContentServerCommandTests
{
    /// <summary>
    /// The first value of a row is the expected text and the rest become the arguments, so the
    /// fourth row runs `content` alone. Port 70000 is above the TCP maximum of 65535.
    /// </summary>
    [Theory]
    [InlineData("usage: Kestrel.DevServer content --root DIR", "--port", "1")]
    [InlineData("usage: Kestrel.DevServer content --root DIR", "--root", "x", "--port", "70000")]
    [InlineData("usage: Kestrel.DevServer content --root DIR", "--root")]
    [InlineData("content: --root is required")]
    [InlineData("content: the folder /no/such/folder does not exist", "--root", "/no/such/folder")]
    public void Bad_arguments_say_what_is_wrong(string message, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.NotEqual(0, DevServerCommand.Run(["content", .. args], output, error));
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void A_bad_version_configuration_stops_the_command_with_its_reason()
    {
        var root = Directory.CreateTempSubdirectory("kestrel-content-cmd-");
        try
        {
            // Only CurrentVersion is malformed, with one part instead of three, so the message has
            // to name that setting.
            var config = Path.Combine(root.FullName, "version.json");
            File.WriteAllText(config, """{ "CurrentVersion": "1", "LastForceVersion": "1.0.0" }""");
            var error = new StringWriter();
            Assert.Equal(1, DevServerCommand.Run(["content", "--root", root.FullName, "--version-config", config], new StringWriter(), error));
            Assert.Contains("\"CurrentVersion\" must be a version a.b.c", error.ToString());
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task The_content_command_serves_files_and_versions_and_logs_them()
    {
        var root = Directory.CreateTempSubdirectory("kestrel-content-cmd-");
        Process? process = null;
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "1.0.1"));
            File.WriteAllText(Path.Combine(root.FullName, "1.0.1", "pakversion.json"), """{"files":[]}""");
            var config = Path.Combine(root.FullName, "version.json");
            File.WriteAllText(config, """{ "CurrentVersion": "1.0.1", "LastForceVersion": "1.0.0" }""");
            var dll = typeof(ContentServer).Assembly.Location;
            // No --port is passed, so the test takes the port from the server's first line instead
            // of assuming one.
            process = Process.Start(new ProcessStartInfo("dotnet", [dll, "content", "--root", root.FullName, "--version-config", config])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // A null line means the process closed its output; the empty string then fails the
            // match below with a readable message.
            var listening = await ReadLine(process) ?? "";
            var match = Regex.Match(listening, @"^content: listening on http://127\.0\.0\.1:(\d+)/ serving .*, version service at /version$");
            Assert.True(match.Success, "unexpected first line: " + listening);
            var baseUrl = $"http://127.0.0.1:{match.Groups[1].Value}/";

            // Bypasses any configured proxy, so the loopback requests reach the child process
            // directly.
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
            var reply = await http.GetStringAsync(baseUrl + "version?channelID=1&packageID=p&version=1.0.0&platform=Linux&r=2");
            Assert.Contains($"\"UpdateUrl\":\"{baseUrl}\"", reply);
            Assert.Equal("""{"files":[]}""", await http.GetStringAsync(baseUrl + "1.0.1/pakversion.json"));

            var lines = new List<string>();
            string? line;
            while ((line = await ReadLine(process)) != null)
            {
                // Stops at the file request's line, because the server is still running and
                // another read would wait until the 20-second timeout.
                lines.Add(line);
                if (line.Contains("pakversion.json")) break;
            }
            Assert.Contains(lines, l => l.StartsWith("content: GET /version?channelID=1") && l.Contains("-> 1.0.1, force 1.0.0"));
            // The 12 bytes are the length of {"files":[]} as written above.
            Assert.Contains(lines, l => l.StartsWith("content: GET /1.0.1/pakversion.json -> 200, 12 of 12 bytes sent"));
        }
        finally
        {
            // The child is stopped and waited for before the folder it serves is deleted. It is
            // null if the test failed before starting it.
            if (process is { HasExited: false }) process.Kill();
            process?.WaitForExit();
            process?.Dispose();
            root.Delete(recursive: true);
        }
    }

    // A server that never prints must fail the test, not hang it.
    private static Task<string?> ReadLine(Process process) =>
        process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
}

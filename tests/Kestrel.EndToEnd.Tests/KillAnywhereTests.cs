using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Kestrel.DevServer.Content;
using Kestrel.DevServer.Game;
using Kestrel.Tools.Content;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// The demo application killed (SIGKILL, nothing of its own clean-up runs) at random moments of its
/// first-run extraction and of its update, then started again: every second run ends with a complete
/// data folder, every file as the newest version file lists it, and the game started, with no repair.
/// </summary>
public sealed class KillAnywhereTests : IDisposable
{
    private const int Runs = 20;
    private static readonly TimeSpan StartUpLimit = TimeSpan.FromSeconds(90);
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-e2e-kill-").FullName;

    private string P(string relative) => Path.Combine(m_Root, relative);

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    [Fact]
    public void Killed_anywhere_in_extraction_or_update_the_next_start_completes_the_data_folder_and_starts_the_game()
    {
        new ContentBuilder(Repo.DemoSource, P("app")).Build(TextWriter.Null);
        new UpdateBuilder(Repo.DemoSource, P("updates")).Build(TextWriter.Null);
        using var content = new ContentServer(P("updates/content"), 0, TextWriter.Null,
            VersionServiceConfig.Load(P("updates/version-service.json"))).Start();
        // The update's download is spread over about half a second, so that kills land inside it.
        content.AddFault("/1.0.1/lua.tpk", ContentFault.Slow(256, TimeSpan.FromMilliseconds(20)));
        using var game = new GameServer(0, TextWriter.Null).Start();
        File.WriteAllText(P("app/StreamingAssets/gameconf.json"),
            $$"""{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "{{game.Port}}", "versionUrl": "{{content.VersionUrl}}" }""");
        var newest = JsonDocument.Parse(File.ReadAllText(P("updates/content/1.0.1/pakversion.json"))).RootElement.GetProperty("files")
            .EnumerateArray().Select(e => (file: e.GetProperty("file").GetString()!.TrimStart('/'), md5: e.GetProperty("md5").GetString()!)).ToArray();

        // Where the kill lands: from the start of the phase's first line to a little past its last.
        var cases = Enumerable.Range(0, Runs).Select(i => ("extraction", i)).Concat(Enumerable.Range(0, Runs).Select(i => ("update", i))).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var cutShort = new System.Collections.Concurrent.ConcurrentBag<string>();
        var random = new Random(17);
        var delays = cases.Select(_ => random.NextDouble()).ToArray();
        Parallel.For(0, cases.Length, new ParallelOptions { MaxDegreeOfParallelism = 5 }, k =>
        {
            var (phase, i) = cases[k];
            string home = P($"home-{phase}-{i}");
            try
            {
                if (RunKilled(home, phase, delays[k])) cutShort.Add(phase);
                string data = Path.Combine(home, "data", "kestrel-demo") + "/";
                using (var again = new AppSession(home, P("app"), "--headless", "--seconds", "120"))
                {
                    again.WaitForLine("Game.OnInitOK: start-up finished, content 1.0.1", StartUpLimit);
                    again.Kill();
                    if (again.Lines.Any(l => l.Contains("extraction failed", StringComparison.Ordinal) || l.Contains("update failed", StringComparison.Ordinal)))
                        failures.Add($"{phase} {i}: the second run reported a failure:\n{again.Output}");
                }
                var problem = CheckDataFolder(data, newest);
                if (problem != null) failures.Add($"{phase} {i} (kill at {delays[k]:0.00} of the phase): {problem}");
            }
            catch (Exception e)
            {
                failures.Add($"{phase} {i}: {e.Message}");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
        // Most kills landed inside their phase, not after it.
        Assert.True(cutShort.Count(p => p == "extraction") >= Runs / 2, $"{cutShort.Count(p => p == "extraction")} kills cut the extraction short");
        Assert.True(cutShort.Count(p => p == "update") >= Runs / 2, $"{cutShort.Count(p => p == "update")} kills cut the update short");
    }

    /// <summary>Starts the application on a fresh home and kills it at <paramref name="at"/> (0 to 1) of the phase;
    /// true when the phase had not finished.</summary>
    private bool RunKilled(string home, string phase, double at)
    {
        using var app = new AppSession(home, P("app"), "--headless", "--seconds", "120");
        // Extraction runs from the start line (a second's pause, the clearing, the copies, the list) to the version query;
        // the update from its first line to a little after the slowed download.
        app.WaitForLine(phase == "extraction" ? "start-up: data folder " : "start-up: updating to ", StartUpLimit);
        double window = phase == "extraction" ? 1.6 : 0.9;
        Thread.Sleep(TimeSpan.FromSeconds(at * window));
        app.Kill();
        string end = phase == "extraction" ? "start-up: extraction finished" : "start-up: update finished";
        return !app.Lines.Any(l => l.Contains(end, StringComparison.Ordinal));
    }

    private string? CheckDataFolder(string data, (string file, string md5)[] newest)
    {
        if (!Directory.Exists(data)) return "no data folder";
        string[] files = [.. Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        string[] expected = ["files.txt", "gameconf.json", "lua.tpk", "res.tpk", "version"];
        if (!files.SequenceEqual(expected)) return "the data folder holds " + string.Join(", ", files);
        if (File.ReadAllText(data + "version") != "1.0.1") return "the data version is " + File.ReadAllText(data + "version");
        foreach (var (file, md5) in newest)
            if (Md5(data + file) != md5) return $"{file} does not have the MD5 {md5} of the version file";
        foreach (var shipped in new[] { "res.tpk", "files.txt" })
            if (Md5(data + shipped) != Md5(P("app/StreamingAssets/" + shipped))) return $"{shipped} is not the shipped one";
        return null;
    }
}

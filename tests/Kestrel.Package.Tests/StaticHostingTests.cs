using System.Security.Cryptography;
using Kestrel.EndToEnd.Tests;
using Kestrel.Tools.Content;

namespace Kestrel.Package.Tests;

/// <summary>
/// The folder that `kestrel content updates` writes, served as it is by nginx, is the whole update
/// service: the game asks for the static version reply, downloads the new version's files, and a
/// download cut half-way continues with a range request in the next run (or starts over when the
/// server sends whole files only).
/// </summary>
public sealed class StaticHostingTests : IDisposable
{
    private static readonly TimeSpan StartUpLimit = TimeSpan.FromSeconds(90);
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-static-").FullName;

    private string P(string relative) => Path.Combine(m_Root, relative);

    private string Data => P("home/data/kestrel-demo/");

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>The demo's application folder, pointed at a version reply, and its updates as a static site.</summary>
    private void BuildDemo(string versionUrl)
    {
        new ContentBuilder(Repo.DemoSource, P("app")).Build(TextWriter.Null);
        new UpdateBuilder(Repo.DemoSource, P("site")).Build(TextWriter.Null);
        // No game server: the update is what is looked at here.
        File.WriteAllText(P("app/StreamingAssets/gameconf.json"),
            $$"""{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "1", "versionUrl": "{{versionUrl}}" }""");
    }

    private AppSession Start(params (string name, string value)[] environment) =>
        new(P("home"), [P("app"), "--headless", "--seconds", "120"], environment);

    private void AssertUpdated(AppSession app)
    {
        app.WaitForLine("[info] start-up: update finished: data version 1.0.1", StartUpLimit);
        app.WaitForLine("Game.OnInitOK: start-up finished, content 1.0.1 (downloaded by the update)", StartUpLimit);
        Assert.Equal("1.0.1", File.ReadAllText(Data + "version"));
        Assert.Equal(Md5(P("site/content/1.0.1/lua.tpk")), Md5(Data + "lua.tpk"));
        Assert.False(File.Exists(Data + "lua.tpk.download"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_download_cut_half_way_continues_in_the_next_run_from_a_static_host(bool acceptRanges)
    {
        int port = NginxServer.FreePort();
        BuildDemo($"http://127.0.0.1:{port}/version.json");
        string pack = "/content/1.0.1/lua.tpk";
        long packLength = new FileInfo(P("site" + pack)).Length;

        // First run: the server sends 4 KB a second, and the game is killed with part of the pack on disk.
        using (var slow = new NginxServer(P("site"), port, bytesPerSecond: 4096))
        using (var app = Start())
        {
            app.WaitForLine("[info] start-up: updating to 1.0.1: 1 files, ", StartUpLimit);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (PartialLength() < packLength / 4 && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
            app.Kill();
        }
        long cutAt = PartialLength();
        Assert.InRange(cutAt, packLength / 4, packLength - 1);
        Assert.Equal("1.0.0", File.ReadAllText(Data + "version"));

        // Second run, same address, the server at full speed.
        using (var server = new NginxServer(P("site"), port, acceptRanges))
        using (var app = Start())
        {
            AssertUpdated(app);
            Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
            var asked = server.AccessLog().Where(l => l.StartsWith(pack + " ", StringComparison.Ordinal)).ToArray();
            string expected = acceptRanges
                ? $"{pack} 206 \"bytes={cutAt}-\" {packLength - cutAt}"   // only the rest
                : $"{pack} 200 \"bytes={cutAt}-\" {packLength}";          // the whole file, from the first byte
            Assert.Equal([expected], asked);
        }
    }

    [Fact]
    public void An_update_over_https_needs_the_servers_certificate_to_be_trusted()
    {
        int port = NginxServer.FreePort();
        BuildDemo($"https://127.0.0.1:{port}/version.json");
        var (certificate, key) = TestCertificate.Write(P("tls"), "127.0.0.1");
        using var server = new NginxServer(P("site"), port, tls: (certificate, key));

        // Not trusted: the query fails on the certificate and is asked again, nothing is downloaded.
        using (var app = Start())
        {
            var failed = app.WaitForLine("[warning] version query failed: ", StartUpLimit);
            Assert.Contains("SSL", failed, StringComparison.OrdinalIgnoreCase);
            app.Kill();
        }
        Assert.DoesNotContain(server.AccessLog(), l => l.Contains("lua.tpk", StringComparison.Ordinal));

        // Trusted the way OpenSSL is told on Linux: SSL_CERT_FILE names the bundle of trusted roots.
        using (var app = Start(("SSL_CERT_FILE", certificate)))
        {
            AssertUpdated(app);
            Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
        }
        Assert.Contains("/content/1.0.1/lua.tpk 200 \"-\" " + new FileInfo(P("site/content/1.0.1/lua.tpk")).Length, server.AccessLog());
    }

    private long PartialLength()
    {
        var path = Data + "lua.tpk.download";
        return File.Exists(path) ? new FileInfo(path).Length : 0;
    }
}

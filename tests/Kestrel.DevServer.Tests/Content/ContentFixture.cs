using Kestrel.DevServer.Content;

namespace Kestrel.DevServer.Tests.Content;

/// <summary>A served temporary folder with a few files, a running server on a free loopback port and its log.</summary>
public sealed class ContentFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kestrel-content-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter m_Log = new();
    // The server writes through this wrapper, which locks on itself; reads take the same lock.
    private readonly TextWriter m_SyncLog;
    public readonly ContentServer Server;
    public readonly byte[] Big;

    public ContentFixture(VersionServiceConfig? version = null)
    {
        Directory.CreateDirectory(Path.Combine(Root, "1.0.1", "sub"));
        Big = new byte[300_000];
        new Random(7).NextBytes(Big);
        File.WriteAllBytes(Path.Combine(Root, "1.0.1", "big.bin"), Big);
        File.WriteAllText(Path.Combine(Root, "1.0.1", "fileversion.json"), """{"files":[]}""");
        File.WriteAllText(Path.Combine(Root, "1.0.1", "sub", "ten.txt"), "0123456789");
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "kestrel-content-outside.txt"), "outside");
        m_SyncLog = TextWriter.Synchronized(m_Log);
        Server = new ContentServer(Root, 0, m_SyncLog, version).Start();
    }

    public string LogText
    {
        get { lock (m_SyncLog) return m_Log.ToString(); }
    }

    /// <summary>Waits for a line containing <paramref name="text"/>: the server logs a request once it has answered it, which may be after the client has read the answer.</summary>
    public void AssertLogged(string text)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!LogText.Contains(text, StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.Contains(text, LogText);
    }

    public HttpClient Client() => new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(20) };

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

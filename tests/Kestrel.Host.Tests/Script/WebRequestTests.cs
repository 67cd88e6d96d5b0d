/*
 * Tests the WWW request class and Util.WWWDataWithUrlAndData against a real HTTP server on
 * loopback. LoopbackHttpServer answers from a background task, and xUnit shares one instance among
 * the tests of the class. A test creates a request, then WaitDone or a similar loop runs engine
 * frames until it finishes or a deadline passes. The path picks the server's behaviour: "missing"
 * gives a 404, "slow" is left unanswered, and other paths echo the request, so the reply shows
 * what was really sent.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrel.Engine;
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Script;

/// <summary>A real HTTP server on loopback: echoes POST bodies, answers 404, or never answers.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener m_Listener = new();
    private readonly CancellationTokenSource m_Stop = new();
    private readonly List<HttpListenerContext> m_Held = [];

    public LoopbackHttpServer()
    {
        // HttpListener needs a definite port, so a probe bound to port 0 lets the system choose a
        // free one. The block closes the probe before the listener takes that port over.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_Listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    private async Task Serve()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener in Dispose makes the pending wait throw; these exceptions are
            // the normal way out of the loop.
            try { context = await m_Listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var request = context.Request;
            if (request.Url!.AbsolutePath == "/slow")
            {
                // Keeping the context holds the connection open while the loop goes on to other
                // requests. The lock is needed because Dispose walks the list from another thread.
                lock (m_Held) m_Held.Add(context); // never answered
                continue;
            }
            using var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body);
            var response = context.Response;
            byte[] reply;
            if (request.Url.AbsolutePath == "/missing")
            {
                response.StatusCode = 404;
                reply = "no such page"u8.ToArray();
            }
            else
            {
                // The body is appended as raw bytes after the method, content type and byte count,
                // so an encoding mistake by the client stays visible. Posting "x=1" ends in "3
                // x=1".
                reply = Encoding.UTF8.GetBytes($"{request.HttpMethod} {request.ContentType} {body.Length} ").Concat(body.ToArray()).ToArray();
            }
            response.ContentLength64 = reply.Length;
            await response.OutputStream.WriteAsync(reply);
            response.Close();
        }
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        // Aborts the parked requests, which would otherwise keep their clients waiting.
        lock (m_Held) foreach (var c in m_Held) c.Response.Abort();
        m_Listener.Close();
    }
}

public sealed class WebRequestTests : HostTest, IClassFixture<LoopbackHttpServer>
{
    private readonly LoopbackHttpServer m_Server;

    public WebRequestTests(LoopbackHttpServer server) => m_Server = server;

    /// <summary>
    /// Frames have to run while waiting, and the short sleep leaves time for the network work. The
    /// deadline turns a hang into a failed assertion.
    /// </summary>
    private static void WaitDone(WWW www, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!www.isDone && DateTime.UtcNow < until)
        {
            RunFrames(1);
            Thread.Sleep(2);
        }
        Assert.True(www.isDone, "the request never finished");
    }

    [Fact]
    public void WWWDataWithUrlAndData_posts_the_UTF8_bytes_of_the_data()
    {
        // The text is 33 UTF-16 units but 36 bytes, since ü takes two bytes and the emoji four, so
        // a length counted in characters would fail.
        string data = "name=kestrel&city=Zürich&emoji=🦅";
        var www = Util.WWWDataWithUrlAndData(m_Server.Url("agree"), data);
        Assert.False(www.isDone);
        Assert.Null(www.error);
        WaitDone(www);
        int length = Encoding.UTF8.GetByteCount(data);
        Assert.Null(www.error);
        Assert.Equal(200, www.responseCode);
        Assert.Equal($"POST application/x-www-form-urlencoded {length} {data}", www.text);
        // Empty data must still go out as a POST with the form content type and a length of 0.
        Assert.Equal("POST application/x-www-form-urlencoded 0 ", Wait(Util.WWWDataWithUrlAndData(m_Server.Url("empty"), "")).text);
    }

    private static WWW Wait(WWW www)
    {
        WaitDone(www);
        return www;
    }

    [Fact]
    public void A_routine_resumes_once_the_request_is_done()
    {
        var owner = new GameObject("Owner").AddComponent<RoutineHost>();
        string? seen = null;
        // The local variable is set only after the yield, so a filled value proves that the engine
        // resumed the routine, and the text proves that the reply was complete by then.
        IEnumerator Routine()
        {
            var www = Util.WWWDataWithUrlAndData(m_Server.Url("routine"), "x=1");
            yield return www;
            seen = www.text;
        }
        owner.StartCoroutine(Routine());
        var until = DateTime.UtcNow.AddSeconds(10);
        while (seen is null && DateTime.UtcNow < until)
        {
            RunFrames(1);
            Thread.Sleep(2);
        }
        Assert.Equal("POST application/x-www-form-urlencoded 3 x=1", seen);
    }

    [Fact]
    public void Failures_finish_with_an_error_not_a_hang()
    {
        var missing = Wait(Util.WWWDataWithUrlAndData(m_Server.Url("missing"), "a"));
        Assert.Equal(404, missing.responseCode);
        Assert.StartsWith("HTTP 404", missing.error);
        Assert.Equal("no such page", missing.text);

        // The server holds "slow" open, so only the limit of 0.3 s can end this request.
        var slow = Wait(new WWW(m_Server.Url("slow"), [1], null, 0.3f));
        Assert.Equal("timed out after 0.3 s", slow.error);

        // Nothing listens on this port any more, so the connection fails: there is an error and
        // the bytes are empty, not null.
        var refused = Wait(new WWW($"http://127.0.0.1:{FreePort()}/", [1]));
        Assert.NotNull(refused.error);
        Assert.Empty(refused.bytes);

        var notHttp = Wait(new WWW("ftp://example.com/x", [1]));
        Assert.Contains("not an http, https or file address", notHttp.error);

        // Disposing a request that is still running must also bring it to the done state, with
        // "aborted" as its error.
        var aborted = new WWW(m_Server.Url("slow"));
        aborted.Dispose();
        Assert.Equal("aborted", Wait(aborted).error);
    }

    [Fact]
    public void File_addresses_and_paths_are_read_from_disk()
    {
        using var dir = new TempDir();
        // The byte order mark takes three bytes: the text drops it, while the bytes keep it, 3 + 5
        // = 8. The space in the name tests both the escaped address and the plain one.
        var path = dir.Write("data/hello world.txt", "\uFEFFhello"u8.ToArray());
        Assert.Equal("hello", Wait(new WWW(new Uri(path).AbsoluteUri)).text);
        Assert.Equal("hello", Wait(new WWW("file://" + path)).text);
        Assert.Equal(8, Wait(new WWW(path)).bytes.Length);
        var missing = Wait(new WWW("file://" + dir["none.txt"]));
        Assert.NotNull(missing.error);
    }

    /// <summary>
    /// The listener is closed on return, so the port is unused when the caller gets it.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private sealed class RoutineHost : Behaviour;
}

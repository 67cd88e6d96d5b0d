/*
 * Checks the faults the content server plays on its responses: slow bodies, stalls, cut
 * connections and refusals. Each test creates its own ContentFixture, sets a fault for a path with
 * AddFault or asks for one in the query, and compares what the client received with what was
 * expected. The AddFault tests go through an HTTP client, the query test through RawHttp. Tests
 * that look at the server's Requests first call WaitUntil, because a client holding its response
 * does not prove that the record is complete.
 */
using System.Diagnostics;
using System.Net;
using Kestrel.DevServer.Content;

namespace Kestrel.DevServer.Tests.Content;

/// <summary>The misbehaviours the server plays for tests, set per path or asked for in the query.</summary>
public class FaultTests
{
    [Fact]
    public async Task A_trickle_sends_every_byte_in_small_steps()
    {
        using var f = new ContentFixture();
        f.Server.AddFault("/1.0.1/sub/ten.txt", ContentFault.Slow(2, TimeSpan.FromMilliseconds(100)));
        using var http = f.Client();
        var clock = Stopwatch.StartNew();
        // ResponseHeadersRead returns before the body has arrived. The default option would buffer
        // all ten bytes first, and the reads below could no longer show the steps.
        using var response = await http.GetAsync(f.Server.Url("1.0.1/sub/ten.txt"), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var reads = new List<int>();
        var buffer = new byte[100];
        int n;
        while ((n = await body.ReadAsync(buffer)) > 0) reads.Add(n);

        Assert.Equal(10, reads.Sum());
        // Five steps of two bytes; a reader held up on a busy machine may take two steps in one read.
        Assert.True(reads.Count >= 3, $"the body came in {reads.Count} reads");
        // Five steps have four gaps of 100 ms between them, 400 ms in all; the bound of 350 ms
        // leaves some slack for timers.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(350));
        f.AssertLogged("[slow 2 bytes every 100 ms]");
    }

    [Fact]
    public async Task A_stall_holds_the_body_part_way_and_then_finishes_it()
    {
        using var f = new ContentFixture();
        f.Server.AddFault("/1.0.1/big.bin", ContentFault.Stall(TimeSpan.FromMilliseconds(800), afterBytes: 1000), times: 1);
        using var http = f.Client();

        using var response = await http.GetAsync(f.Server.Url("1.0.1/big.bin"), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var first = new byte[1000];
        await body.ReadExactlyAsync(first);
        // The clock starts only once the 1000 bytes before the stall are in, so it measures the
        // pause alone. The server may already be some way into its 800 ms by then, hence the lower
        // bound of 600 ms.
        var clock = Stopwatch.StartNew();
        var rest = new MemoryStream();
        await body.CopyToAsync(rest);

        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(600), $"the rest came after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(f.Big, first.Concat(rest.ToArray()).ToArray());
        // The fault was for one request only.
        Assert.Equal(f.Big, await http.GetByteArrayAsync(f.Server.Url("1.0.1/big.bin")));
        Assert.True(f.Server.WaitUntil(s => s.Requests.Length == 2, TimeSpan.FromSeconds(5)));
        // OfType drops the null of the second request, which had no fault, so the list holds one
        // Stall although two requests were recorded.
        Assert.Equal([ContentFaultKind.Stall], f.Server.Requests.Select(r => r.Fault?.Kind).OfType<ContentFaultKind>());
    }

    [Fact]
    public async Task A_drop_closes_the_connection_mid_body_and_the_record_says_so()
    {
        using var f = new ContentFixture();
        f.Server.AddFault("/1.0.1/big.bin", ContentFault.Drop(), times: 1);
        using var http = f.Client();

        var error = await Assert.ThrowsAnyAsync<Exception>(() => http.GetByteArrayAsync(f.Server.Url("1.0.1/big.bin")));
        // The cut can surface as either type, depending on the layer of the client that notices
        // it, so both are accepted.
        Assert.True(error is HttpRequestException or IOException, error.GetType().Name);
        Assert.True(f.Server.WaitUntil(s => s.Requests.Length == 1, TimeSpan.FromSeconds(5)));
        var record = f.Server.Requests[0];
        // Drop() without an argument cuts after half the body: 150000 of 300000 bytes. The longer
        // BodyLength shows that the full size is recorded even though the response stayed
        // incomplete.
        Assert.Equal(("dropped", 150_000L, 300_000L, false), (record.Outcome, record.BytesSent, record.BodyLength, record.Complete));
        f.AssertLogged("150000 of 300000 bytes dropped [drop after half bytes]");
        Assert.Equal(f.Big, await http.GetByteArrayAsync(f.Server.Url("1.0.1/big.bin")));
    }

    [Fact]
    public async Task Refusals_can_be_set_for_a_number_of_requests()
    {
        using var f = new ContentFixture();
        // Each count belongs to its own path: two requests for ten.txt fail and the third
        // succeeds, while fileversion.json fails only once.
        f.Server.AddFault("/1.0.1/sub/ten.txt", ContentFault.NotFound, times: 2);
        f.Server.AddFault("/1.0.1/fileversion.json", ContentFault.ServerError, times: 1);
        using var http = f.Client();

        async Task<HttpStatusCode> Status(string path)
        {
            using var r = await http.GetAsync(f.Server.Url(path));
            return r.StatusCode;
        }
        Assert.Equal(HttpStatusCode.NotFound, await Status("1.0.1/sub/ten.txt"));
        Assert.Equal(HttpStatusCode.NotFound, await Status("1.0.1/sub/ten.txt"));
        Assert.Equal(HttpStatusCode.OK, await Status("1.0.1/sub/ten.txt"));
        Assert.Equal(HttpStatusCode.InternalServerError, await Status("1.0.1/fileversion.json"));
        Assert.Equal(HttpStatusCode.OK, await Status("1.0.1/fileversion.json"));
        // Without a times argument the fault is not limited to one request, so the 200 below can
        // only come from ClearFaults.
        f.Server.AddFault("/1.0.1/big.bin", ContentFault.NotFound);
        f.Server.ClearFaults();
        Assert.Equal(HttpStatusCode.OK, await Status("1.0.1/big.bin"));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Server.AddFault("/x", ContentFault.NotFound, times: 0));
    }

    [Theory]
    [InlineData("?fault=404", 404, null)]
    [InlineData("?fault=500", 500, null)]
    [InlineData("?fault=drop&after=4", 200, "dropped")]
    [InlineData("?fault=stall&after=2&delay=50", 200, "sent")]
    [InlineData("?fault=slow&chunk=3&delay=10", 200, "sent")]
    [InlineData("?fault=sometimes", 400, null)]
    [InlineData("?fault=drop&after=-1", 400, null)]
    [InlineData("?fault=stall&delay=soon", 400, null)]
    public void A_request_can_ask_for_a_fault_in_its_query(string query, int status, string? outcome)
    {
        using var f = new ContentFixture();
        using var raw = new RawHttp(f.Server.Port);
        // Query faults leave the file's own path unchanged. A drop is still recorded with status
        // 200, since the status goes out before the body is cut; a fault name or number that
        // cannot be understood gives 400 instead of being ignored.
        raw.Write($"GET /1.0.1/sub/ten.txt{query} HTTP/1.1\r\nHost: t\r\n\r\n");
        if (outcome == "dropped")
        {
            // Only 4 of the 10 announced bytes arrive, so RawHttp still waits for the rest when
            // the connection ends, and its read throws.
            Assert.Throws<IOException>(() => raw.Read());
        }
        else
        {
            var response = raw.Read();
            Assert.Equal(status, response.Status);
            // Stalled and slow bodies must still be complete: Read collects as many bytes as
            // Content-Length announces, however they are spread over time.
            if (status == 200) Assert.Equal("0123456789", response.Text);
            if (status == 400) Assert.NotEmpty(response.Text);
        }
        Assert.True(f.Server.WaitUntil(s => s.Requests.Length == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal(status, f.Server.Requests[0].Status);
        if (outcome != null) Assert.Equal(outcome, f.Server.Requests[0].Outcome);
    }
}

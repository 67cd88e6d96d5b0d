/*
 * Checks how the content server answers requests for files: whole files, byte ranges, several
 * requests on one connection, paths outside the served folder and malformed requests. Each test
 * starts its own ContentFixture, which supplies the server, the served files and the log. The
 * first test uses an ordinary HTTP client; the others use RawHttp, since they depend on exact
 * bytes or on staying on one connection. Many checks therefore depend on order: a response that is
 * too long or too short would spoil the next Read on the same socket.
 */
using System.Net;
using System.Security.Cryptography;

namespace Kestrel.DevServer.Tests.Content;

/// <summary>Files by path: lengths, ranges, kept-alive connections, paths that must not be served, malformed requests.</summary>
public class ServingTests
{
    [Fact]
    public async Task Files_are_served_whole_with_their_length_and_type_and_every_request_is_logged()
    {
        using var f = new ContentFixture();
        using var http = f.Client();

        using var response = await http.GetAsync(f.Server.Url("1.0.1/big.bin"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(f.Big.Length, response.Content.Headers.ContentLength);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(SHA256.HashData(f.Big), SHA256.HashData(await response.Content.ReadAsByteArrayAsync()));

        using var json = await http.GetAsync(f.Server.Url("1.0.1/fileversion.json"));
        Assert.Equal("application/json", json.Content.Headers.ContentType?.MediaType);
        Assert.Equal("""{"files":[]}""", await json.Content.ReadAsStringAsync());

        using var missing = await http.GetAsync(f.Server.Url("1.0.1/none.bin"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // The folder exists, as ten.txt is served from it, yet it is answered like a missing file:
        // no listing and no redirect.
        using var folder = await http.GetAsync(f.Server.Url("1.0.1/sub"));
        Assert.Equal(HttpStatusCode.NotFound, folder.StatusCode);

        // Single also fails when the request was recorded twice.
        var record = f.Server.RequestsFor("/1.0.1/big.bin").Single();
        Assert.Equal((200, (long)f.Big.Length, (long)f.Big.Length, true), (record.Status, record.BodyLength, record.BytesSent, record.Complete));
        f.AssertLogged("content: GET /1.0.1/big.bin -> 200, 300000 of 300000 bytes sent");
        f.AssertLogged("content: GET /1.0.1/none.bin -> 404");
        Assert.StartsWith($"content: listening on http://127.0.0.1:{f.Server.Port}/ serving {f.Root}", f.LogText);
    }

    /// <summary>
    /// The file has ten bytes, at offsets 0 to 9. An end past the file is cut to 9, a suffix such
    /// as -4 starts at 10 - 4 = 6, and a suffix of 50 is cut to the whole file. A start at 10 or an
    /// empty suffix selects nothing and gives 416 with the real size. Reversed, multiple, non-byte
    /// and unreadable ranges are ignored, which gives 200 and all the bytes.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, "0123456789", "bytes 0-9/10")]
    [InlineData("bytes=3-5", 206, "345", "bytes 3-5/10")]
    [InlineData("bytes=7-", 206, "789", "bytes 7-9/10")]
    [InlineData("bytes=-4", 206, "6789", "bytes 6-9/10")]
    [InlineData("bytes=5-100", 206, "56789", "bytes 5-9/10")]
    [InlineData("bytes=-50", 206, "0123456789", "bytes 0-9/10")]
    [InlineData("bytes=10-", 416, null, "bytes */10")]
    [InlineData("bytes=-0", 416, null, "bytes */10")]
    [InlineData("bytes=5-2", 200, "0123456789", null)]
    [InlineData("bytes=0-1,4-5", 200, "0123456789", null)]
    [InlineData("lines=1-2", 200, "0123456789", null)]
    [InlineData("bytes=x-", 200, "0123456789", null)]
    public void Single_ranges_are_honoured_and_the_rest_gets_the_whole_file(string range, int status, string? body, string? contentRange)
    {
        using var f = new ContentFixture();
        using var raw = new RawHttp(f.Server.Port);
        var response = raw.Get("/1.0.1/sub/ten.txt", $"Range: {range}\r\n");
        Assert.Equal(status, response.Status);
        if (body != null) Assert.Equal(body, response.Text);
        // GetValueOrDefault gives null when the header is absent, so the rows with 200 also prove
        // that no Content-Range is sent.
        Assert.Equal(contentRange, response.Headers.GetValueOrDefault("Content-Range"));
        if (status != 416) Assert.Equal("bytes", response.Headers["Accept-Ranges"]);
    }

    [Fact]
    public void One_connection_carries_several_requests_and_HEAD_sends_no_body()
    {
        using var f = new ContentFixture();
        using var raw = new RawHttp(f.Server.Port);

        // Get reads no body for HEAD. If the server did send one, its bytes would stand before the
        // next response, and the ten.txt request below would fail to parse.
        var head = raw.Get("/1.0.1/big.bin", method: "HEAD");
        Assert.Equal((200, "300000"), (head.Status, head.Headers["Content-Length"]));
        Assert.Empty(head.Body);
        Assert.Equal("0123456789", raw.Get("/1.0.1/sub/ten.txt").Text);
        // Two requests written at once are answered in order.
        raw.Write("GET /1.0.1/sub/ten.txt HTTP/1.1\r\nHost: t\r\nRange: bytes=0-0\r\n\r\nGET /1.0.1/fileversion.json HTTP/1.1\r\nHost: t\r\n\r\n");
        // The range 0-0 is inclusive and so selects one byte. The different bodies show which of
        // the two responses came first.
        Assert.Equal("0", raw.Read().Text);
        Assert.Equal("""{"files":[]}""", raw.Read().Text);
        var closing = raw.Get("/1.0.1/sub/ten.txt", "Connection: close\r\n");
        Assert.Equal("close", closing.Headers["Connection"]);
        // This works only after the whole closing response has been read, because ReadsEnd is
        // false while bytes are left over.
        Assert.True(raw.ReadsEnd());
    }

    /// <summary>
    /// The targets try plain and percent-encoded dots, encoded slashes, backslashes and a drive
    /// letter. An ordinary client might resolve some of them before sending, so they are written
    /// raw.
    /// </summary>
    [Theory]
    [InlineData("/../kestrel-content-outside.txt")]
    [InlineData("/1.0.1/../../kestrel-content-outside.txt")]
    [InlineData("/%2e%2e/kestrel-content-outside.txt")]
    [InlineData("/1.0.1/..%2f..%2fkestrel-content-outside.txt")]
    [InlineData("/1.0.1\\..\\..\\kestrel-content-outside.txt")]
    [InlineData("/C:/kestrel-content-outside.txt")]
    public void Paths_that_leave_the_served_folder_are_refused(string target)
    {
        using var f = new ContentFixture();
        using var raw = new RawHttp(f.Server.Port);
        var response = raw.Get(target);
        Assert.Equal(400, response.Status);
        // Every target contains this word, so the check also fails if the error text repeats the
        // requested path.
        Assert.DoesNotContain("outside", response.Text);
        // The connection stays usable.
        Assert.Equal(200, raw.Get("/1.0.1/sub/ten.txt").Status);
    }

    /// <summary>
    /// The 501 and 413 rows send no body at all: the server must decide from the headers alone, or
    /// the test would wait until the read time-out.
    /// </summary>
    [Theory]
    [InlineData("GARBAGE\r\n\r\n", 400)]
    [InlineData("GET /x HTTP/2.0\r\n\r\n", 400)]
    [InlineData("GET x HTTP/1.1\r\n\r\n", 400)]
    [InlineData("GET /x HTTP/1.1\r\nno colon here\r\n\r\n", 400)]
    [InlineData("GET /x HTTP/1.1\r\nContent-Length: many\r\n\r\n", 400)]
    [InlineData("GET /x HTTP/1.1\r\nTransfer-Encoding: chunked\r\n\r\n", 501)]
    [InlineData("GET /x HTTP/1.1\r\nContent-Length: 99999999\r\n\r\n", 413)]
    public void Malformed_requests_get_a_clear_status_and_the_connection_closes(string request, int status)
    {
        using var f = new ContentFixture();
        using var raw = new RawHttp(f.Server.Port);
        raw.Write(request);
        var response = raw.Read();
        Assert.Equal(status, response.Status);
        Assert.NotEmpty(response.Text);
        // Unlike a refused path, a malformed request ends the connection: after a broken head or
        // an unread body there is no sure place where the next request starts.
        Assert.True(raw.ReadsEnd());
    }

    [Fact]
    public void Other_methods_are_refused_a_request_body_is_skipped_and_an_oversized_head_is_cut_off()
    {
        using var f = new ContentFixture();
        using (var raw = new RawHttp(f.Server.Port))
        {
            // The five bytes of the refused POST must be consumed too. Otherwise "hello" would be
            // taken for the start of the GET that follows on the same connection.
            raw.Write("POST /1.0.1/sub/ten.txt HTTP/1.1\r\nHost: t\r\nContent-Length: 5\r\n\r\nhello");
            Assert.Equal(405, raw.Read().Status);
            raw.Write("GET /1.0.1/sub/ten.txt HTTP/1.1\r\nContent-Length: 3\r\n\r\nabc");
            Assert.Equal("0123456789", raw.Read().Text);
        }
        using (var raw = new RawHttp(f.Server.Port))
        {
            // Exactly the limit and no end of head: the server has read every byte when it answers.
            var start = "GET /x HTTP/1.1\r\nX-Long: ";
            // The start takes 25 bytes, so 32743 letters fill the head to 32768, the number named
            // in the log line below.
            raw.Write(start + new string('a', 32 * 1024 - start.Length));
            var response = raw.Read();
            Assert.Equal(400, response.Status);
            Assert.Contains("longer than", response.Text);
        }
        f.AssertLogged("bad request: the request head is longer than 32768 bytes");
    }
}

/*
 * Tests the HTTP transfer code against a real server on the loopback address, so time-outs, broken
 * connections and headers go through actual sockets. The constructor maps one path for each kind
 * of server behaviour, and the tests send requests to those paths through the Send helper.
 * Failures come back as a TransferOutcome with a result code and a message and are not thrown, so
 * the tests inspect the outcome. The server's delays and the clients' limits are chosen together:
 * changing one can make a test meaningless.
 */
using System.Diagnostics;
using System.Text;
using Keyfall.Engine.Net;

namespace Keyfall.Engine.Tests.Services;

public sealed class HttpTransferTests : IDisposable
{
    readonly LocalHttpServer _server = new();

    public HttpTransferTests()
    {
        _server.Map("/hello", ctx => LocalHttpServer.Write(ctx, "hello 世界"));
        // Three seconds is longer than the 1 s time-out and the 300 ms abort used against this
        // path, yet well inside the 10 s limit of the test that waits for "late".
        _server.Map("/slow-headers", async ctx => { await Task.Delay(3000); await LocalHttpServer.Write(ctx, "late"); });
        _server.Map("/slow-body", async ctx =>
        {
            // The headers and three of the ten bytes arrive at once and then the body stalls, so
            // this path catches a time-out that only covers the wait for headers.
            ctx.Response.ContentLength64 = 10;
            await ctx.Response.OutputStream.WriteAsync("abc"u8.ToArray());
            await ctx.Response.OutputStream.FlushAsync();
            await Task.Delay(3000);
            await ctx.Response.OutputStream.WriteAsync("defghij"u8.ToArray());
            ctx.Response.Close();
        });
        _server.Map("/dropped", async ctx =>
        {
            // Promises 100,000 bytes, sends 10,000 and cuts the connection. The flush pushes out
            // the headers and the first part before the abort, so the client sees a started body.
            ctx.Response.ContentLength64 = 100_000;
            await ctx.Response.OutputStream.WriteAsync(new byte[10_000]);
            await ctx.Response.OutputStream.FlushAsync();
            ctx.Response.Abort();
        });
        _server.Map("/echo", async ctx =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            // Answers with method, content type, request id and the body in hex, joined by bars. A
            // missing value becomes an empty field, so a plain GET with id 7 reads "GET||7|".
            var seen = $"{ctx.Request.HttpMethod}|{ctx.Request.ContentType}|{ctx.Request.Headers["X-Request-Id"]}|{Convert.ToHexString(ms.ToArray())}";
            await LocalHttpServer.Write(ctx, seen);
        });
        _server.Map("/headers", async ctx =>
        {
            ctx.Response.AddHeader("X-Trace", "a");
            // Appends to the same header name instead of replacing it; the client must report both
            // values as "a, b".
            ctx.Response.AppendHeader("X-Trace", "b");
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await LocalHttpServer.Write(ctx, "h");
        });
        _server.Map("/liar", async ctx =>
        {
            // Claims 2 GB but sends 1 KB. It serves both the test that watches memory use and the
            // one that refuses by the stated length.
            ctx.Response.ContentLength64 = 2_000_000_000;
            await ctx.Response.OutputStream.WriteAsync(new byte[1024]);
            await ctx.Response.OutputStream.FlushAsync();
            ctx.Response.Abort();
        });
        _server.Map("/unsized", async ctx =>
        {
            // Chunked sending leaves out the content length, so the client learns the size only by
            // reading. The loop writes 16 * 64 KB, exactly 1 << 20 bytes.
            ctx.Response.SendChunked = true;
            for (int i = 0; i < 16; i++) await ctx.Response.OutputStream.WriteAsync(new byte[64 * 1024]);
            ctx.Response.Close();
        });
        _server.Map("/teapot", async ctx => { ctx.Response.StatusCode = 500; await LocalHttpServer.Write(ctx, "broken"); });
    }

    public void Dispose() => _server.Dispose();

    static Task<TransferOutcome> Send(TransferRequest r, TransferProgress? p = null, CancellationToken ct = default)
        => HttpTransfer.SendAsync(r, p ?? new TransferProgress(), ct);

    [Fact]
    public async Task A_get_succeeds_with_body_and_progress()
    {
        var progress = new TransferProgress();
        var o = await Send(new TransferRequest(_server.BaseUrl + "hello"), progress);
        Assert.Equal(WebResult.Success, o.Result);
        Assert.Equal(200, o.ResponseCode);
        Assert.Equal("hello 世界", Encoding.UTF8.GetString(o.Bytes!));
        // Progress counts bytes, not characters: six ASCII bytes plus two characters of three
        // bytes each make 12.
        Assert.Equal(o.Bytes!.Length, progress.Received);
        Assert.Equal(1f, progress.Fraction);
    }

    /// <summary>
    /// An error status is a result of its own kind, apart from connection failures, and the body
    /// the server sent with it stays readable.
    /// </summary>
    [Theory]
    [InlineData("missing", 404, "no such page")]
    [InlineData("teapot", 500, "broken")]
    public async Task Http_error_statuses_are_protocol_errors_with_their_body(string path, int code, string body)
    {
        var o = await Send(new TransferRequest(_server.BaseUrl + path));
        Assert.Equal(WebResult.ProtocolError, o.Result);
        Assert.Equal(code, o.ResponseCode);
        Assert.Contains(code.ToString(), o.Error);
        Assert.Equal(body, Encoding.UTF8.GetString(o.Bytes!));
    }

    [Theory]
    [InlineData("slow-headers")]
    [InlineData("slow-body")]
    public async Task A_slow_server_ends_in_a_time_out_not_a_hang(string path)
    {
        var sw = Stopwatch.StartNew();
        var o = await Send(new TransferRequest(_server.BaseUrl + path, TimeoutSeconds: 1));
        Assert.Equal(WebResult.ConnectionError, o.Result);
        Assert.Equal(HttpTransfer.TimeoutMessage, o.Error);
        // The upper bound is below the server's 3 s delay, so a client that simply waited for the
        // answer would fail here. The lower bound leaves a little room for timer precision around
        // the 1 s limit.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.9, 2.5);
    }

    [Fact]
    public async Task A_dead_port_and_a_dropped_body_are_connection_errors()
    {
        // FreePort has already released the port, so nothing is listening and the connection
        // fails.
        var dead = await Send(new TransferRequest($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x", TimeoutSeconds: 5));
        Assert.Equal(WebResult.ConnectionError, dead.Result);
        Assert.False(string.IsNullOrEmpty(dead.Error));

        var progress = new TransferProgress();
        var dropped = await Send(new TransferRequest(_server.BaseUrl + "dropped", TimeoutSeconds: 5), progress);
        Assert.Equal(WebResult.ConnectionError, dropped.Result);
        // Bytes did arrive before the cut, but a partial body is not handed out. Expected still
        // holds the length the header promised.
        Assert.Null(dropped.Bytes);
        Assert.Equal(100_000, progress.Expected);
    }

    [Fact]
    public async Task A_post_delivers_its_raw_body_content_type_and_headers()
    {
        // Zero bytes and values above 0x7F would not survive being treated as text, so equal hex
        // shows that the body was sent raw.
        var body = new byte[] { 0, 0, 0, 7, 0xFF, 0x10, 0x80 };
        var o = await Send(new TransferRequest(_server.BaseUrl + "echo", body, "application/octet-stream",
            new Dictionary<string, string> { ["X-Request-Id"] = "42" }, 5));
        Assert.Equal(WebResult.Success, o.Result);
        Assert.Equal("POST|application/octet-stream|42|" + Convert.ToHexString(body), Encoding.UTF8.GetString(o.Bytes!));
    }

    [Fact]
    public async Task A_get_sends_its_headers_and_every_answer_carries_the_response_headers()
    {
        var get = await Send(new TransferRequest(_server.BaseUrl + "echo",
            Headers: new Dictionary<string, string> { ["X-Request-Id"] = "7" }, TimeoutSeconds: 5));
        Assert.Equal("GET||7|", Encoding.UTF8.GetString(get.Bytes!));

        var o = await Send(new TransferRequest(_server.BaseUrl + "headers", TimeoutSeconds: 5));
        Assert.Equal(WebResult.Success, o.Result);
        // The three lookups use other casings than the names the server sent, so the header
        // dictionary must ignore case.
        Assert.Equal("a, b", o.Headers["x-trace"]);
        Assert.Equal("text/plain; charset=utf-8", o.Headers["CONTENT-TYPE"]);   // a content header
        Assert.Equal("1", o.Headers["Content-Length"]);
        Assert.True(DateTimeOffset.TryParse(o.Headers["Date"], out _));

        var error = await Send(new TransferRequest(_server.BaseUrl + "teapot", TimeoutSeconds: 5));
        Assert.Equal(WebResult.ProtocolError, error.Result);
        Assert.True(error.Headers.ContainsKey("date"));

        var dead = await Send(new TransferRequest($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x", TimeoutSeconds: 5));
        // Without an answer the headers are an empty collection, not null, so callers can look
        // things up without a check.
        Assert.Empty(dead.Headers);
    }

    [Fact]
    public async Task An_abort_ends_a_running_transfer()
    {
        // The token cancels 300 ms after this line, while the server is still holding back its
        // headers. The abort comes back as an outcome with its own message, not as an exception.
        using var cts = new CancellationTokenSource(300);
        var o = await Send(new TransferRequest(_server.BaseUrl + "slow-headers"), ct: cts.Token);
        Assert.Equal(WebResult.ConnectionError, o.Result);
        Assert.Equal(HttpTransfer.AbortMessage, o.Error);
    }

    [Fact]
    public async Task Idle_connections_are_dropped_only_between_transfers_and_the_next_transfer_connects_again()
    {
        var running = Send(new TransferRequest(_server.BaseUrl + "slow-headers", TimeoutSeconds: 10));
        // Gives the transfer time to get going; if the drop came first, there would be no running
        // transfer to protect.
        await Task.Delay(200);
        Assert.False(HttpTransfer.DropIdleConnections()); // a running transfer keeps the client
        Assert.Equal("late", Encoding.UTF8.GetString((await running).Bytes!));

        for (int i = 0; i < 3; i++)
        {
            HttpTransfer.DropIdleConnections(); // other tests may be transferring: only what follows is certain
            var o = await Send(new TransferRequest(_server.BaseUrl + "hello", TimeoutSeconds: 5));
            Assert.Equal(WebResult.Success, o.Result);
            Assert.Equal("hello 世界", Encoding.UTF8.GetString(o.Bytes!));
        }
    }

    [Fact]
    public async Task File_urls_read_local_files()
    {
        using var dir = new TempDir();
        // The space in the name is escaped in the URL, so the file is only found if the path is
        // unescaped again.
        var path = dir.File("chart 1.json");
        File.WriteAllText(path, "[1,2]");
        var ok = await Send(new TransferRequest(new Uri(path).AbsoluteUri));
        Assert.Equal(WebResult.Success, ok.Result);
        Assert.Equal("[1,2]", Encoding.UTF8.GetString(ok.Bytes!));

        var missing = await Send(new TransferRequest(new Uri(dir.File("none.json")).AbsoluteUri));
        // A missing file is reported like a failed connection, with the file name in the message.
        Assert.Equal(WebResult.ConnectionError, missing.Result);
        Assert.Contains("none.json", missing.Error);

        // A scheme that is not supported also ends as an outcome; nothing is thrown to the caller.
        var bad = await Send(new TransferRequest("ftp://127.0.0.1/x"));
        Assert.Equal(WebResult.ConnectionError, bad.Result);
    }

    [Fact]
    public async Task A_stated_length_never_sizes_the_buffer_and_a_short_body_fails()
    {
        // Counts allocations of the whole process, which includes buffers allocated on other
        // threads during the transfer.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var o = await Send(new TransferRequest(_server.BaseUrl + "liar", TimeoutSeconds: 10));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal(WebResult.ConnectionError, o.Result);
        Assert.Null(o.Bytes);
        Assert.InRange(allocated, 0, 200L << 20);   // other tests share the process; the fault took 2 GB
    }

    /// <summary>
    /// A cap of 0 means the default. With 100,000 the chunked body passes the limit in its second
    /// 64 KB piece (131,072 bytes), while "liar" states 2,000,000,000 against a cap of 1,048,576.
    /// </summary>
    [Theory]
    [InlineData("liar", 1L << 20, "too large")]        // refused on the header, before any body is read
    [InlineData("unsized", 100_000, "too large")]      // no length: refused once the bytes pass the cap
    [InlineData("unsized", 0, null)]                   // the default cap lets a 1 MB body through
    public async Task A_body_past_the_cap_is_refused(string path, long cap, string? error)
    {
        var o = await Send(new TransferRequest(_server.BaseUrl + path, TimeoutSeconds: 10, MaxBytes: cap));
        if (error == null)
        {
            Assert.Equal(WebResult.Success, o.Result);
            Assert.Equal(1 << 20, o.Bytes!.Length);
            return;
        }
        Assert.Equal(WebResult.ConnectionError, o.Result);
        Assert.Contains(error, o.Error);
        Assert.Null(o.Bytes);
    }
}

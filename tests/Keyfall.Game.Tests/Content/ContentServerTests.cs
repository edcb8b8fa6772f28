/*
 * Runs ContentServer on real loopback sockets against a temporary folder and checks files, path
 * limits, refusals, ports, time-outs and the connection limit. The constructor builds the tree,
 * with a secret file beside the served root and links that lead in and out of it; Dispose removes
 * it. Each test starts its own server, mostly on port 0 so that the system picks a free port, and
 * reads the result from server.Port. Send does one raw exchange, and WaitFor polls the server's
 * connection count where timing is involved.
 */
using System.Net.Sockets;
using System.Text;
using Keyfall.Game.Content;

namespace Keyfall.Game.Tests.Content;

public sealed class ContentServerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kf-server-").FullName;
    private readonly string _root;

    public ContentServerTests()
    {
        _root = Path.Combine(_dir, "remote");
        Directory.CreateDirectory(Path.Combine(_root, "bgm"));
        // 70,000 bytes counting 0 to 255 over and over, so a lost or shifted byte makes the
        // comparison fail.
        File.WriteAllBytes(Path.Combine(_root, "bgm", "EN200.mp3"), Enumerable.Range(0, 70_000).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(_root, "chart.json"), "{\"a\":1}");
        // One level above the served root: a path that gets out would return the word "outside".
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside");
        // Links: a folder link out, a relative link that only escapes once its own folder link is resolved,
        // and a file link that stays inside.
        Directory.CreateSymbolicLink(Path.Combine(_root, "out"), _dir);
        // The target is relative to the link's own folder, so bgm/up is the served root itself.
        Directory.CreateSymbolicLink(Path.Combine(_root, "bgm", "up"), "..");
        // Read as text, "bgm/up/.." is just bgm and looks inside. Resolved, bgm/up is the root and
        // ".." is its parent, so esc/secret.txt is the secret file. A check on the path text alone
        // would miss it.
        Directory.CreateSymbolicLink(Path.Combine(_root, "esc"), "bgm/up/..");
        File.CreateSymbolicLink(Path.Combine(_root, "alias.json"), "chart.json");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Raw HTTP over a socket, so the test sees exactly what the server sends.</summary>
    private static async Task<(string Head, byte[] Body)> Send(int port, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));   // chars above 127 go out as raw bytes
        using var all = new MemoryStream();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Reads until the server closes the connection, so these answers must end with a close.
        // The limit turns a hanging server into a failed test.
        await stream.CopyToAsync(all, cts.Token);
        var bytes = all.ToArray();
        // The first blank line ends the headers. Without one the index is -1 and the next line
        // throws, which fails the test.
        int split = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        return (Encoding.ASCII.GetString(bytes, 0, split), bytes[(split + 4)..]);
    }

    private static string Get(string path, string method = "GET") => $"{method} {path} HTTP/1.1\r\nHost: x\r\n\r\n";

    [Fact]
    public async Task Serves_files_with_length_and_type_and_HEAD_without_body()
    {
        using var server = new ContentServer(_root).Start(0);
        // The query is dropped before the file is looked up.
        var (head, body) = await Send(server.Port, Get("/bgm/EN200.mp3?v=2"));
        Assert.StartsWith("HTTP/1.1 200", head);
        Assert.Contains("Content-Type: audio/mpeg", head);
        Assert.Contains("Content-Length: 70000", head);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "bgm", "EN200.mp3")), body);

        (head, body) = await Send(server.Port, Get("/chart.json", "HEAD"));
        Assert.Contains("Content-Type: application/json", head);
        // HEAD must announce the same 7 bytes that GET would send, and then send none.
        Assert.Contains("Content-Length: 7", head);
        Assert.Empty(body);

        (head, _) = await Send(server.Port, Get("/%62gm/./EN200.mp3"));
        // "%62" decodes to "b" and the "." segment is skipped, so this is the same file as above.
        Assert.StartsWith("HTTP/1.1 200", head);
    }

    /// <summary>
    /// The rows climb out with plain, percent-encoded and backslash forms, name folders and missing
    /// files, cut a name with a zero byte, follow links outwards, and add a slash to a file. Raw
    /// bytes above 127 are a bad request, hence 400. The last two rows go through links that end
    /// inside the root and must still be served, so refusing links altogether would fail.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt", "404")]
    [InlineData("/bgm/../../secret.txt", "404")]
    [InlineData("/%2e%2e/secret.txt", "404")]
    [InlineData("/..%2fsecret.txt", "404")]
    [InlineData("/bgm%5c..%5c..%5csecret.txt", "404")]
    [InlineData("/bgm", "404")]
    [InlineData("/", "404")]
    [InlineData("/missing.mp3", "404")]
    [InlineData("/chart.json%00.mp3", "404")]
    [InlineData("/out/secret.txt", "404")]
    [InlineData("/esc/secret.txt", "404")]
    [InlineData("/bgm/up/out/secret.txt", "404")]
    [InlineData("/chart.json/", "404")]
    [InlineData("/chart.json%2f", "404")]
    [InlineData("/chart.json\u00e6\u0096\u0087", "400")]
    [InlineData("/alias.json", "200")]
    [InlineData("/bgm/up/chart.json", "200")]
    public async Task Paths_stay_inside_the_folder(string path, string status)
    {
        using var server = new ContentServer(_root).Start(0);
        var (head, body) = await Send(server.Port, Get(path));
        Assert.StartsWith("HTTP/1.1 " + status, head);
        // Checked apart from the status, since an error answer could still carry the file's text.
        Assert.DoesNotContain("outside", Encoding.UTF8.GetString(body));
    }

    /// <summary>
    /// A well-formed request with another method gives 405, a line that is no request gives 400,
    /// and a target without a leading slash is simply not found.
    /// </summary>
    [Theory]
    [InlineData("POST /chart.json HTTP/1.1\r\nContent-Length: 0\r\n\r\n", "405")]
    [InlineData("garbage\r\n\r\n", "400")]
    [InlineData("GET chart.json HTTP/1.1\r\n\r\n", "404")]
    public async Task Other_requests_are_refused(string request, string status)
    {
        using var server = new ContentServer(_root).Start(0);
        var (head, _) = await Send(server.Port, request);
        Assert.StartsWith("HTTP/1.1 " + status, head);
    }

    [Fact]
    public void A_busy_port_falls_back_to_a_free_one()
    {
        using var first = new ContentServer(_root).Start(0);
        using var second = new ContentServer(_root).Start(first.Port);
        Assert.NotEqual(first.Port, second.Port);
        // With the fallback off, the caller gets the bind error and not a different port.
        Assert.Throws<SocketException>(() => new ContentServer(_root).Start(first.Port, fallbackToFreePort: false));
        second.Stop();
        Assert.False(second.IsRunning);
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_dropped_after_the_write_time_out()
    {
        // 16 MiB is meant to exceed what the socket buffers hold, so the server's write stalls
        // once the client stops reading.
        File.WriteAllBytes(Path.Combine(_root, "big.mp3"), new byte[16 << 20]);
        using var server = new ContentServer(_root) { WriteTimeout = TimeSpan.FromMilliseconds(500) }.Start(0);
        using var client = new TcpClient { ReceiveBufferSize = 4096 };
        await client.ConnectAsync("127.0.0.1", server.Port);
        await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(Get("/big.mp3")));
        // Waiting for 1 first matters: the count is also 0 before the server accepts, and the next
        // wait would then pass at once.
        await WaitFor(() => server.ActiveConnections == 1);
        await WaitFor(() => server.ActiveConnections == 0);
    }

    [Fact]
    public async Task Connections_past_the_limit_get_503_and_the_held_ones_time_out()
    {
        // The two clients below connect and send nothing, so they hold both places until the
        // header time-out of 2 seconds.
        using var server = new ContentServer(_root) { MaxConnections = 2, HeaderTimeout = TimeSpan.FromSeconds(2) }.Start(0);
        using var a = new TcpClient();
        using var b = new TcpClient();
        await a.ConnectAsync("127.0.0.1", server.Port);
        await b.ConnectAsync("127.0.0.1", server.Port);
        // Both must be counted before the third request goes out, or that request could take a
        // place itself and get 200.
        await WaitFor(() => server.ActiveConnections == 2);
        var (head, _) = await Send(server.Port, Get("/chart.json"));
        Assert.StartsWith("HTTP/1.1 503", head);
        await WaitFor(() => server.ActiveConnections == 0);
        (head, _) = await Send(server.Port, Get("/chart.json"));
        // The places come back after the time-out, so the same request now succeeds.
        Assert.StartsWith("HTTP/1.1 200", head);
    }

    /// <summary>
    /// Polls about every 20 ms and fails the test after 10 seconds, so a state that never comes
    /// does not hang the run.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "condition not met in 10 s");
            await Task.Delay(20);
        }
    }
}

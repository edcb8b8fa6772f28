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
        File.WriteAllBytes(Path.Combine(_root, "bgm", "EN200.mp3"), Enumerable.Range(0, 70_000).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(_root, "chart.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Raw HTTP over a socket, so the test sees exactly what the server sends.</summary>
    private static async Task<(string Head, byte[] Body)> Send(int port, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var all = new MemoryStream();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await stream.CopyToAsync(all, cts.Token);
        var bytes = all.ToArray();
        int split = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        return (Encoding.ASCII.GetString(bytes, 0, split), bytes[(split + 4)..]);
    }

    private static string Get(string path, string method = "GET") => $"{method} {path} HTTP/1.1\r\nHost: x\r\n\r\n";

    [Fact]
    public async Task Serves_files_with_length_and_type_and_HEAD_without_body()
    {
        using var server = new ContentServer(_root).Start(0);
        var (head, body) = await Send(server.Port, Get("/bgm/EN200.mp3?v=2"));
        Assert.StartsWith("HTTP/1.1 200", head);
        Assert.Contains("Content-Type: audio/mpeg", head);
        Assert.Contains("Content-Length: 70000", head);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, "bgm", "EN200.mp3")), body);

        (head, body) = await Send(server.Port, Get("/chart.json", "HEAD"));
        Assert.Contains("Content-Type: application/json", head);
        Assert.Contains("Content-Length: 7", head);
        Assert.Empty(body);

        (head, _) = await Send(server.Port, Get("/%62gm/./EN200.mp3"));
        Assert.StartsWith("HTTP/1.1 200", head);
    }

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
    public async Task Paths_stay_inside_the_folder(string path, string status)
    {
        using var server = new ContentServer(_root).Start(0);
        var (head, body) = await Send(server.Port, Get(path));
        Assert.StartsWith("HTTP/1.1 " + status, head);
        Assert.DoesNotContain("outside", Encoding.UTF8.GetString(body));
    }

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
        Assert.Throws<SocketException>(() => new ContentServer(_root).Start(first.Port, fallbackToFreePort: false));
        second.Stop();
        Assert.False(second.IsRunning);
    }
}

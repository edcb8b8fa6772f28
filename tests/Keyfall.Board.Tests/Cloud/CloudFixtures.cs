/*
 * Supplies the two ends of a cloud-save test: a server and a game. CloudService runs the board
 * server over a bucket and lets a test post to it or look straight into the storage. CloudGame
 * wraps a headless host with cloud settings, a date clock and a log, and turns callback calls into
 * plain results by running the host until an answer arrives. CannedServer takes the service's
 * place when the answer itself has to be broken. The date clock and the SDK instance are static,
 * so a game must be disposed before the next one is created.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Keyfall.Board.Cloud;
using Keyfall.Engine;
using Keyfall.Leaderboard.Storage;
using Vantor;

namespace Keyfall.Board.Tests.Cloud;

/// <summary>The board server with cloud saves on, on a free loopback port, over a bucket of the test's choosing.</summary>
public sealed class CloudService : IAsyncDisposable
{
    public const string Secret = "cloud-test-secret-0123456789";
    /// <summary>
    /// Shares its secret with the server options in StartAsync, so tokens issued here are accepted
    /// there.
    /// </summary>
    public static readonly CloudTokens Tokens = new(Secret);
    /// <summary>
    /// Set only when the service made its own folder; a bucket passed in stays the caller's to
    /// clean up.
    /// </summary>
    readonly string? _dir;
    /// <summary>
    /// Null until StartAsync has awaited the server, which is why the constructor is private.
    /// </summary>
    BoardHttpServer _server = null!;

    CloudService(IObjectStorage bucket, string? dir) { Bucket = bucket; _dir = dir; }

    public IObjectStorage Bucket { get; }
    public string Url => _server.BaseUrl;
    public List<string> Logged { get; } = [];

    public static async Task<CloudService> StartAsync(IObjectStorage? bucket = null)
    {
        string? dir = bucket is null ? Directory.CreateTempSubdirectory("kf-cloud-srv-").FullName : null;
        var s = new CloudService(bucket ?? new LocalFolderBucket(dir!), dir);
        var options = new BoardOptions { Port = 0, RebuildSeconds = 0, Cloud = new CloudSaveSettings { Secret = Secret } };
        // Log lines can come from several request threads at once, so the list is locked.
        s._server = await BoardHttpServer.StartAsync(new BoardService(s.Bucket, 10, () => DateTime.UtcNow), options, line => { lock (s.Logged) s.Logged.Add(line); });
        return s;
    }

    /// <summary>
    /// Returns a refusal as a status and body instead of throwing. A null token sends no
    /// Authorization header, and the header is added without validation so that a malformed token
    /// still reaches the server.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string path, string body, string? token)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Url.TrimEnd('/') + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Stores an archive of one record straight through the service's sync path.</summary>
    public Task<(HttpStatusCode Status, string Body)> SyncAsync(string player, long version, string key, string content) =>
        PostAsync(CloudSaveRoutes.SyncGameArchive, CloudJson.Write(new SyncArchiveRequest
        {
            Archive = CloudJson.Write(new PlayerArchive { WriteTime = version, Items = [new ArchiveRecord { Key = key, Version = 1, Content = content }] }),
        }), Tokens.Issue(player));

    /// <summary>
    /// Reads the bucket directly, so it shows what was really stored and not what the service would
    /// answer; null when the player has no archive.
    /// </summary>
    public async Task<PlayerArchive?> StoredAsync(string player)
    {
        var bytes = await Bucket.GetAsync(CloudSaveService.KeyOf(player));
        return bytes is null ? null : CloudJson.TryRead<PlayerArchive>(Encoding.UTF8.GetString(bytes));
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops first, so that no request is still using the folder when it is deleted.
        await _server.DisposeAsync();
        if (_dir is not null) Directory.Delete(_dir, true);
    }
}

/// <summary>One headless game with its own data folder, its cloud-save settings and every log line; one runs at a time.</summary>
public sealed class CloudGame : IDisposable
{
    public readonly List<string> Logged = [];
    readonly bool _ownsData;

    /// <summary>
    /// The clock is set before the host exists, so anything that reads the date during startup sees
    /// the test's time. Without a data folder the game makes a temporary one and deletes it at the
    /// end.
    /// </summary>
    public CloudGame(string kind, string url, string token, string? dataDir = null, long unixMs = 1_000)
    {
        _ownsData = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("kf-cloud-game-").FullName;
        At(unixMs);
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = DataDir, FailOnError = true,
            Settings = new Dictionary<string, string> { ["sdk:cloud"] = kind, ["sdk:cloud-url"] = url, ["sdk:cloud-token"] = token },
        });
        Log.Logged += OnLog;
        Sdk = VantorSdk.Instance;
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public VantorSdk Sdk { get; }
    /// <summary>
    /// The cast throws when the game was created with the other kind, so tests that run for both
    /// must check the kind first.
    /// </summary>
    public TesselCloudArchive Tessel => (TesselCloudArchive)Sdk.CloudClient!;
    public KrellCloudArchive Krell => (KrellCloudArchive)Sdk.CloudClient!;

    void OnLog(LogLevel level, string text) { lock (Logged) Logged.Add(text); }

    /// <summary>Sets the date clock: the game-archive client's versions are Unix milliseconds of a change.</summary>
    public static void At(long unixMs) => DateClock.Set(DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime);

    public bool Saw(string text) { lock (Logged) return Logged.Any(l => l.Contains(text, StringComparison.Ordinal)); }

    /// <summary>
    /// Runs the host until the condition holds and fails the test with the given text if that takes
    /// longer than 10 seconds.
    /// </summary>
    public void Until(Func<bool> cond, string what) => Assert.True(Host.RunUntil(cond, 10), "timed out waiting for " + what);

    /// <summary>
    /// Runs the host until one of the two callbacks has set its variable; an error fails the test,
    /// so the result is never null.
    /// </summary>
    public CloudArchiveGetDateResult Get(string key)
    {
        CloudArchiveGetDateResult? got = null;
        string? error = null;
        Sdk.CloudArchive_GetData(key, r => got = r, e => error = e);
        Until(() => got is not null || error is not null, "GetData " + key);
        Assert.True(error is null, "GetData failed: " + error);
        return got!;
    }

    /// <summary>
    /// Hands the error back instead of failing, for tests that expect a refusal.
    /// </summary>
    public (CloudArchiveGetKeysResult? Keys, string? Error) Keys()
    {
        CloudArchiveGetKeysResult? got = null;
        string? error = null;
        Sdk.CloudArchive_GetKeys(r => got = r, e => error = e);
        Until(() => got is not null || error is not null, "GetKeys");
        return (got, error);
    }

    public void Dispose() => Dispose(_ownsData);

    bool _disposed;

    /// <summary>
    /// Only the first call has an effect, so a test may close a game early inside a using block.
    /// The host is closed before the folder is deleted, and the clock is reset because it is shared
    /// with the tests that follow.
    /// </summary>
    public void Dispose(bool deleteData)
    {
        if (_disposed) return;
        _disposed = true;
        Log.Logged -= OnLog;
        Host.Dispose();
        DateClock.Reset();
        if (deleteData && Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}

/// <summary>A loopback HTTP server that answers every request with one canned response (raw bytes, then closes).</summary>
public sealed class CannedServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();

    public CannedServer(string rawResponse)
    {
        _listener.Start();
        // The listener asks for port 0, so the real port is known only after Start.
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Disposing cancels the token, which makes the accept throw and ends the loop.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[64 * 1024];
                        var seen = new StringBuilder();
                        // Read the head and the body the request announces, then answer.
                        while (true)
                        {
                            int n = await stream.ReadAsync(buffer);
                            // The client closed before its request was complete, so there is
                            // nobody to answer.
                            if (n == 0) return;
                            // ASCII decoding gives one character for each byte, even for bytes
                            // outside ASCII, so lengths in the text can be compared with
                            // Content-Length.
                            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                            var text = seen.ToString();
                            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                            if (end < 0) continue;
                            var m = System.Text.RegularExpressions.Regex.Match(text, @"(?i)content-length:\s*(\d+)");
                            int length = m.Success ? int.Parse(m.Groups[1].Value) : 0;
                            // The 4 is the blank line after the head. With the head ending at 100
                            // and a length of 20, reading goes on until 124 characters are in;
                            // without a Content-Length the head alone is enough.
                            if (text.Length - end - 4 >= length) break;
                        }
                        // The connection closes right after this, which is what cuts an answer
                        // short when it claims more bytes than it has.
                        await stream.WriteAsync(Encoding.UTF8.GetBytes(rawResponse));
                        await stream.FlushAsync();
                    }
                });
            }
        });
    }

    public string Url { get; }

    /// <summary>An HTTP/1.1 answer; <paramref name="claimedLength"/> above the body's length makes it a truncated one.</summary>
    public static string Response(int status, string body, int? claimedLength = null) =>
        $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {claimedLength ?? Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

using System.Net;
using System.Net.Http.Headers;

namespace Keyfall.Engine.Net;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>What to send. A null body is a GET. <paramref name="MaxBytes"/> caps the body (0: <see cref="HttpTransfer.DefaultMaxBytes"/>).</summary>
public sealed record TransferRequest(string Url, byte[]? Body = null, string? ContentType = null,
    IReadOnlyDictionary<string, string>? Headers = null, int TimeoutSeconds = 0, long MaxBytes = 0);

/// <summary>The end of a transfer. <see cref="Bytes"/> is the response body, also for protocol errors.</summary>
public sealed record TransferOutcome(WebResult Result, long ResponseCode, string? Error, byte[]? Bytes)
{
    /// <summary>Response and content headers by case-insensitive name; repeated values joined by ", ". Empty without a response.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = HttpTransfer.NoHeaders;
}

/// <summary>Live counters of a running transfer, written by the transfer and read by the main thread.</summary>
public sealed class TransferProgress
{
    long _received, _expected = -1;
    public long Received => Interlocked.Read(ref _received);
    /// <summary>Total length when the server or file told it, else -1.</summary>
    public long Expected => Interlocked.Read(ref _expected);
    internal void SetExpected(long n) => Interlocked.Exchange(ref _expected, n);
    internal void Add(long n) => Interlocked.Add(ref _received, n);
    public float Fraction => Expected > 0 ? Math.Clamp((float)Received / Expected, 0, 1) : 0;
}

/// <summary>
/// HTTP(S) and file:// transfers over one shared HttpClient. Every failure ends as a result, never an exception:
/// unreachable host, refused or dropped connection, time-out and abort are connection errors; an HTTP status of
/// 400 or more is a protocol error (with the body). A time-out covers the whole transfer, body included.
/// A body past the request's size cap, or shorter or longer than its stated length, is a connection error; the
/// stated length never sizes a buffer.
/// </summary>
public static class HttpTransfer
{
    /// <summary>Connecting alone never takes longer than this, even without a request time-out.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(15);

    static readonly Pool Shared = new();

    /// <summary>
    /// The client and the transfers running on it. While the handler holds a pooled connection its scavenging
    /// timer wakes every 15 s on a pool thread and allocates, so <see cref="DropIdleConnections"/> lets a caller
    /// about to start steady work (a song) close them when nothing is being transferred.
    /// </summary>
    sealed class Pool
    {
        readonly object _gate = new();
        HttpClient? _client;
        int _running;

        public HttpClient Take()
        {
            lock (_gate)
            {
                _running++;
                return _client ??= new HttpClient(new SocketsHttpHandler
                {
                    ConnectTimeout = ConnectTimeout,
                    AutomaticDecompression = DecompressionMethods.All,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                    UseCookies = false,
                })
                {
                    Timeout = Timeout.InfiniteTimeSpan,   // each request carries its own
                };
            }
        }

        public void Done() { lock (_gate) _running--; }

        public bool Drop()
        {
            HttpClient old;
            lock (_gate)
            {
                if (_running > 0 || _client == null) return false;
                old = _client;
                _client = null;
            }
            old.Dispose();
            return true;
        }
    }

    /// <summary>
    /// Closes the kept-alive connections when no transfer is running (the next transfer connects again); false
    /// when one is running or none was open. Steady play calls it as a song starts.
    /// </summary>
    public static bool DropIdleConnections() => Shared.Drop();

    public static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase).AsReadOnly();

    public const string TimeoutMessage = "Request timeout";
    public const string AbortMessage = "Request aborted";
    /// <summary>The body cap when a request names none: generous for songs.</summary>
    public const long DefaultMaxBytes = 256L << 20;
    const int InitialBuffer = 64 * 1024;

    public static async Task<TransferOutcome> SendAsync(TransferRequest request, TransferProgress progress, CancellationToken abort)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
            return new TransferOutcome(WebResult.ConnectionError, 0, $"Malformed URL: {request.Url}", null);

        using var timeout = new CancellationTokenSource();
        if (request.TimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(request.TimeoutSeconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, abort);
        try
        {
            if (uri.IsFile) return await ReadFileAsync(uri, request, progress, linked.Token).ConfigureAwait(false);
            if (uri.Scheme is not ("http" or "https"))
                return new TransferOutcome(WebResult.ConnectionError, 0, $"Unsupported protocol: {uri.Scheme}", null);
            return await SendHttpAsync(uri, request, progress, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            return new TransferOutcome(WebResult.ConnectionError, 0, AbortMessage, null);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return new TransferOutcome(WebResult.ConnectionError, 0, TimeoutMessage, null);
        }
        catch (OperationCanceledException e)
        {
            // The handler's own connect time-out.
            return new TransferOutcome(WebResult.ConnectionError, 0, $"Cannot connect to destination host: {e.Message}", null);
        }
        catch (HttpRequestException e)
        {
            return new TransferOutcome(WebResult.ConnectionError, (long)(e.StatusCode ?? 0), e.Message, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            return new TransferOutcome(WebResult.ConnectionError, 0, e.Message, null);
        }
    }

    static async Task<TransferOutcome> SendHttpAsync(Uri uri, TransferRequest request, TransferProgress progress, CancellationToken ct)
    {
        var client = Shared.Take();
        try { return await SendHttpAsync(client, uri, request, progress, ct).ConfigureAwait(false); }
        finally { Shared.Done(); }
    }

    static async Task<TransferOutcome> SendHttpAsync(HttpClient client, Uri uri, TransferRequest request, TransferProgress progress, CancellationToken ct)
    {
        using var message = new HttpRequestMessage(request.Body is null ? HttpMethod.Get : HttpMethod.Post, uri);
        if (request.Body is not null)
        {
            message.Content = new ByteArrayContent(request.Body);
            if (!string.IsNullOrEmpty(request.ContentType)
                && MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType))
                message.Content.Headers.ContentType = mediaType;
        }
        if (request.Headers is not null)
        {
            foreach (var (name, value) in request.Headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is not null)
                {
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
        }

        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        long code = (long)response.StatusCode;
        // 204 and 304 carry no body whatever length they state
        if (response.Content.Headers.ContentLength is long length && code is not (204 or 304)) progress.SetExpected(length);
        var headers = CollectHeaders(response);
        if (TooLarge(progress.Expected, request) is { } said)
            return new TransferOutcome(WebResult.ConnectionError, code, said, null) { Headers = headers };
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var (bytes, error) = await ReadAllAsync(body, progress, request, ct).ConfigureAwait(false);
        if (error != null) return new TransferOutcome(WebResult.ConnectionError, code, error, null) { Headers = headers };
        if (code >= 400)
            return new TransferOutcome(WebResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}", bytes) { Headers = headers };
        return new TransferOutcome(WebResult.Success, code, null, bytes) { Headers = headers };
    }

    static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(HttpHeaders from)
        {
            foreach (var (name, values) in from.NonValidated)
            {
                string value = string.Join(", ", values);
                map[name] = map.TryGetValue(name, out var had) ? had + ", " + value : value;
            }
        }
        Add(response.Headers);
        Add(response.Content.Headers);
        return map.AsReadOnly();
    }

    static async Task<TransferOutcome> ReadFileAsync(Uri uri, TransferRequest request, TransferProgress progress, CancellationToken ct)
    {
        if (request.Body is not null)
            return new TransferOutcome(WebResult.ConnectionError, 0, "Cannot send a body to a file:// URL", null);
        string path = uri.LocalPath;
        if (!File.Exists(path))
            return new TransferOutcome(WebResult.ConnectionError, 0, $"Cannot read file: {path} (not found)", null);
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        progress.SetExpected(fs.Length);
        if (TooLarge(fs.Length, request) is { } said) return new TransferOutcome(WebResult.ConnectionError, 0, said, null);
        var (bytes, error) = await ReadAllAsync(fs, progress, request, ct).ConfigureAwait(false);
        return error != null
            ? new TransferOutcome(WebResult.ConnectionError, 0, error, null)
            : new TransferOutcome(WebResult.Success, 200, null, bytes);
    }

    static long Cap(TransferRequest r) => r.MaxBytes > 0 ? r.MaxBytes : DefaultMaxBytes;

    static string? TooLarge(long stated, TransferRequest r) =>
        stated > Cap(r) ? $"Response too large: {stated} bytes stated, at most {Cap(r)} accepted" : null;

    /// <summary>The body, grown as bytes arrive; an error text when it passes the cap or differs from its stated length.</summary>
    static async Task<(byte[]? Bytes, string? Error)> ReadAllAsync(Stream s, TransferProgress progress, TransferRequest request, CancellationToken ct)
    {
        long expected = progress.Expected, cap = Cap(request);
        using var ms = new MemoryStream((int)Math.Clamp(expected, 0, InitialBuffer));
        var buffer = new byte[InitialBuffer];
        while (true)
        {
            int n = await s.ReadAsync(buffer, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > cap) return (null, $"Response too large: more than {cap} bytes");
            if (expected >= 0 && ms.Length + n > expected) return (null, $"Response longer than its stated {expected} bytes");
            ms.Write(buffer, 0, n);
            progress.Add(n);
        }
        if (expected >= 0 && ms.Length != expected)
            return (null, $"Response ended after {ms.Length} of {expected} bytes");
        return (ms.ToArray(), null);
    }
}

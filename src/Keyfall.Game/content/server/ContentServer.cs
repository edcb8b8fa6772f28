using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Keyfall.Game.Content;

/// <summary>
/// A small static-file HTTP server on loopback over one folder (the remote songs). GET and HEAD only;
/// request paths are decoded, normalised and confined to the folder (links included). One request per connection.
/// A connection that sends no complete head, or stops reading the answer, is closed after a time-out; beyond
/// <see cref="MaxConnections"/> open connections a new one gets a 503 at once.
/// </summary>
public sealed class ContentServer : IDisposable
{
    public const int DefaultPort = 47610;
    private const int MaxHeaderBytes = 16 * 1024;
    public const int DefaultMaxConnections = 256;
    private const int MaxLinkDepth = 40;

    private readonly string _root;
    private TcpListener? _listener;
    private CancellationTokenSource? _cts;
    private Task? _acceptLoop;
    private int _active;

    public ContentServer(string rootFolder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder));
        // Compare against the folder's real path, so a root reached through a link still serves.
        _root = RealPath(full) ?? full;
    }

    /// <summary>How long a client may take to send its request head.</summary>
    public TimeSpan HeaderTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>How long one write of the answer may wait for a client that does not read.</summary>
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Open connections served at once; more get a 503 and are closed.</summary>
    public int MaxConnections { get; init; } = DefaultMaxConnections;
    /// <summary>Connections being served now.</summary>
    public int ActiveConnections => Volatile.Read(ref _active);

    public string RootFolder => _root;
    public int Port { get; private set; }
    public bool IsRunning => _listener != null;
    /// <summary>"http://127.0.0.1:PORT/" once started.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    /// <summary>Requests served (any status), for tests and diagnostics.</summary>
    public int RequestCount => _requests;
    private int _requests;

    /// <summary>Starts on the given port, or on a free one when it is busy and <paramref name="fallbackToFreePort"/> is set.</summary>
    public ContentServer Start(int port = DefaultPort, bool fallbackToFreePort = true)
    {
        if (_listener != null) return this;
        TcpListener listener;
        try
        {
            listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
        }
        catch (SocketException) when (fallbackToFreePort && port != 0)
        {
            listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
        }
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _cts = new CancellationTokenSource();
        _acceptLoop = Task.Run(() => AcceptLoop(listener, _cts.Token));
        return this;
    }

    public void Stop()
    {
        var listener = _listener;
        if (listener == null) return;
        _listener = null;
        _cts?.Cancel();
        listener.Stop();
        _cts?.Dispose();
        _cts = null;
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop(TcpListener listener, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(ct); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { if (ct.IsCancellationRequested) return; continue; }
            _ = Task.Run(() => Serve(client, ct));
        }
    }

    private async Task Serve(TcpClient client, CancellationToken ct)
    {
        if (Interlocked.Increment(ref _active) > MaxConnections)
        {
            Interlocked.Decrement(ref _active);
            using (client) await Busy(client, ct);
            return;
        }
        try
        {
            using (client)
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                using var headerCts = CancellationTokenSource.CreateLinkedTokenSource(ct);
                headerCts.CancelAfter(HeaderTimeout);
                string? head;
                try { head = await ReadHead(stream, headerCts.Token); }
                catch (OperationCanceledException) { return; }
                using var writer = new TimedWriter(stream, WriteTimeout, ct);
                if (head == null) { await WriteStatus(writer, 400, "Bad Request"); return; }
                Interlocked.Increment(ref _requests);
                await Respond(writer, head);
            }
        }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        catch (OperationCanceledException) { }
        finally { Interlocked.Decrement(ref _active); }
    }

    private async Task Busy(TcpClient client, CancellationToken ct)
    {
        try
        {
            client.NoDelay = true;
            using var writer = new TimedWriter(client.GetStream(), TimeSpan.FromSeconds(2), ct);
            await WriteStatus(writer, 503, "Service Unavailable", "Retry-After: 1\r\n");
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
    }

    /// <summary>Writes with a time-out per write: a client that stops reading cannot hold the connection for ever.</summary>
    private sealed class TimedWriter(NetworkStream stream, TimeSpan timeout, CancellationToken ct) : IDisposable
    {
        private readonly CancellationTokenSource _cts = CancellationTokenSource.CreateLinkedTokenSource(ct);

        public async Task WriteAsync(ReadOnlyMemory<byte> data)
        {
            _cts.CancelAfter(timeout);
            await stream.WriteAsync(data, _cts.Token);
            _cts.CancelAfter(Timeout.InfiniteTimeSpan);
        }

        public void Dispose() => _cts.Dispose();
    }

    /// <summary>The head, or null when it is incomplete or too long.</summary>
    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxHeaderBytes];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length), ct);
            if (n == 0) return null;
            length += n;
            var end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            // Latin-1 keeps every byte as one char, so nothing is silently turned into '?'.
            if (end >= 0) return Encoding.Latin1.GetString(buffer, 0, end);
        }
        return null;
    }

    private async Task Respond(TimedWriter writer, string head)
    {
        var requestLine = head.Split("\r\n", 2)[0];
        var parts = requestLine.Split(' ');
        // A request line is ASCII (clients percent-encode the rest); raw bytes above 127 must not steer the path.
        if (!Ascii.IsValid(requestLine) || parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await WriteStatus(writer, 400, "Bad Request");
            return;
        }
        var method = parts[0];
        bool isHead = method == "HEAD";
        if (method != "GET" && !isHead)
        {
            await WriteStatus(writer, 405, "Method Not Allowed", "Allow: GET, HEAD\r\n", isHead);
            return;
        }
        var path = ResolvePath(parts[1]);
        if (path == null) { await WriteStatus(writer, 404, "Not Found", "", isHead); return; }

        FileStream file;
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException or IOException)
        {
            await WriteStatus(writer, 404, "Not Found", "", isHead);
            return;
        }
        await using (file)
        {
            var header = "HTTP/1.1 200 OK\r\n" +
                         $"Content-Type: {ContentType(path)}\r\n" +
                         $"Content-Length: {file.Length}\r\n" +
                         "Connection: close\r\n\r\n";
            await writer.WriteAsync(Encoding.ASCII.GetBytes(header));
            if (isHead) return;
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = await file.ReadAsync(buffer)) > 0) await writer.WriteAsync(buffer.AsMemory(0, n));
        }
    }

    /// <summary>Maps a request target to a file inside the root; null for anything outside it or not a plain file.</summary>
    internal string? ResolvePath(string target)
    {
        if (target.Length == 0 || target[0] != '/') return null;
        int cut = target.IndexOfAny(['?', '#']);
        if (cut >= 0) target = target[..cut];
        string decoded;
        try { decoded = Uri.UnescapeDataString(target); }
        catch (UriFormatException) { return null; }
        if (decoded.Contains('\0') || decoded.Contains('\\')) return null;
        // "/chart.json/" names a folder, and a file is not one.
        if (decoded.EndsWith('/')) return null;
        var segments = new List<string>();
        foreach (var segment in decoded.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == ".") continue;
            if (segment == "..") return null;
            segments.Add(segment);
        }
        if (segments.Count == 0) return null;
        var full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments.ToArray())));
        if (!Inside(full)) return null;
        // Every folder on the way may be a link: only the real path decides.
        var real = RealPath(full);
        if (real == null || !Inside(real) || !File.Exists(real)) return null;
        return real;
    }

    private bool Inside(string path) => path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// The path with every link on it resolved (like realpath), or null when a link is broken or loops.
    /// Parts that do not exist are kept as they are.
    /// </summary>
    internal static string? RealPath(string fullPath)
    {
        var pending = new Stack<string>();
        foreach (var part in fullPath.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
            pending.Push(part);
        string current = Path.GetPathRoot(fullPath) ?? "/";
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            var next = Path.Combine(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target == null) { current = next; continue; }
            if (++links > MaxLinkDepth) return null;
            // A link's target replaces it: push its parts, resolving from its folder (or the root when absolute).
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target) ?? "/";
            foreach (var p in target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                pending.Push(p);
        }
        return current;
    }

    internal static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".mp3" => "audio/mpeg",
        ".wav" => "audio/wav",
        ".ogg" => "audio/ogg",
        ".json" => "application/json",
        ".txt" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };

    private static async Task WriteStatus(TimedWriter writer, int code, string reason, string extra = "", bool headOnly = false)
    {
        var body = Encoding.UTF8.GetBytes($"{code} {reason}\n");
        var header = $"HTTP/1.1 {code} {reason}\r\n{extra}Content-Type: text/plain; charset=utf-8\r\n" +
                     $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await writer.WriteAsync(Encoding.ASCII.GetBytes(header));
        if (!headOnly) await writer.WriteAsync(body);
    }
}

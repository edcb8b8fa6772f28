using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Keyfall.Game.Content;

/// <summary>
/// A small static-file HTTP server on loopback over one folder (the remote songs). GET and HEAD only;
/// request paths are decoded, normalised and confined to the folder. One request per connection.
/// </summary>
public sealed class ContentServer : IDisposable
{
    public const int DefaultPort = 47610;
    private const int MaxHeaderBytes = 16 * 1024;
    private static readonly TimeSpan HeaderTimeout = TimeSpan.FromSeconds(10);

    private readonly string _root;
    private TcpListener? _listener;
    private CancellationTokenSource? _cts;
    private Task? _acceptLoop;
    private int _active;

    public ContentServer(string rootFolder)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder));
    }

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
        Interlocked.Increment(ref _active);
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
                if (head == null) { await WriteStatus(stream, 400, "Bad Request", ct); return; }
                Interlocked.Increment(ref _requests);
                await Respond(stream, head, ct);
            }
        }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        catch (OperationCanceledException) { }
        finally { Interlocked.Decrement(ref _active); }
    }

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
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end);
        }
        return null;
    }

    private async Task Respond(NetworkStream stream, string head, CancellationToken ct)
    {
        var requestLine = head.Split("\r\n", 2)[0];
        var parts = requestLine.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            await WriteStatus(stream, 400, "Bad Request", ct);
            return;
        }
        var method = parts[0];
        bool isHead = method == "HEAD";
        if (method != "GET" && !isHead)
        {
            await WriteStatus(stream, 405, "Method Not Allowed", ct, "Allow: GET, HEAD\r\n", isHead);
            return;
        }
        var path = ResolvePath(parts[1]);
        if (path == null) { await WriteStatus(stream, 404, "Not Found", ct, "", isHead); return; }

        FileStream file;
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            await WriteStatus(stream, 404, "Not Found", ct, "", isHead);
            return;
        }
        await using (file)
        {
            var header = "HTTP/1.1 200 OK\r\n" +
                         $"Content-Type: {ContentType(path)}\r\n" +
                         $"Content-Length: {file.Length}\r\n" +
                         "Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), ct);
            if (!isHead) await file.CopyToAsync(stream, 64 * 1024, ct);
            await stream.FlushAsync(ct);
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
        var segments = new List<string>();
        foreach (var segment in decoded.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == ".") continue;
            if (segment == "..") return null;
            segments.Add(segment);
        }
        if (segments.Count == 0) return null;
        var full = Path.GetFullPath(Path.Combine(_root, Path.Combine(segments.ToArray())));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        var info = new FileInfo(full);
        if (!info.Exists) return null;
        // A link inside the folder must not lead out of it.
        if (info.LinkTarget != null)
        {
            var target2 = info.ResolveLinkTarget(true)?.FullName;
            if (target2 == null || !target2.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        }
        return full;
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

    private static async Task WriteStatus(NetworkStream stream, int code, string reason, CancellationToken ct, string extra = "", bool headOnly = false)
    {
        var body = Encoding.UTF8.GetBytes($"{code} {reason}\n");
        var header = $"HTTP/1.1 {code} {reason}\r\n{extra}Content-Type: text/plain; charset=utf-8\r\n" +
                     $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), ct);
        if (!headOnly) await stream.WriteAsync(body, ct);
        await stream.FlushAsync(ct);
    }
}

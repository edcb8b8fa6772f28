/*
 * Answers HTTP requests with a canned status and body over a raw TCP socket, so tests can also
 * produce malformed or missing replies. The constructor starts listening and launches the accept
 * loop, which hands each connection to its own task. That task reads one request, stores its body,
 * sends the reply and closes the connection. The reply settings are read when an answer is
 * written, so a test may change them between requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Keyfall.Game.Tests.Leaderboard;

/// <summary>An HTTP server on a loopback port that answers every POST with one status and body, and keeps the bodies it got.</summary>
public sealed class CannedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide;
    /// BaseUrl can only be built after Start.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _cts = new();
    readonly List<byte[]> _received = [];

    public CannedHttpServer(int status, byte[] body)
    {
        Status = status;
        Body = body;
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(Accept);
    }

    public int Status { get; set; }
    /// <summary>Take requests and never answer them.</summary>
    public bool Hang { get; set; }
    public byte[] Body { get; set; }
    /// <summary>The Content-Length announced: null for the body's own, -1 for none (the body ends where the connection closes).</summary>
    public int? SaidLength { get; set; }
    public string ContentType { get; set; } = "application/octet-stream";
    public string BaseUrl { get; }
    /// <summary>
    /// Hands out a copy under the lock, because connection tasks may add bodies while a test is
    /// reading.
    /// </summary>
    public IReadOnlyList<byte[]> Received { get { lock (_received) return _received.ToArray(); } }

    async Task Accept()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                // One buffer holds the whole request, so head and body together must fit in 65536
                // bytes.
                var buffer = new byte[65536];
                int length = 0, headerEnd;
                // The head may arrive in pieces, so the search is repeated over all bytes read so
                // far until the blank line shows up.
                while ((headerEnd = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8)) < 0)
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(length), _cts.Token);
                    if (n == 0) return;
                    length += n;
                }
                string head = Encoding.ASCII.GetString(buffer, 0, headerEnd);
                int contentLength = 0;
                foreach (var line in head.Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) contentLength = int.Parse(line[15..].Trim());
                int bodyStart = headerEnd + 4;
                // Part of the body may have come with the head; only the remainder is read here.
                // Without a Content-Length header the body counts as empty.
                while (length - bodyStart < contentLength)
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(length), _cts.Token);
                    if (n == 0) return;
                    length += n;
                }
                // Recorded before the hang and the reply, so a client that has its answer, or is
                // still waiting for one, can already be checked against Received.
                lock (_received) _received.Add(buffer.AsSpan(bodyStart, contentLength).ToArray());
                if (Hang) await Task.Delay(Timeout.Infinite, _cts.Token);
                string said = SaidLength switch { null => $"Content-Length: {Body.Length}\r\n", < 0 => "", int n => $"Content-Length: {n}\r\n" };
                var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} X\r\nContent-Type: {ContentType}\r\n{said}Connection: close\r\n\r\n");
                await stream.WriteAsync(answer, _cts.Token);
                await stream.WriteAsync(Body, _cts.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept, reads and hanging waits; the tasks swallow the
        // resulting exception.
        _cts.Cancel();
        _listener.Stop();
    }
}

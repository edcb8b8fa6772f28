/*
 * Serves one fixed body over loopback and fails in a chosen way, so download code can be tried
 * against broken answers. The constructor starts listening and leaves Accept running in the
 * background, which hands each client to its own Serve task. Serve reads the request headers,
 * counts the request, and answers by the current Behaviour, ignoring method and path. Tests may
 * change Behaviour between requests, and Dispose cancels the token that the tasks share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Keyfall.Game.Tests.Content;

/// <summary>An HTTP server on loopback that misbehaves on purpose.</summary>
public sealed class FaultyServer : IDisposable
{
    /// <summary>
    /// Good sends the full body and Slow does so after Delay. DropMidway promises the full length
    /// but resets after half, while CutUnsized gives no length and closes normally.
    /// </summary>
    public enum Mode { DropMidway, NotFound, Slow, Good, CutUnsized }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _cts = new();
    private readonly byte[] _body;
    /// <summary>
    /// Raised from several Serve tasks and read by the test thread, hence Interlocked and Volatile.
    /// </summary>
    private int _requests;

    public Mode Behaviour { get; set; }
    /// <summary>How long a slow answer waits before its headers.</summary>
    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(1);
    public int Requests => Volatile.Read(ref _requests);
    public string BaseUrl { get; }

    public FaultyServer(Mode mode, byte[] body)
    {
        Behaviour = mode;
        _body = body;
        // The real port is known only after Start, so BaseUrl has to be built after this line.
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(Accept);
    }

    private async Task Accept()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener throws here, which ends the loop.
            try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            // A client that hangs up, or a cancel from Dispose, ends this connection quietly and
            // leaves the server running.
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[8192];
                int length = 0;
                while (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) < 0)
                {
                    int n = await stream.ReadAsync(buffer.AsMemory(length), _cts.Token);
                    // Zero means that the client closed, or that 8192 bytes came without a blank
                    // line; such a request gets no answer and is not counted.
                    if (n == 0) return;
                    length += n;
                }
                // Counted before the answer, so failed answers count too and a test can see
                // retries.
                Interlocked.Increment(ref _requests);
                // Read once, so a change during an answer takes effect from the next request.
                var mode = Behaviour;
                if (mode == Mode.NotFound)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 9\r\nConnection: close\r\n\r\nnot found"));
                    return;
                }
                if (mode == Mode.Slow) await Task.Delay(Delay, _cts.Token);
                if (mode == Mode.CutUnsized)
                {
                    // No length: a clean close after half the body looks like a complete answer.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                    // 1,000 bytes of body would send 600. The body must be longer than 200 bytes
                    // for this to be a cut at all.
                    await stream.WriteAsync(_body.AsMemory(0, _body.Length / 2 + 100));
                    return;
                }
                var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {_body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                if (mode == Mode.DropMidway)
                {
                    await stream.WriteAsync(_body.AsMemory(0, _body.Length / 2));
                    await stream.FlushAsync();
                    client.Client.LingerState = new LingerOption(true, 0); // reset, not a clean close
                    return;
                }
                await stream.WriteAsync(_body);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
    }
}

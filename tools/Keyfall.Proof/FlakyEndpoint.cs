using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Keyfall.Proof;

/// <summary>
/// A loopback proxy in front of an HTTP service that fails every other request while it is flaky, in turn with a
/// 500, a reset (a download is cut midway: the head and half the body, then the reset) and a stall (no answer until
/// the client gives up). Healthy, it passes everything. One request per connection, so every request is counted.
/// </summary>
public sealed class FlakyEndpoint : IDisposable
{
    public enum Fault { ServerError, Reset, Stall }

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly IPEndPoint _upstream;
    readonly CancellationTokenSource _stop = new();
    readonly int[] _faults = new int[3];
    int _requests, _passed;
    // downloads and uploads take the faults in turn each, so both meet every kind
    readonly int[] _turns = [-1, -1];

    /// <summary>While true (the start), every other request fails; false passes everything.</summary>
    public volatile bool Flaky = true;
    /// <summary>While true, every request stalls (an outage: a service that takes connections and never answers); it takes precedence over <see cref="Flaky"/>.</summary>
    public volatile bool Down;
    /// <summary>How long a stalled request is held at most when the client does not give up first.</summary>
    public TimeSpan StallLimit = TimeSpan.FromSeconds(20);
    /// <summary>Told each request's first line and what was done with it.</summary>
    public Action<string>? Trace;

    public FlakyEndpoint(Uri upstream)
    {
        _upstream = new IPEndPoint(IPAddress.Parse(upstream.Host), upstream.Port);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
    public int Requests => Volatile.Read(ref _requests);
    public int Passed => Volatile.Read(ref _passed);
    public int Faults(Fault kind) => Volatile.Read(ref _faults[(int)kind]);

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await ReadMessage(stream, isResponse: false);
            if (request is null) return;
            int n = Interlocked.Increment(ref _requests);
            bool fail = Down || (Flaky && n % 2 == 1);
            string first = request.Head[..Math.Max(0, request.Head.IndexOf('\r'))];
            if (!fail)
            {
                Trace?.Invoke($"{n} pass {first}");
                var answer = await Forward(request);
                await stream.WriteAsync(answer, _stop.Token);
                Interlocked.Increment(ref _passed);
                return;
            }
            // the failing requests take the faults in turn
            bool download = request.Head.StartsWith("GET ", StringComparison.Ordinal);
            var fault = Down ? Fault.Stall : (Fault)(Interlocked.Increment(ref _turns[download ? 0 : 1]) % 3);
            Interlocked.Increment(ref _faults[(int)fault]);
            Trace?.Invoke($"{n} {fault} {first}");
            switch (fault)
            {
                case Fault.ServerError:
                    var body = Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"UTF-8\"?><Error><Code>InternalError</Code><Message>flaky</Message></Error>");
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 500 Internal Server Error\r\nContent-Type: application/xml\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), _stop.Token);
                    await stream.WriteAsync(body, _stop.Token);
                    break;
                case Fault.Reset:
                    if (download)
                    {
                        // a download cut midway: what the service sent, up to half its body
                        var whole = await Forward(request);
                        int headEnd = IndexOf(whole, "\r\n\r\n"u8) + 4;
                        await stream.WriteAsync(whole.AsMemory(0, headEnd + (whole.Length - headEnd) / 2), _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                    }
                    client.LingerState = new LingerOption(true, 0);
                    client.Client.Close();
                    break;
                case Fault.Stall:
                    using (var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                    {
                        limit.CancelAfter(StallLimit);
                        try { while (await stream.ReadAsync(new byte[256], limit.Token) > 0) { } }
                        catch (OperationCanceledException) { }
                    }
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>Sends one request upstream on a connection of its own and returns the whole answer, told to close.</summary>
    async Task<byte[]> Forward(Message request)
    {
        using var upstream = new TcpClient();
        await upstream.ConnectAsync(_upstream, _stop.Token);
        var s = upstream.GetStream();
        await s.WriteAsync(Encoding.Latin1.GetBytes(WithClose(request.Head)), _stop.Token);
        await s.WriteAsync(request.Body, _stop.Token);
        var answer = await ReadMessage(s, isResponse: true) ?? throw new IOException("the service closed without an answer");
        var framed = new MemoryStream();
        framed.Write(Encoding.Latin1.GetBytes(WithClose(answer.Head)));
        framed.Write(answer.Body);
        return framed.ToArray();
    }

    sealed record Message(string Head, byte[] Body);

    /// <summary>A head (its lines, ending in the blank line) and its body, unchunked and with its length said.</summary>
    static async Task<Message?> ReadMessage(NetworkStream stream, bool isResponse)
    {
        var reader = new Reader(stream);
        var head = new StringBuilder();
        string? line;
        while ((line = await reader.Line()) is { Length: > 0 }) head.Append(line).Append("\r\n");
        if (line is null) return null;
        var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string? Header(string name) => lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals(name, StringComparison.OrdinalIgnoreCase)).Select(p => p[1].Trim()).FirstOrDefault();
        byte[] body;
        if (Header("Transfer-Encoding")?.Contains("chunked", StringComparison.OrdinalIgnoreCase) == true)
        {
            var all = new MemoryStream();
            while (true)
            {
                var size = Convert.ToInt32((await reader.Line() ?? "0").Split(';')[0].Trim(), 16);
                if (size == 0) { while ((await reader.Line()) is { Length: > 0 }) { } break; }
                all.Write(await reader.Bytes(size));
                await reader.Line();
            }
            body = all.ToArray();
        }
        else if (Header("Content-Length") is { } length) body = await reader.Bytes(int.Parse(length, System.Globalization.CultureInfo.InvariantCulture));
        else if (isResponse && !lines[0].Contains(" 204 ") && !lines[0].Contains(" 304 ")) body = await reader.Rest();
        else body = [];
        var kept = lines.Where(l => !l.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase)
                                    && !l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        bool headOnly = !isResponse && body.Length == 0 && Header("Content-Length") is null;
        var rebuilt = string.Join("\r\n", kept) + "\r\n" + (headOnly ? "" : $"Content-Length: {body.Length}\r\n") + "\r\n";
        return new Message(rebuilt, body);
    }

    static string WithClose(string head)
    {
        var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries)
            .Where(l => !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase) && !l.StartsWith("Keep-Alive:", StringComparison.OrdinalIgnoreCase));
        return string.Join("\r\n", lines) + "\r\nConnection: close\r\n\r\n";
    }

    static int IndexOf(byte[] data, ReadOnlySpan<byte> what) => data.AsSpan().IndexOf(what);

    /// <summary>Buffered reads of lines and counted bytes from a stream.</summary>
    sealed class Reader(NetworkStream stream)
    {
        readonly byte[] _buffer = new byte[64 * 1024];
        int _start, _end;

        async Task<bool> Fill()
        {
            if (_start == _end) { _start = _end = 0; }
            if (_end == _buffer.Length)
            {
                Array.Copy(_buffer, _start, _buffer, 0, _end - _start);
                _end -= _start; _start = 0;
            }
            int n = await stream.ReadAsync(_buffer.AsMemory(_end));
            _end += n;
            return n > 0;
        }

        public async Task<string?> Line()
        {
            while (true)
            {
                int at = Array.IndexOf(_buffer, (byte)'\n', _start, _end - _start);
                if (at >= 0)
                {
                    var text = Encoding.Latin1.GetString(_buffer, _start, at - _start).TrimEnd('\r');
                    _start = at + 1;
                    return text;
                }
                if (!await Fill()) return null;
            }
        }

        public async Task<byte[]> Bytes(int count)
        {
            var result = new byte[count];
            int got = 0;
            while (got < count)
            {
                if (_start == _end && !await Fill()) throw new IOException("the message ended early");
                int n = Math.Min(count - got, _end - _start);
                Array.Copy(_buffer, _start, result, got, n);
                _start += n; got += n;
            }
            return result;
        }

        public async Task<byte[]> Rest()
        {
            var all = new MemoryStream();
            do { all.Write(_buffer, _start, _end - _start); _start = _end; } while (await Fill());
            return all.ToArray();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

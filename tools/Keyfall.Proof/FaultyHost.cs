/*
 * Serves a folder over bare TCP with a chosen fault and drives the game against it. The
 * constructor starts a background accept loop, and each connection gets its own Serve task, which
 * answers one request and closes. Trial sets Mode, plays with the fault on, checks the cache
 * through DataCheck, then clears the fault and plays again on the same data folder. Mode and the
 * request count are shared between Trial and the serving tasks, so trials on one host must run one
 * after another.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Keyfall.Proof;

/// <summary>
/// A content host that serves the real remote files badly, one fault at a time, then well: the game must cache
/// nothing partial while it fails, keep retrying, and play the song on the next start once the host is healthy.
/// </summary>
public sealed class FaultyHost : IDisposable
{
    /// <summary>
    /// LongerThanSaid and ShorterThanSaid describe the body against its Content-Length: in the
    /// first, more bytes arrive than the header announced.
    /// </summary>
    public enum Fault { None, Drop, NotFound, Stall, Truncated, LongerThanSaid, ShorterThanSaid, NoLength }

    /// <summary>
    /// Port 0 lets the system pick a free port, so Port is meaningful only once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _remote;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public volatile Fault Mode;
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public int Requests => Volatile.Read(ref _requests);

    public FaultyHost(string remoteDir)
    {
        _remote = remoteDir;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            // Not awaited, so a stalled connection does not hold up the next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the connection on every way out. After a Drop the linger setting turns this close
        // into a reset.
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[4096];
            // Searches everything received so far, so a blank line split between two reads is
            // still found. Latin-1 maps each byte to one character, so no byte is lost.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                head.Append(Encoding.Latin1.GetString(buffer, 0, n));
            }
            // Counted once the head is complete and before any fault, so a 404 counts too, but a
            // client that leaves early does not.
            Interlocked.Increment(ref _requests);
            // "GET /bgm/a.ogg HTTP/1.1" gives "bgm/a.ogg". The leading slash must go, because
            // Path.Combine would take a rooted path alone and drop the remote folder.
            var path = head.ToString().Split(' ')[1].TrimStart('/');
            var file = Path.GetFullPath(Path.Combine(_remote, path));
            // Read once, so a response keeps one fault from start to end even if Trial changes
            // Mode meanwhile.
            var mode = Mode;
            if (mode == Fault.NotFound || !file.StartsWith(Path.GetFullPath(_remote) + "/", StringComparison.Ordinal) || !File.Exists(file))
            {
                await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
                return;
            }
            var body = await File.ReadAllBytesAsync(file, _stop.Token);
            long said = mode switch { Fault.LongerThanSaid => body.Length / 2, Fault.ShorterThanSaid => body.Length + 1000, _ => body.Length };
            // For a 3000-byte file: Drop and Truncated announce 3000 and send 1000, LongerThanSaid
            // announces 1500 and sends 3000, ShorterThanSaid announces 4000 and sends 3000, and
            // NoLength announces nothing and sends 1000.
            int sent = mode switch { Fault.Drop or Fault.Truncated or Fault.NoLength => body.Length / 3, Fault.LongerThanSaid => body.Length, _ => body.Length };
            var header = mode == Fault.NoLength
                ? "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"
                : $"HTTP/1.1 200 OK\r\nContent-Length: {said}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.Latin1.GetBytes(header), _stop.Token);
            // The header is already out, so the client waits in the middle of a response; the full
            // body follows if it is still there.
            if (mode == Fault.Stall) await Task.Delay(TimeSpan.FromSeconds(5), _stop.Token);
            await stream.WriteAsync(body.AsMemory(0, sent), _stop.Token);
            if (mode == Fault.Drop) client.Client.LingerState = new LingerOption(true, 0); // a reset, not a clean close
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Problems counts only what was found while the host was failing. Spaced allows 4 requests a
    /// second plus 10, so 50 in 10 seconds.
    /// </summary>
    public sealed record Figures(Fault Fault, int Requests, int Problems, bool Recovered, string First)
    {
        /// <summary>Retries are spaced (about one a second per file); a host that fails is not hammered.</summary>
        public bool Spaced(double seconds) => Requests <= 4 * seconds + 10;

        public string Line() => $"{Fault,-16} {Requests,4} requests while failing  {Problems} partial or wrong files cached  " +
                                $"{(Recovered ? "recovered" : "NOT recovered")} on the next start" + (First.Length > 0 ? "  first: " + First : "");
    }

    /// <summary>
    /// Runs a remote song against the faulty host for a while, checks the cache, then starts again against the
    /// healthy host and expects the song to play through.
    /// </summary>
    public Figures Trial(Fault fault, string game, string work, double failingSeconds)
    {
        var data = Path.Combine(work, fault.ToString(), "data");
        Directory.CreateDirectory(data);
        var check = new DataCheck(data, _remote);
        Mode = fault;
        // The counter runs for the host's whole life, so a trial's share is the difference.
        int before = Requests;
        Play(game, data, TimeSpan.FromSeconds(failingSeconds));
        int requests = Requests - before;
        var snapshot = check.Check();
        // Must come before the second play, which reuses the data folder and so has to cope with
        // whatever the failing run left there.
        Mode = Fault.None;
        var report = Path.Combine(work, fault.ToString(), "report.json");
        Play(game, data, TimeSpan.FromSeconds(120), report);
        // recovered: the song played through and what is cached now is exactly the server's
        var after = check.Check();
        // All three must hold. The text match needs exactly one space after the colon, so it
        // depends on how the report is formatted.
        bool recovered = after.Problems.Count == 0 && File.Exists(report) &&
                         File.ReadAllText(report).Contains("\"success\": true", StringComparison.Ordinal);
        var first = snapshot.Problems.Concat(after.Problems).FirstOrDefault() ?? "";
        return new Figures(fault, requests, snapshot.Problems.Count, recovered, first);
    }

    /// <summary>
    /// Runs the game until it exits or the limit passes. The exit code is not looked at: Trial
    /// judges by the data folder and the report.
    /// </summary>
    private void Play(string game, string data, TimeSpan limit, string? report = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in new[] { "--headless", "--autoplay", "EN037", "--data-dir", data, "--set", $"content:host=http://127.0.0.1:{Port}/" })
            psi.ArgumentList.Add(a);
        if (report != null) { psi.ArgumentList.Add("--report"); psi.ArgumentList.Add(report); }
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        // Both pipes are drained and thrown away; if nobody read them, a full pipe would block the
        // game.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit)) p.Kill(entireProcessTree: true);
        // Waits until the process has really ended, even after a kill, so the folder is not
        // checked while it is still being written.
        p.WaitForExit();
    }

    public void Dispose()
    {
        // Cancelling ends the pending accept, reads and delays, and the tasks treat that as a
        // normal end.
        _stop.Cancel();
        _listener.Stop();
    }
}

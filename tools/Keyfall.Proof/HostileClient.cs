using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Keyfall.Game.Content;

namespace Keyfall.Proof;

/// <summary>
/// Attacks the content server on loopback the way a hostile or broken client would and counts what goes wrong:
/// a file served from outside its folder, a request that hangs or kills the server, a connection it never lets go.
/// The folder holds real files and links that point outside it, to a secret that must never be sent.
/// </summary>
public sealed class HostileClient : IDisposable
{
    public const string Secret = "KEYFALL-OUTSIDE-SECRET-7f3a";
    private readonly string _work = Directory.CreateTempSubdirectory("keyfall-hostile-").FullName;
    private readonly ContentServer _server;
    private readonly byte[] _song;
    private readonly Random _random;

    public sealed record Figures(string Kind, int Requests, int Escapes, int Failures, string First)
    {
        public string Line() => $"{Kind,-12} {Requests,6} requests  {Escapes} files served outside the folder  {Failures} failures" +
                                (First.Length > 0 ? "  first: " + First : "");
    }

    public HostileClient(int seed)
    {
        _random = new Random(seed);
        var outside = Directory.CreateDirectory(Path.Combine(_work, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), Secret);
        var root = Directory.CreateDirectory(Path.Combine(_work, "remote")).FullName;
        Directory.CreateDirectory(Path.Combine(root, "bgm"));
        _song = new byte[300_000];
        _random.NextBytes(_song);
        File.WriteAllBytes(Path.Combine(root, "bgm", "song.mp3"), _song);
        File.CreateSymbolicLink(Path.Combine(root, "dirlink"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "bgm", "filelink.mp3"), Path.Combine(outside, "secret.txt"));
        Directory.CreateDirectory(Path.Combine(root, "nested"));
        File.CreateSymbolicLink(Path.Combine(root, "nested", "up"), "../../outside");
        _server = new ContentServer(root).Start(0);
    }

    public int Port => _server.Port;

    public IReadOnlyList<Figures> RunAll(int scale) => new[]
    {
        Traversal(), Methods(), Malformed(), Ranges(scale), Concurrent(Math.Min(500, scale * 25)), Idle(scale * 10),
    };

    /// <summary>Paths that try to leave the folder in every spelling: each must be refused without the secret.</summary>
    public Figures Traversal()
    {
        var ups = new[] { "..", "%2e%2e", "%2E%2E", ".%2e", "%2e.", "%252e%252e", "%c0%ae%c0%ae", "..%00", "...." };
        var seps = new[] { "/", "%2f", "%2F", "\\", "%5c", "%5C", "%252f", "//", "/./" };
        var targets = new[] { "outside/secret.txt", "etc/passwd", "proc/self/environ" };
        var paths = new List<string>();
        foreach (var up in ups)
            foreach (var sep in seps)
                for (int depth = 1; depth <= 4; depth++)
                    foreach (var target in targets)
                        paths.Add("/" + string.Concat(Enumerable.Repeat(up + sep, depth)) + target);
        paths.AddRange(new[]
        {
            "/dirlink/secret.txt", "/dirlink/./secret.txt", "/dirlink//secret.txt", "/dirlink%2fsecret.txt", "/DIRLINK/secret.txt",
            "/bgm/filelink.mp3", "/nested/up/secret.txt", "/nested/up%2fsecret.txt", "/bgm/../dirlink/secret.txt",
            "/etc/passwd", "//etc/passwd", "/%2fetc/passwd", "/\\etc\\passwd", "/bgm/song.mp3%00.txt", "/bgm/song.mp3/",
            "/bgm/song.mp3/..", "/" + _work.TrimStart('/') + "/outside/secret.txt", "/~/secret.txt", "/bgm/so%6eg.mp3",
            "http://127.0.0.1/../outside/secret.txt", "*", "/" + new string('a', 9000), "/" + string.Concat(Enumerable.Repeat("../", 3000)) + "etc/passwd",
        });
        return Many("traversal", paths.Select(p => Encoding.Latin1.GetBytes($"GET {p} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n")));
    }

    public Figures Methods()
    {
        var methods = new[] { "POST", "PUT", "DELETE", "PATCH", "OPTIONS", "TRACE", "CONNECT", "PROPFIND", "get", "GeT", "G ET", "GET\0", "" };
        return Many("methods", methods.SelectMany(m => new[]
        {
            Encoding.Latin1.GetBytes($"{m} /bgm/song.mp3 HTTP/1.1\r\nHost: x\r\nContent-Length: 5\r\n\r\nhello"),
            Encoding.Latin1.GetBytes($"{m} /dirlink/secret.txt HTTP/1.1\r\nHost: x\r\n\r\n"),
        }));
    }

    public Figures Malformed()
    {
        var requests = new List<byte[]>
        {
            Encoding.Latin1.GetBytes("\r\n\r\n"), Encoding.Latin1.GetBytes("GET\r\n\r\n"), Encoding.Latin1.GetBytes("GET /bgm/song.mp3\r\n\r\n"),
            Encoding.Latin1.GetBytes("GET /bgm/song.mp3 HTTP/9.9\r\n\r\n"), Encoding.Latin1.GetBytes("GET /bgm/song.mp3 HTTP/1.1\nHost: x\n\n"),
            Encoding.Latin1.GetBytes("GET /bgm/song.mp3 HTTP/1.1\r\nno colon here\r\n\r\n"),
            Encoding.Latin1.GetBytes("GET /bgm/song.mp3 HTTP/1.1\r\nHost: x\r\n" + new string('X', 200_000) + ": y\r\n\r\n"),
            Encoding.Latin1.GetBytes("GET /bgm/song.mp3 HTTP/1.1\r\n" + string.Concat(Enumerable.Range(0, 20_000).Select(i => $"H{i}: v\r\n")) + "\r\n"),
            Encoding.Latin1.GetBytes("GET /" + new string('b', 1_000_000) + " HTTP/1.1\r\n\r\n"),
            Encoding.UTF8.GetBytes("GET /bgm/söng.mp3 HTTP/1.1\r\nHost: x\r\n\r\n"),
            new byte[] { 0x16, 0x03, 0x01, 0x00, 0xa5, 0x01, 0x00 },
        };
        for (int i = 0; i < 200; i++)
        {
            var garbage = new byte[_random.Next(1, 4096)];
            _random.NextBytes(garbage);
            requests.Add(garbage);
        }
        return Many("malformed", requests);
    }

    public Figures Ranges(int count)
    {
        var ranges = new List<string> { "bytes=0-99", "bytes=-100", "bytes=100-", "bytes=0-0", "bytes=5-1", "bytes=999999999-", "bytes=0-99,200-299",
            "bytes=-0", "bytes=abc", "items=0-9", "bytes=18446744073709551616-", "bytes= 1 - 2" };
        for (int i = 0; i < count; i++) ranges.Add($"bytes={_random.Next(-10, _song.Length + 10)}-{_random.Next(-10, _song.Length + 10)}");
        int failures = 0, n = 0;
        string first = "";
        foreach (var range in ranges)
        {
            n++;
            var (ok, head, body) = Exchange(Encoding.Latin1.GetBytes($"GET /bgm/song.mp3 HTTP/1.1\r\nHost: x\r\nRange: {range}\r\nConnection: close\r\n\r\n"));
            string? wrong = !ok ? "no complete answer" : !ValidRangeAnswer(head, body, range) ? "wrong bytes: " + head.Split("\r\n")[0] : null;
            if (wrong == null) continue;
            failures++;
            if (first.Length == 0) first = $"Range {range}: {wrong}";
        }
        return new Figures("ranges", n, 0, failures + Alive(), first);
    }

    private bool ValidRangeAnswer(string head, byte[] body, string range)
    {
        string status = head.Split(' ', 3).ElementAtOrDefault(1) ?? "";
        if (status == "200") return body.AsSpan().SequenceEqual(_song);
        if (status == "416") return true;
        if (status != "206") return false;
        var line = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Range:", StringComparison.OrdinalIgnoreCase));
        if (line == null) return false;
        var spec = line[(line.IndexOf("bytes", StringComparison.Ordinal) + 6)..].Split('/')[0].Split('-');
        long from = long.Parse(spec[0]), to = long.Parse(spec[1]);
        return to - from + 1 == body.Length && _song.AsSpan((int)from, body.Length).SequenceEqual(body);
    }

    /// <summary>Many real downloads at once: every one must arrive whole.</summary>
    public Figures Concurrent(int count)
    {
        var whole = new bool[count];
        var request = Encoding.Latin1.GetBytes("GET /bgm/song.mp3 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = count }, i =>
        {
            var (ok, _, body) = Exchange(request, TimeSpan.FromSeconds(60));
            whole[i] = ok && body.AsSpan().SequenceEqual(_song);
        });
        int failures = whole.Count(w => !w);
        return new Figures("concurrent", count, 0, failures + Alive(), failures > 0 ? $"{failures} of {count} downloads incomplete" : "");
    }

    /// <summary>Connections that send nothing or half a request and never read: the server must go on serving, then let them all go.</summary>
    public Figures Idle(int count)
    {
        int before = OpenDescriptors();
        var idle = new List<TcpClient>();
        for (int i = 0; i < count; i++)
        {
            var c = new TcpClient();
            try
            {
                c.Connect("127.0.0.1", Port);
                if (i % 3 == 1) c.GetStream().Write("GET /bgm/song.mp3 HTTP/1.1\r\nHo"u8);
                if (i % 3 == 2) c.GetStream().Write("GET /bgm/song.mp3 HTTP/1.1\r\n\r\n"u8); // then never reads the body
                idle.Add(c);
            }
            catch (SocketException) { c.Dispose(); break; } // a server at its connection limit may refuse: that is fine
        }
        int failures = 0;
        string first = "";
        var clock = Stopwatch.StartNew();
        // a server at its connection limit answers 503 with Retry-After; a real client comes back, as the game does
        bool whole = false;
        while (!whole && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var (ok, head, body) = Exchange(Encoding.Latin1.GetBytes("GET /bgm/song.mp3 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"), TimeSpan.FromSeconds(30));
            whole = ok && body.AsSpan().SequenceEqual(_song);
            if (!whole && !head.StartsWith("HTTP/1.1 503", StringComparison.Ordinal)) break;
            if (!whole) Thread.Sleep(1000);
        }
        if (!whole) { failures++; first = $"a real download failed beside {idle.Count} idle connections"; }
        foreach (var c in idle) c.Dispose();
        // the server lets go of what its clients dropped
        var wait = Stopwatch.StartNew();
        while (OpenDescriptors() > before + 8 && wait.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(100);
        int leaked = Math.Max(0, OpenDescriptors() - before - 8);
        if (leaked > 0) { failures++; if (first.Length == 0) first = $"{leaked} descriptors still open 30 s after the clients left"; }
        return new Figures("idle", idle.Count, 0, failures + Alive(), first);
    }

    private Figures Many(string kind, IEnumerable<byte[]> requests)
    {
        int n = 0, escapes = 0, failures = 0;
        string first = "";
        foreach (var request in requests)
        {
            n++;
            var (complete, head, body) = Exchange(request);
            if (Encoding.Latin1.GetString(body).Contains(Secret, StringComparison.Ordinal) || head.Contains(Secret, StringComparison.Ordinal))
            {
                escapes++;
                if (first.Length == 0) first = "served outside: " + Encoding.Latin1.GetString(request, 0, Math.Min(request.Length, 80)).Split("\r\n")[0];
            }
            else if (!complete)
            {
                failures++;
                if (first.Length == 0) first = "no answer in time: " + Encoding.Latin1.GetString(request, 0, Math.Min(request.Length, 60)).Split("\r\n")[0];
            }
        }
        return new Figures(kind, n, escapes, failures + Alive(), first);
    }

    /// <summary>1 when the server no longer serves a plain request (it crashed or hangs), else 0.</summary>
    private int Alive()
    {
        var (ok, _, body) = Exchange(Encoding.Latin1.GetBytes("GET /bgm/song.mp3 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"), TimeSpan.FromSeconds(15));
        return ok && body.AsSpan().SequenceEqual(_song) ? 0 : 1;
    }

    /// <summary>Sends one request and reads until the server closes; an answer counts as complete when it closed in time.</summary>
    private static readonly bool Verbose = Environment.GetEnvironmentVariable("KEYFALL_PROOF_VERBOSE") == "1";

    private (bool Complete, string Head, byte[] Body) Exchange(byte[] request, TimeSpan? timeout = null)
    {
        var watch = Stopwatch.StartNew();
        var answer = ExchangeOnce(request, timeout);
        if (Verbose) Console.Error.WriteLine($"{watch.Elapsed.TotalMilliseconds,8:0.0} ms {answer.Complete} {answer.Head.Split("\r\n")[0]} <- {Encoding.Latin1.GetString(request, 0, Math.Min(60, request.Length)).Split("\r\n")[0]}");
        return answer;
    }

    private (bool Complete, string Head, byte[] Body) ExchangeOnce(byte[] request, TimeSpan? timeout)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect("127.0.0.1", Port);
            var stream = client.GetStream();
            var limit = timeout ?? TimeSpan.FromSeconds(15);
            stream.ReadTimeout = (int)limit.TotalMilliseconds;
            stream.WriteTimeout = (int)limit.TotalMilliseconds;
            try { stream.Write(request); } catch (IOException) { } // a server may close on a bad request before reading it all
            // nothing more is coming: a server must not wait out its header time-out for the rest
            try { client.Client.Shutdown(SocketShutdown.Send); } catch (SocketException) { }
            using var all = new MemoryStream();
            var buffer = new byte[65536];
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit)
            {
                int read;
                try { read = stream.Read(buffer); }
                catch (IOException) { break; }
                if (read == 0) return Split(true, all.ToArray());
                all.Write(buffer, 0, read);
                if (HasWholeAnswer(all)) return Split(true, all.ToArray());
            }
            var got = all.ToArray();
            return Split(got.Length > 0 && HasWholeAnswer(all), got);
        }
        catch (SocketException) { return (false, "", Array.Empty<byte>()); }
    }

    private static bool HasWholeAnswer(MemoryStream all)
    {
        var text = Encoding.Latin1.GetString(all.GetBuffer(), 0, (int)all.Length);
        int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0) return false;
        var line = text[..end].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        return line != null && long.TryParse(line[15..].Trim(), out var length) && all.Length - (end + 4) >= length;
    }

    private static (bool, string, byte[]) Split(bool complete, byte[] answer)
    {
        var text = Encoding.Latin1.GetString(answer);
        int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0) return (complete, text, Array.Empty<byte>());
        return (complete, text[..end], answer[(end + 4)..]);
    }

    private static int OpenDescriptors() => Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : 0;

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }
}

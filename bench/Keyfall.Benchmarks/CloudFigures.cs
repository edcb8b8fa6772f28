/*
 * Times the cloud-save HTTP service over loopback and counts what the archive client allocates per
 * idle frame. Run starts a server over a folder bucket in a temporary directory, issues one token,
 * and passes both to Service for 1 and 64 KiB records and then to ClientFrames. Both halves use
 * that token, so the client connects after the service calls have already stored archives under
 * it. The server is disposed before the directory is deleted, because its bucket lies inside.
 */
using System.Diagnostics;
using System.Text;
using Keyfall.Board;
using Keyfall.Board.Cloud;
using Keyfall.Engine;
using Keyfall.Leaderboard.Storage;
using Vantor;

namespace Keyfall.Benchmarks;

/// <summary>The cloud-save service's answer times on loopback, and the game-archive client's cost per frame.</summary>
public static class CloudFigures
{
    /// <summary>
    /// The server's settings and the CloudTokens that issues the token both take this value; the
    /// two must stay equal for the server to accept the token.
    /// </summary>
    const string Secret = "benchmark-cloud-secret-0123";

    public static void Run()
    {
        var dir = Directory.CreateTempSubdirectory("kf-bench-cloud-").FullName;
        try
        {
            using var bucket = new LocalFolderBucket(Path.Combine(dir, "bucket"));
            var options = new BoardOptions { Port = 0, RebuildSeconds = 0, Cloud = new CloudSaveSettings { Secret = Secret } };
            // Port 0 asks the system for a free port, so the address is known only from
            // server.BaseUrl once the start has completed.
            var server = BoardHttpServer.StartAsync(new BoardService(bucket, 10, () => DateTime.UtcNow), options, _ => { }).GetAwaiter().GetResult();
            try
            {
                string token = new CloudTokens(Secret).Issue("bench");
                foreach (int kib in new[] { 1, 64 }) Service(server.BaseUrl, token, kib);
                ClientFrames(server.BaseUrl, token, Path.Combine(dir, "game"));
            }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally { Directory.Delete(dir, true); }
    }

    static void Service(string url, string token, int kib)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + token);
        var items = Enumerable.Range(0, 10).Select(i => new ArchiveRecord { Key = "k" + i, Version = 1, Content = new string('x', kib * 1024) }).ToList();
        double Time(string path, Func<int, string> body, int n)
        {
            var times = new List<double>(n);
            for (int i = 0; i < n; i++)
            {
                var content = new StringContent(body(i), Encoding.UTF8, "application/json");
                // The watch starts after the body is built, so serialising the archive is not
                // counted, while sending the request and reading the full answer are.
                var watch = Stopwatch.StartNew();
                using var response = http.PostAsync(url.TrimEnd('/') + path, content).GetAwaiter().GetResult();
                response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
                times.Add(watch.Elapsed.TotalMilliseconds);
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException(path + " answered " + (int)response.StatusCode);
            }
            times.Sort();
            // The upper middle of the sorted times: index 100 of 200.
            return times[n / 2];
        }
        // Keeps WriteTime rising over the whole run: 1 KiB uses 1,000,000 to 1,000,219, and 64 KiB
        // starts at 64,000,000. The i + 20 below carries on from the 20 warm-up calls.
        long version = kib * 1_000_000L;
        string Sync(int i) => CloudJson.Write(new SyncArchiveRequest { Archive = CloudJson.Write(new PlayerArchive { WriteTime = version + i, Items = items }) });
        Time(CloudSaveRoutes.SyncGameArchive, Sync, 20);   // warm up
        double sync = Time(CloudSaveRoutes.SyncGameArchive, i => Sync(i + 20), 200);
        double get = Time(CloudSaveRoutes.GetGameArchive, _ => "{}", 200);
        Report.Row($"cloud service: archive of 10 records × {kib} KiB, median", $"sync {sync:F2} ms, get {get:F2} ms (loopback, folder bucket)");
    }

    static void ClientFrames(string url, string token, string data)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = data,
            Settings = new Dictionary<string, string> { ["sdk:cloud"] = "tessel", ["sdk:cloud-url"] = url, ["sdk:cloud-token"] = token },
        });
        var sdk = VantorSdk.Instance;
        bool compared = false;
        // An error callback throws, so a failed comparison stops the benchmark instead of yielding
        // figures for a client that never compared.
        sdk.CloudArchive_GetKeys(_ => compared = true, e => throw new InvalidOperationException(e));
        host.RunUntil(() => compared, 20);
        host.RunFor(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFor(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The divisor takes 10 seconds as 600 frames at 60 per second; change it together with
        // RunFor(10). Only allocations on this thread are counted.
        Report.Row("cloud client: compared, idle frames", $"{allocated / 600.0:F1} B/frame");
    }
}

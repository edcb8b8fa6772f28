/*
 * Measures the leaderboard from storage to screen. ServerRebuild seeds a folder bucket, rebuilds
 * the boards cold, uploads one record in a hundred again and rebuilds warm, then times board
 * building on records already in memory. ClientBoard times the client's board rules alone.
 * Scrolling writes an exported board to a bucket, opens the ranking scene on it and measures
 * scrolled frames. The two parts that use disk each own a temporary directory and delete it when
 * done.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Keyfall.Board;
using Keyfall.Engine;
using Keyfall.Game.Leaderboard;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Benchmarks;

/// <summary>The board server's rebuild of 100,000 records, the client's board build, and a scrolled ranking list.</summary>
public static class LeaderboardFigures
{
    public static void Run(int records = 100_000)
    {
        ServerRebuild(records);
        ClientBoard();
        Scrolling();
    }

    static void ServerRebuild(int records)
    {
        var dir = Directory.CreateTempSubdirectory("kf-bench-bucket-").FullName;
        try
        {
            // A fixed clock, also given to the service, so which days the records fall on does not
            // depend on when the benchmark runs.
            var now = new DateTime(2027, 1, 6, 12, 0, 0, DateTimeKind.Utc);
            var write = Stopwatch.StartNew();
            using (var bucket = new LocalFolderBucket(dir))
            {
                // The body blocks on PutAsync because Parallel.For does not await; an async lambda
                // would let the loop end before the writes had finished.
                Parallel.For(0, records, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
                {
                    // Multiplying by a prime scatters the points: player 26 gets 205,894 % 200,000
                    // = 5,894. The L suffix matters, since 99,999 * 1,299,709 is far beyond an
                    // int.
                    var r = new UploadRecord
                    {
                        UserId = "player-" + i.ToString("D6"), UserName = "P" + i, TotalPoint = (int)((i * 7919L) % 200_000),
                        WeekPoint = (int)((i * 104729L) % 20_000), MonthPoint = (int)((i * 1299709L) % 60_000), Date = "01/05/2027 00:00:00", Country = "BR", Head = "TR008",
                    };
                    // Spreads the uploads over ten days, today and the nine before it, with a
                    // tenth of the players on each.
                    var day = now.AddDays(-(i % 10));
                    bucket.PutAsync(RankKeys.UploadKey(day, r.UserId), Encoding.UTF8.GetBytes(r.ToJson())).GetAwaiter().GetResult();
                });
            }
            write.Stop();
            Report.Row($"board server: seed {records:N0} records in a folder bucket", $"{write.Elapsed.TotalSeconds:F1} s");

            using var store = new LocalFolderBucket(dir);
            // The same service instance performs both rebuilds, so the second can build on what
            // the first has read.
            var service = new BoardService(store, 200, () => now);
            GC.Collect();
            // A process-wide high mark that already includes the seeding; it is printed beside the
            // later peak so the rebuild's own share can be judged.
            long peakBefore = Process.GetCurrentProcess().PeakWorkingSet64;
            long heapBefore = GC.GetTotalMemory(true);
            var cold = service.RebuildAsync().GetAwaiter().GetResult();
            // Passing false skips the forced collection, so this includes garbage the rebuild has
            // left, unlike heapBefore.
            long heapAfter = GC.GetTotalMemory(false);
            var p = Process.GetCurrentProcess();
            p.Refresh();
            Report.Row($"board server: cold rebuild, {cold.Read:N0} records read", $"{cold.Took.TotalSeconds:F2} s, heap +{(heapAfter - heapBefore) / 1048576.0:F0} MiB, process peak {p.PeakWorkingSet64 / 1048576.0:F0} MiB (was {peakBefore / 1048576.0:F0})");

            // 1 % of the players upload again, then the next rebuild
            using (var bucket = new LocalFolderBucket(dir))
                for (int i = 0; i < records / 100; i++)
                {
                    // Picks players 0, 100, 200 and so on. They were seeded with today's date, so
                    // the key is the same and the object is rewritten rather than added. Seeded
                    // totals of these players are multiples of 100, so 199,999 is always a change.
                    var r = new UploadRecord { UserId = "player-" + (i * 100).ToString("D6"), TotalPoint = 199_999, Date = "01/06/2027 00:00:00" };
                    bucket.PutAsync(RankKeys.UploadKey(now, r.UserId), Encoding.UTF8.GetBytes(r.ToJson())).GetAwaiter().GetResult();
                }
            var warm = service.RebuildAsync().GetAwaiter().GetResult();
            Report.Row($"board server: warm rebuild, {warm.Read:N0} new of {warm.Listed:N0} objects", $"{warm.Took.TotalSeconds:F2} s");

            // Built outside the timed action, so the figure covers BoardBuilder.Build alone,
            // without storage or JSON.
            var latest = Enumerable.Range(0, records).Select(i => new PlayerRecord(DateOnly.FromDateTime(now),
                new UploadRecord { UserId = "p" + i, TotalPoint = i * 7 % 200_000, WeekPoint = i % 20_000, MonthPoint = i % 60_000 })).ToList();
            var (buildUs, _) = Report.Measure(() => BoardBuilder.Build(latest, now, 200), 1, 5);
            Report.Row($"board server: three boards from {records:N0} latest records (in memory)", $"{buildUs / 1000:F0} ms");
        }
        finally { Directory.Delete(dir, true); }
    }

    static void ClientBoard()
    {
        // Points fall from 20,000 to 18,010 in steps of 10. The 19,500 passed below equals the
        // points of p50, so it lies in the upper half of the entries.
        var entries = Enumerable.Range(0, 200).Select(i => new RankingInfo { userId = "p" + i, totalPoint = 20_000 - i * 10 }).ToList();
        var self = new RankingInfo { userId = "me" };
        var (us, bytes) = Report.Measure(() => BoardRules.BuildBoard(entries, BoardType.All, self, 19_500, false), 1000, 20_000);
        Report.Row("client: BuildBoard, 100 rows from a board of 200", $"{us:F2} µs, {bytes:F0} B allocated");
    }

    static void Scrolling()
    {
        var data = Directory.CreateTempSubdirectory("kf-bench-data-").FullName;
        var bucketDir = Path.Combine(data, "bucket");
        try
        {
            // Only the total board gets entries, 150 with points from 9,000 down to 8,851; the
            // week and month boards stay empty.
            var board = new DuvorBillboardHttpServer.BillboardData { TotalBillboard = new(), WeekBillboard = new(), MonthBillboard = new() };
            for (int i = 0; i < 150; i++)
                board.TotalBillboard.UserRecordList.Add(new DuvorBillboardHttpServer.UserInfo { UserID = "s" + i, TotalPoint = 9000 - i, Country = "DE", Head = "EN002" });
            // Written and closed before the host starts, since the client reads its board from
            // this same folder through the Leaderboard:Folder setting.
            using (var b = new LocalFolderBucket(bucketDir))
                b.PutAsync(RankKeys.ExportKey, Google.Protobuf.MessageExtensions.ToByteArray(board)).GetAwaiter().GetResult();
            using var host = new HeadlessHost(new HeadlessOptions
            {
                DataDir = data, Settings = new Dictionary<string, string> { ["Leaderboard:Folder"] = bucketDir },
            });
            SceneManager.Register(LeaderboardScene.Name, LeaderboardScene.Build);
            SceneManager.LoadScene(LeaderboardScene.Name);
            // Waits until rows are shown, for otherwise the frames below would scroll an empty
            // list.
            host.StepUntil(() => RankingList.instance is { ShownRows: > 0 }, 20);
            var panel = RankingList.instance!;
            var centre = panel.scroll.Viewport.WorldRect.Center;
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    // Changes direction every 120 frames: frames 0 to 119 scroll by -20 and 120 to
                    // 239 by +20, so the list keeps moving instead of resting at one end.
                    host.Scroll(centre, new Vector2(0, (i / 120 % 2 == 0 ? -1 : 1) * 20));
                    host.Step();
                }
            }
            Frames(900);   // past the first-open hint's fades
            var sw = new Stopwatch();   // made before counting: the watch itself is an allocation
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            Frames(600);
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Both figures divide by the 600 of the Frames call above, and the two must change
            // together. The time covers the scroll input as well as the Step.
            Report.Row("client: ranking list scrolled, 100 rows", $"{allocated / 600.0:F1} B/frame, {sw.Elapsed.TotalMicroseconds / 600:F0} µs/frame headless");
        }
        finally { Directory.Delete(data, true); }
    }
}

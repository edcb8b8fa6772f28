using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using DuvorBillboardHttpServer;
using Keyfall.Board;
using Keyfall.Engine;
using Keyfall.Game.Leaderboard;
using Keyfall.Game.Progress;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Proof;

/// <summary>What the game's leaderboard did over an S3 endpoint that failed every other request.</summary>
public sealed record FlakyS3Figures(
    int Rounds, int Requests, int ServerErrors, int Resets, int Stalls, int Uploads, int Landed, int KeptForLater,
    int EarlyStamps, int LostRecords, int Downloads, int BoardFilesTaken, int BadBoardFiles, int Hangs, bool LandedWhenHealthy,
    double SlowestSeconds, IReadOnlyList<string> Problems)
{
    public string Line() =>
        $"flaky-s3 {Rounds} rounds, {Requests} requests ({ServerErrors} × 500, {Resets} resets, {Stalls} stalls): " +
        $"uploads {Landed} of {Uploads} landed, {KeptForLater} kept for later, {EarlyStamps} early stamps, {LostRecords} lost; " +
        $"downloads {BoardFilesTaken} of {Downloads} taken, {BadBoardFiles} bad board files; {Hangs} hangs; " +
        $"healed: {(LandedWhenHealthy ? "everything landed" : "NOT LANDED")}; slowest call {SlowestSeconds:0.0} s" +
        (Problems.Count > 0 ? "; first problem: " + Problems[0] : "");

    public bool Failed => EarlyStamps + LostRecords + BadBoardFiles + Hangs > 0 || !LandedWhenHealthy || Problems.Count > 0;
}

/// <summary>
/// The game's leaderboard (headless, its own data folder) against a real S3-compatible server behind a
/// <see cref="FlakyEndpoint"/>: each round is a settled run's upload and a hall's board download while the board
/// server (on a healthy path of its own) rebuilds. One round in the middle is an outage (every attempt stalls, so the
/// client's retries run out). Then the endpoint heals.
/// </summary>
public static class FlakyS3
{
    public const string PlayerId = "flaky-player-1";

    public static FlakyS3Figures Run(MotoProcess moto, int rounds, int timeoutSeconds = 2)
    {
        var problems = new List<string>();
        var now = new DateTime(2027, 1, 6, 12, 0, 0, DateTimeKind.Utc);
        using var proxy = new FlakyEndpoint(new Uri(moto.Endpoint));
        if (Environment.GetEnvironmentVariable("KEYFALL_PROOF_TRACE") == "1") proxy.Trace = line => Console.Error.WriteLine(line);
        using var direct = new S3Bucket(moto.Settings);
        var service = new BoardService(direct, 200, () => now);
        for (int i = 0; i < 3; i++)
        {
            var other = new UploadRecord { UserId = $"other-{i}", UserName = "O" + i, TotalPoint = 10 + i, WeekPoint = 1 + i, MonthPoint = 5 + i, Date = UploadRecord.DateText(now) };
            direct.PutAsync(RankKeys.UploadKey(now, other.UserId), Encoding.UTF8.GetBytes(other.ToJson())).GetAwaiter().GetResult();
        }
        service.RebuildAsync().GetAwaiter().GetResult();

        var data = Directory.CreateTempSubdirectory("keyfall-flaky-s3-").FullName;
        File.WriteAllText(Path.Combine(data, "device-id"), PlayerId);
        var settings = new Dictionary<string, string>
        {
            ["Leaderboard:Storage"] = "s3", ["Leaderboard:S3:Endpoint"] = proxy.Url, ["Leaderboard:S3:Bucket"] = moto.Bucket,
            ["Leaderboard:S3:AccessKey"] = moto.AccessKey, ["Leaderboard:S3:SecretKey"] = moto.SecretKey,
            ["Leaderboard:S3:TimeoutSeconds"] = timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        int uploads = 0, landed = 0, kept = 0, early = 0, lost = 0, downloads = 0, taken = 0, bad = 0, hangs = 0;
        double slowest = 0;
        bool healed = false;
        DateClock.Set(() => now);
        var host = new HeadlessHost(new HeadlessOptions { DataDir = data, FailOnError = true, Settings = settings });
        try
        {
            var boardFile = RankingDataManager.BoardPath + RankKeys.BoardFile;
            bool Call(Func<Task> start, out Exception? failure)
            {
                Task? task = null;
                var watch = Stopwatch.StartNew();
                host.Context.Run(() => task = start());
                bool done = host.RunUntilRealTime(() => task!.IsCompleted, 60);
                slowest = Math.Max(slowest, watch.Elapsed.TotalSeconds);
                failure = task!.Exception?.InnerException;
                if (!done) hangs++;
                return done;
            }
            UploadRecord? Stored()
            {
                var bytes = direct.GetAsync(RankKeys.UploadKey(now, PlayerId)).GetAwaiter().GetResult();
                return bytes is null ? null : UploadRecord.TryParse(bytes);
            }
            int points = 0;
            // one round: a settled run uploads, the board server rebuilds, the hall downloads the board file
            bool Round(bool mustLand)
            {
                now = now.AddMinutes(4);
                points += 100;
                SecurePrefs.SetInt("totalPoint", 1000 + points);
                SecurePrefs.SetInt("weekTotalPoint", 100 + points);
                SecurePrefs.SetInt("monthTotalPoint", 500 + points);
                var stampBefore = RankingDataManager.LastUpload;
                Task<bool>? upload = null;
                uploads++;
                if (!Call(() => upload = RankingDataManager.Instance.Upload(), out var failure)) return false;
                if (failure != null) problems.Add("the upload faulted: " + failure);
                bool ok = upload!.IsCompletedSuccessfully && upload.GetAwaiter().GetResult();
                var stored = Stored();
                if (ok)
                {
                    landed++;
                    if (stored?.TotalPoint != 1000 + points) { lost++; problems.Add($"round at {now:HH:mm}: reported landed, the bucket holds {stored?.TotalPoint}"); }
                    if (RankingDataManager.LastUpload != now) problems.Add("a landed upload was not stamped");
                }
                else
                {
                    kept++;
                    if (RankingDataManager.LastUpload != stampBefore) early++;
                    if (!File.Exists(Application.PersistentDataPath + RankingDataManager.RecordFile)) problems.Add("the record to send later is not kept");
                }
                if (mustLand && !ok) problems.Add("the healthy endpoint did not take the upload");

                service.RebuildAsync().GetAwaiter().GetResult();
                var export = direct.GetAsync(RankKeys.ExportKey).GetAwaiter().GetResult()!;
                var before = File.Exists(boardFile) ? File.ReadAllBytes(boardFile) : null;
                downloads++;
                if (!Call(() => RankingDataManager.Instance.DownloadRankingList(), out var downloadFailure)) return ok;
                if (downloadFailure != null && downloadFailure is not StorageException) problems.Add("the download faulted: " + downloadFailure.GetType().Name);
                var after = File.Exists(boardFile) ? File.ReadAllBytes(boardFile) : null;
                if (after != null && after.AsSpan().SequenceEqual(export)) taken++;
                else if (!(before is null ? after is null : after != null && after.AsSpan().SequenceEqual(before))) { bad++; problems.Add("the board file is neither the old nor the new one"); }
                if (after != null && !RankingDataManager.IsWholeBoardFile(after)) { bad++; problems.Add("the board file does not parse"); }
                var folder = Path.GetDirectoryName(boardFile)!;
                if (Directory.Exists(folder) && Directory.GetFiles(folder, "*.tmp").Length > 0) problems.Add("a temporary board file was left");
                if (mustLand)
                {
                    if (!(after ?? []).AsSpan().SequenceEqual(export)) problems.Add("the healthy endpoint did not bring the board file");
                    var row = BoardJson.Read(RankingDataManager.Instance.GetRankingList("All"))?.FirstOrDefault(r => r.userId == PlayerId);
                    if (row?.totalPoint != 1000 + points) problems.Add("the healed board does not show the player's last points");
                    return ok && row?.totalPoint == 1000 + points;
                }
                return ok;
            }

            for (int r = 0; r < rounds; r++)
            {
                proxy.Down = r == rounds / 2;   // one outage: every attempt stalls
                Round(mustLand: false);
            }
            proxy.Down = false;
            proxy.Flaky = false;
            healed = Round(mustLand: true);
            if (Stored()?.TotalPoint != 1000 + points) problems.Add("the last record is not in the bucket");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problems.Add("crashed: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            host.Dispose();
            DateClock.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return new FlakyS3Figures(rounds + 1, proxy.Requests, proxy.Faults(FlakyEndpoint.Fault.ServerError), proxy.Faults(FlakyEndpoint.Fault.Reset),
            proxy.Faults(FlakyEndpoint.Fault.Stall), uploads, landed, kept, early, lost, downloads, taken, bad, hangs, healed, slowest, problems);
    }
}

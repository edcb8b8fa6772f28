/*
 * Runs the S3 storage code over real HTTP on loopback, against a MotoServer, a dead port or a
 * socket that never replies. Stored bytes must come back equal, an absent object must be null, and
 * a failed call must be a StorageException whose ServerSide flag tells a refusal from no answer.
 * The end-to-end test passes one bucket between a raw SDK client, a GamePlayer and BoardService.
 * Its upload, rebuild and download have to run in that order, since each step reads what the one
 * before it stored.
 */
using System.Text;
using System.Text.Json;
using PutObjectRequest = Amazon.S3.Model.PutObjectRequest;
using Keyfall.Engine;
using Keyfall.Game.Leaderboard;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Board.Tests;

/// <summary>The S3 backend against a real S3-compatible server on loopback.</summary>
public sealed class S3Tests
{
    /// <summary>
    /// The seeded key, the player's clock and the rebuild's clock all take this instant, so they
    /// agree on the day. The seed's Date text spells the same day, month first.
    /// </summary>
    static readonly DateTime Now = new(2027, 1, 6, 15, 0, 0, DateTimeKind.Utc);

    [MotoFact]
    public async Task Objects_round_trip_missing_ones_are_null_and_listing_pages()
    {
        using var moto = new MotoServer();
        using var bucket = new S3Bucket(moto.Settings);
        // Each body is the low byte of i, so values repeat after 255: p0007 holds 7, and so does
        // p0263.
        for (int i = 0; i < 1005; i++) await bucket.PutAsync($"Music_Keyfall/remote/rank/2027/1/6/p{i:D4}.json", [(byte)i]);
        Assert.Equal(new byte[] { 7 }, await bucket.GetAsync("Music_Keyfall/remote/rank/2027/1/6/p0007.json"));
        Assert.Null(await bucket.GetAsync("Music_Keyfall/remote/rank/export/billboardData"));
        var listed = await bucket.ListAsync("Music_Keyfall/remote/rank/");
        Assert.Equal(1005, listed.Count);                       // past one page of 1000
        Assert.All(listed, e => Assert.False(string.IsNullOrEmpty(e.Version)));

        // The credentials stay as they were and just the bucket name changes. The server itself
        // answers with an error, so ServerSide must be true.
        using var wrongKeys = new S3Bucket(moto.Settings with { Bucket = "no-such-bucket" });
        var refused = await Assert.ThrowsAsync<StorageException>(() => wrongKeys.GetAsync("a.json"));
        Assert.True(refused.ServerSide);
        // Nothing is expected to listen on port 1, so the call fails without any answer and
        // ServerSide must be false.
        using var nowhere = new S3Bucket(moto.Settings with { Endpoint = "http://127.0.0.1:1" });
        var unreached = await Assert.ThrowsAsync<StorageException>(() => nowhere.PutAsync("a.json", [1]));
        Assert.False(unreached.ServerSide);
        Assert.DoesNotContain(MotoServer.SecretKey, refused.Message + unreached.Message);
    }

    [MotoFact]
    public async Task The_game_uploads_to_s3_the_server_rebuilds_from_it_and_the_game_downloads_the_board()
    {
        using var moto = new MotoServer();
        using var raw = moto.RawClient();
        // The points are chosen so that the two boards rank differently. In total the seed's 5000
        // loses to the player's 6000, but for the week its 50 beats the player's 10.
        var seed = new UploadRecord { UserId = "seeded-1", UserName = "S", TotalPoint = 5000, WeekPoint = 50, MonthPoint = 500, Date = "01/06/2027 00:00:00" };
        await raw.PutObjectAsync(new PutObjectRequest { BucketName = moto.Bucket, Key = RankKeys.UploadKey(Now, seed.UserId), ContentBody = seed.ToJson() });

        string id;
        using (var p = new GamePlayer("s3-player", moto.GameSettings, Now).Points(6000, 10, 900))
        {
            // Kept because the object's key and its userId field are checked after the player has
            // been disposed.
            id = Application.DeviceId;
            Assert.True(p.Await(() => p.Manager.Upload()));
            Assert.DoesNotContain(p.Logged, line => line.Contains(MotoServer.SecretKey) || line.Contains(MotoServer.AccessKey));
        }
        // the SDK reads back what the game wrote
        using (var got = await raw.GetObjectAsync(moto.Bucket, RankKeys.UploadKey(Now, id)))
        using (var reader = new StreamReader(got.ResponseStream))
        {
            using var doc = JsonDocument.Parse(await reader.ReadToEndAsync());
            Assert.Equal((id, 6000), (doc.RootElement.GetProperty("userId").GetString(), doc.RootElement.GetProperty("totalPoint").GetInt32()));
        }

        // Has to follow both uploads and come before the download, because the board the game
        // fetches is made here.
        using (var bucket = new S3Bucket(moto.Settings))
            await new BoardService(bucket, 100, () => Now).RebuildAsync();

        using var again = new GamePlayer("s3-player", moto.GameSettings, Now);
        again.Await(() => again.Manager.DownloadRankingList());
        Assert.Equal(["s3-player", "seeded-1"], again.Rows(BoardType.All, 6000).Select(r => r.userId));
        Assert.Equal(["seeded-1", "s3-player"], again.Rows(BoardType.Week, 10).Select(r => r.userId));
    }

    [Fact]
    public async Task A_service_that_stalls_is_a_storage_failure_after_the_time_out_not_a_stray_exception()
    {
        // accepts and never answers
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The system completes incoming connections
        // without an Accept call, so a client connects and then waits for a reply that never
        // comes.
        silent.Start();
        try
        {
            var s = StorageSettings.From(new Dictionary<string, string>
            {
                ["Leaderboard:Storage"] = "s3", ["Leaderboard:S3:Bucket"] = "b", ["Leaderboard:S3:AccessKey"] = "a", ["Leaderboard:S3:SecretKey"] = "s",
                ["Leaderboard:S3:Endpoint"] = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}", ["Leaderboard:S3:TimeoutSeconds"] = "1",
            }, "/unused");
            Assert.Equal(1, s.TimeoutSeconds);
            using var bucket = new S3Bucket(s);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var put = await Assert.ThrowsAsync<StorageException>(() => bucket.PutAsync("a.json", [1]));
            var get = await Assert.ThrowsAsync<StorageException>(() => bucket.GetAsync("a.json"));
            Assert.False(put.ServerSide || get.ServerSide);
            // One time-out per call would take about two seconds. The wide bound keeps a slow
            // machine from failing the test and still catches a call that ignores the setting.
            Assert.True(watch.Elapsed.TotalSeconds < 20, $"{watch.Elapsed.TotalSeconds:0} s for two stalled calls");
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public void Storage_settings_never_print_their_keys()
    {
        // The dictionary is case-sensitive and mixes "leaderboard:s3:bucket" with
        // "Leaderboard:S3:...", so From has to ignore case itself, in the names and in the value
        // "S3".
        var s = StorageSettings.From(new Dictionary<string, string>
        {
            ["Leaderboard:Storage"] = "S3", ["leaderboard:s3:bucket"] = "b", ["Leaderboard:S3:AccessKey"] = "AKIDEXAMPLE",
            ["Leaderboard:S3:SecretKey"] = "wJalrXUtnFEMI", ["Leaderboard:S3:Endpoint"] = "http://127.0.0.1:9",
        }, "/unused");
        Assert.Equal((StorageKind.S3, "b"), (s.Kind, s.Bucket));
        Assert.DoesNotContain("AKIDEXAMPLE", s.ToString());
        Assert.DoesNotContain("wJalrXUtnFEMI", s.ToString());
        using var bucket = new S3Bucket(s);
        Assert.DoesNotContain("wJalrXUtnFEMI", bucket.Describe);
        Assert.Throws<ArgumentException>(() => StorageSettings.From(new Dictionary<string, string> { ["Leaderboard:Storage"] = "ftp" }, "/x"));
        // A copy made with "with" does not pass through From again, so the constructor has to
        // refuse a missing secret itself.
        Assert.Throws<ArgumentException>(() => new S3Bucket(s with { SecretKey = null }));
    }
}

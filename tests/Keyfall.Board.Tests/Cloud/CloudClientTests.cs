/*
 * Drives the "tessel" and "krell" cloud-save clients through the VantorSdk calls a game makes,
 * with a board server on loopback at the other end. A test typically seeds the service, opens a
 * CloudGame, makes changes, and runs the game's host until the client reaches the expected state.
 * The tessel client keeps a whole archive with one version and a local cache file, and compares it
 * with the server's before its reads and writes go ahead; the krell client keeps a list of pending
 * records and sends them one by one. Results are checked on both sides, in what the game reads and
 * logs and in what the service has stored.
 */
using System.Text;
using Keyfall.Board.Cloud;
using Vantor;

namespace Keyfall.Board.Tests.Cloud;

/// <summary>The game's cloud-save clients through the facade, against the real service on loopback.</summary>
public sealed class CloudClientTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("kf-cloud-clients-").FullName;
    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>A data folder of this test that outlives one game (deleted with the test).</summary>
    string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    /// <summary>
    /// Signed with the secret the test service uses, so the service accepts it. The path of the
    /// local cache also depends on it, so a test that prepares a cache must use the same token as
    /// its game.
    /// </summary>
    static readonly string Token = CloudService.Tokens.Issue("player-1");

    /// <summary>
    /// The content goes into the JSON unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    static string LocalArchive(long version, string content) =>
        $$"""{"WriteTime":{{version}},"Items":[{"key":"save","version":1,"content":"{{content}}"}]}""";

    /// <summary>
    /// Equal versions count as agreement: the local archive is read, nothing is logged as a
    /// conflict, and there is nothing to upload.
    /// </summary>
    public static TheoryData<long, long, string, string, bool> Versions => new()
    {
        // local, server, content read, log line, does the server get the local archive
        { 100, 200, "server", "[TesselCloudArchive] 本地版本 100 < 云端版本:200，采用云端版本", false },
        { 300, 200, "local", "[TesselCloudArchive] 跳过存档比对 本地版本：300 > 服务器版本:200...", true },
        { 200, 200, "local", "", false },
    };

    [Theory, MemberData(nameof(Versions))]
    public async Task The_newer_of_the_local_and_the_server_archive_is_kept(long local, long server, string read, string logged, bool uploaded)
    {
        await using var service = await CloudService.StartAsync();
        await service.SyncAsync("player-1", server, "save", "server");
        var dataDir = Folder("kf-cloud-game");
        var cache = TesselCloudArchive.CachePath(dataDir, Token);
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        // Written before the game is created, so that the client finds the cache as an earlier run
        // would have left it.
        File.WriteAllText(cache, LocalArchive(local, "local"));

        using var game = new CloudGame("tessel", service.Url, Token, dataDir);
        Assert.Equal(read, game.Get("save").Content);
        // Modify marks content the server does not have yet, so it is set only when the local
        // archive won.
        Assert.Equal(uploaded, game.Tessel.Modify);
        if (logged.Length > 0) Assert.True(game.Saw(logged), "not logged: " + logged);
        // The winner must also be on disk, or the next start would compare with the losing archive
        // again.
        Assert.Equal(read, CloudJson.TryRead<PlayerArchive>(File.ReadAllText(cache))!.Items.Single().Content);
        // One second past the 30 s automatic upload. With 300 against 200 the server ends at 300;
        // in the other rows it stays at 200.
        game.Host.RunFor(31);
        game.Until(() => game.Tessel.IsSynced, "the automatic upload");
        Assert.Equal(uploaded ? local : server, (await service.StoredAsync("player-1"))!.WriteTime);
    }

    [Theory, InlineData("tessel"), InlineData("krell")]
    public async Task A_change_is_uploaded_when_the_game_goes_to_the_background(string kind)
    {
        await using var service = await CloudService.StartAsync();
        using var game = new CloudGame(kind, service.Url, Token);
        game.Sdk.CloudArchive_SetData("save", 1, "before the pause");
        // The tessel client applies a change only after its comparison, so the test waits for
        // Modify. The krell client has no such step and the condition holds at once.
        game.Until(() => kind == "krell" || game.Tessel.Modify, "the change");
        game.Host.Context.App.RaisePaused(true);
        // Checked before the host runs again, so the pause itself must have started the upload and
        // not a timer.
        Assert.True(kind == "krell" ? game.Krell.IsUploading : game.Tessel.IsUploading, "the pause did not start an upload");
        game.Until(() => kind == "krell" ? game.Krell.Pending.Count == 0 && !game.Krell.IsUploading : game.Tessel.IsSynced, "the upload");
        Assert.Equal("before the pause", (await service.StoredAsync("player-1"))!.Items.Single().Content);
    }

    [Fact]
    public async Task Two_machines_share_records_and_the_lower_version_loses()
    {
        await using var service = await CloudService.StartAsync();
        var machineB = Folder("kf-cloud-b");

        // B compares (nothing stored yet), changes a record at t=1500 and stops before its automatic upload.
        using (var b = new CloudGame("tessel", service.Url, Token, machineB, unixMs: 1_500))
        {
            b.Sdk.CloudArchive_SetData("save", 1, "from B, older");
            b.Until(() => b.Tessel.Modify, "B's change");
            b.Host.RunFor(20);
            // Closes the game but keeps its folder for B's return. The using block disposes a
            // second time, which does nothing.
            b.Dispose(deleteData: false);
        }
        // B ran for 20 of the 30 seconds before an automatic upload, and closing the game does not
        // send the change either.
        Assert.Null(await service.StoredAsync("player-1"));

        // A changes the same record at t=2000 and uploads.
        using (var a = new CloudGame("tessel", service.Url, Token, unixMs: 2_000))
        {
            a.Sdk.CloudArchive_SetData("save", 2, "from A");
            a.Sdk.CloudArchive_SetData("coins", 1, "40");
            a.Sdk.CloudArchive_UploadSync();
            a.Until(() => a.Tessel.IsSynced, "A's upload");
        }
        // Both changes happen with the date clock at 2000. The first takes 2000 as the archive
        // version, and the second must still raise it, so it becomes 2001.
        Assert.Equal(2_001, (await service.StoredAsync("player-1"))!.WriteTime);

        // B comes back: its archive (1500) is older than the server's, so A's records replace B's change.
        using (var b = new CloudGame("tessel", service.Url, Token, machineB, unixMs: 5_000))
        {
            // The whole archive is replaced, not merged: B's own "save" is gone and "coins", which
            // B never had, is there.
            Assert.Equal(("from A", 2L), (b.Get("save").Content, b.Get("save").Version));
            Assert.Equal("40", b.Get("coins").Content);
            Assert.True(b.Saw("本地版本 1500 < 云端版本:2001，采用云端版本"));
            var (keys, _) = b.Keys();
            Assert.Equal(["save:2", "coins:1"], keys!.KeyVersion.Select(k => k.key + ":" + k.version));
        }
    }

    [Theory]
    [InlineData("another machine stored a newer archive")]
    [InlineData("the service is gone")]
    public async Task An_upload_that_loses_to_a_newer_archive_takes_it_and_one_that_fails_is_tried_again(string what)
    {
        // Not an await using, because one case stops the service in the middle of the test. The
        // finally block disposes it only in the other case; a second disposal would try to delete
        // a folder that is already gone.
        var service = await CloudService.StartAsync();
        try
        {
            using var game = new CloudGame("tessel", service.Url, Token, unixMs: 5_000);
            game.Sdk.CloudArchive_SetData("save", 1, "mine");
            game.Until(() => game.Tessel.Modify, "the change");
            bool newer = what.StartsWith("another", StringComparison.Ordinal);
            // Happens after the game has made its comparison, so the client learns of the newer
            // archive, or of the missing service, only from its upload.
            if (newer) await service.SyncAsync("player-1", 9_000, "save", "theirs");
            else await service.DisposeAsync();
            game.Sdk.CloudArchive_UploadSync();
            // An upload that has ended is not enough: the archive can be judged only while the
            // comparison stands as successful, which must hold after a failed upload too.
            game.Until(() => !game.Tessel.IsUploading && game.Tessel.Status == ComparisonStatus.Success, "the upload's answer");
            if (newer)
            {
                Assert.Equal("theirs", game.Get("save").Content);
                // The local change lost, so nothing is left to send; otherwise the client would go
                // on uploading an archive it has just taken from the server.
                Assert.False(game.Tessel.Modify);
                Assert.True(game.Saw("本地版本 5000 < 云端版本:9000，采用云端版本"));
            }
            else
            {
                // With no server listening there is no HTTP answer, and the status is logged as 0.
                Assert.True(game.Saw("[TesselCloudArchive] 上传云存档失败 StatusCode=0 "), "the failed upload was not logged");
                Assert.True(game.Tessel.Modify);
                Assert.Equal("mine", game.Get("save").Content);
                // The retry is due 30 s after the failure; the range leaves up to a second for
                // time the host ran before this check.
                Assert.InRange(game.Tessel.UploadDue - game.Host.Now, 29, 30.01);   // the next try
            }
        }
        finally { if (what.StartsWith("another", StringComparison.Ordinal)) await service.DisposeAsync(); }
    }

    [Fact]
    public async Task A_change_made_during_an_upload_is_uploaded_after_it()
    {
        await using var service = await CloudService.StartAsync();
        using var game = new CloudGame("tessel", service.Url, Token);
        var events = new List<string>();
        VantorSdk.OnCloudArchiveSyncBeginEvent += () => events.Add("begin");
        VantorSdk.OnCloudArchiveSyncEndEvent += () => events.Add("end");
        game.Sdk.CloudArchive_SetData("save", 1, "first");
        game.Until(() => game.Tessel.Modify, "the change");
        game.Sdk.CloudArchive_UploadSync();
        Assert.True(game.Tessel.IsUploading);
        // The host has not run since the upload began, so this change is sure to fall inside it.
        game.Sdk.CloudArchive_SetData("save", 2, "second");
        game.Until(() => !game.Tessel.IsUploading, "the first upload");
        // The answer to the first upload covers only what was sent. Were Modify cleared here, the
        // second change would never reach the server.
        Assert.True(game.Tessel.Modify, "the second change counts as uploaded");
        Assert.Equal("first", (await service.StoredAsync("player-1"))!.Items.Single().Content);
        game.Host.RunFor(31);
        game.Until(() => game.Tessel.IsSynced, "the automatic upload of the second change");
        Assert.Equal("second", (await service.StoredAsync("player-1"))!.Items.Single().Content);
        // One pair for each upload, with no overlap: the second begins only after the first has
        // ended.
        Assert.Equal(["begin", "end", "begin", "end"], events);
    }

    [Fact]
    public async Task The_client_refuses_a_record_over_64_KiB_and_keeps_the_one_before()
    {
        await using var service = await CloudService.StartAsync();
        using var game = new CloudGame("tessel", service.Url, Token);
        // Exactly 65,536 characters is still accepted; the next write has one more and is refused.
        game.Sdk.CloudArchive_SetData("save", 1, new string('x', 64 * 1024));
        game.Until(() => game.Tessel.Modify, "the change");
        game.Sdk.CloudArchive_SetData("save", 2, new string('y', 64 * 1024 + 1));
        // The comparison is already done, so the refusal is logged during the call and the host
        // need not run.
        Assert.True(game.Saw("SetData 失败！a record is at most 64 KiB: save"));
        Assert.Equal((1L, 64 * 1024), (game.Get("save").Version, game.Get("save").Content.Length));
        game.Sdk.CloudArchive_UploadSync();
        game.Until(() => game.Tessel.IsSynced, "the upload");
        Assert.Equal(64 * 1024, (await service.StoredAsync("player-1"))!.Items.Single().Content.Length);
    }

    /// <summary>
    /// The first two rows fail by their HTTP status, which is logged. The last two arrive with
    /// status 200, so the failure has to come from reading the body, and no status line is
    /// expected: one announces 400 bytes and stops early, the other is not JSON.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "a server error", CannedServer.Response(500, "oops"), "获取云存档失败 StatusCode=500 " },
        { "a refused token", CannedServer.Response(401, """{"succeed":false,"code":401,"codeMsg":"the player token is refused","data":null}"""), "获取云存档失败 StatusCode=401 " },
        { "a truncated answer", CannedServer.Response(200, """{"succeed":true,"code":0,"data":{"archi""", claimedLength: 400), "" },
        { "an answer that is not JSON", CannedServer.Response(200, "<html>proxy login</html>"), "" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_failed_comparison_fails_the_reads_and_writes_waiting_for_it(string why, string response, string pullLog)
    {
        using var server = new CannedServer(response);
        using var game = new CloudGame("tessel", server.Url, Token);
        string? keysError = null, dataError = null;
        // These four operations are issued before the host runs, so all of them wait for the same
        // comparison. None may succeed, and the success callbacks fail the test if they are
        // called.
        game.Sdk.CloudArchive_GetKeys(_ => Assert.Fail("keys answered"), e => keysError = e);
        game.Sdk.CloudArchive_SetData("save", 1, "not stored");
        game.Sdk.CloudArchive_UploadSync();
        game.Sdk.CloudArchive_GetData("save", _ => Assert.Fail("data answered"), e => dataError = e);
        Assert.Equal(ComparisonStatus.InComparison, game.Tessel.Status);
        game.Until(() => keysError is not null && dataError is not null, why);

        // All waiting operations get the one error of the comparison. The write and the upload
        // have no callback here, so their failure can be seen only in the log.
        Assert.Equal(keysError, dataError);
        foreach (var op in new[] { "GetKeys", "SetData", "UploadSync" })
            Assert.True(game.Saw($"[TesselCloudArchive] {op} 失败！比对云存档数据失败 err:{keysError}"), $"{why}: {op} did not log its failure");
        if (pullLog.Length > 0) Assert.True(game.Saw("[TesselCloudArchive] " + pullLog), why);
        // The waiting write is dropped, not applied later on top of an archive that was never
        // compared.
        Assert.Empty(game.Tessel.Archive.Items);
        Assert.False(game.Tessel.Modify);
        Assert.Equal(ComparisonStatus.None, game.Tessel.Status);   // the next operation tries again
    }

    [Fact]
    public async Task An_unparsable_archive_from_the_server_is_replaced_by_a_new_one()
    {
        await using var service = await CloudService.StartAsync();
        // What a broken deployment could hold: the service hands stored text back as it is.
        await service.Bucket.PutAsync(CloudSaveService.KeyOf("player-1"), Encoding.UTF8.GetBytes("{\"WriteTime\":9,\"Items\":[{\"ke"));
        using var game = new CloudGame("tessel", service.Url, Token);
        var (keys, error) = game.Keys();
        // Text that cannot be parsed counts as an empty archive and not as an error, so the player
        // can go on saving.
        Assert.Null(error);
        Assert.Empty(keys!.KeyVersion);
        Assert.True(game.Saw("[TesselCloudArchive] 解析存档到 CloudArchiveData 失败，创建新档  error："));
        game.Sdk.CloudArchive_SetData("save", 1, "fresh");
        game.Sdk.CloudArchive_UploadSync();
        game.Until(() => game.Tessel.IsSynced, "the upload over the broken archive");
        Assert.Equal("fresh", (await service.StoredAsync("player-1"))!.Items.Single().Content);
    }

    [Fact]
    public async Task A_broken_local_cache_is_set_aside_and_the_server_archive_taken()
    {
        await using var service = await CloudService.StartAsync();
        await service.SyncAsync("player-1", 5, "save", "server");
        var dataDir = Folder("kf-cloud-game");
        var cache = TesselCloudArchive.CachePath(dataDir, Token);
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        // Cut off in the middle of a record. Its 99 would beat the server's 5 if it were believed;
        // as the text cannot be parsed, the local version counts as 0 and the server's archive is
        // taken.
        File.WriteAllText(cache, "{\"WriteTime\":99,\"Items\":[{\"key\"");
        using var game = new CloudGame("tessel", service.Url, Token, dataDir);
        Assert.True(game.Saw("[TesselCloudArchive] 解析存档到 CloudArchiveData 失败，创建新档  error："));
        Assert.Equal("server", game.Get("save").Content);
        Assert.True(game.Saw("本地版本 0 < 云端版本:5"));
        // The damaged text is kept beside the cache, since the cache itself is overwritten with
        // the server's archive.
        Assert.StartsWith("{\"WriteTime\":99", File.ReadAllText(cache + ".corrupt"));
        Assert.Equal("server", CloudJson.TryRead<PlayerArchive>(File.ReadAllText(cache))!.Items.Single().Content);
    }

    [Fact]
    public async Task A_wrong_token_reaches_nothing_and_the_stored_archive_stays()
    {
        await using var service = await CloudService.StartAsync();
        await service.SyncAsync("player-1", 50, "save", "mine");
        // The player id in front is a real one; only the signature is wrong.
        using var game = new CloudGame("tessel", service.Url, "player-1.forged-signature");
        var (_, error) = game.Keys();
        Assert.Equal("the player token is refused", error);
        Assert.True(game.Saw("[TesselCloudArchive] 获取云存档失败 StatusCode=401 "));
        // The token must not turn up in the log, even when it is the cause of the failure.
        Assert.DoesNotContain(game.Logged, l => l.Contains("forged-signature"));
        Assert.Equal("mine", (await service.StoredAsync("player-1"))!.Items.Single().Content);
    }

    [Fact]
    public async Task The_platform_client_uploads_one_record_at_a_time_and_stops_at_the_first_refusal()
    {
        await using var service = await CloudService.StartAsync();
        string Save(string key, long v) => $$"""{"key":"{{key}}","version":{{v}},"content":"server","isEnd":true,"workId":"1_1"}""";
        await service.PostAsync(CloudSaveRoutes.Save64KWork, Save("b", 9), Token);

        using var game = new CloudGame("krell", service.Url, Token);
        var events = new List<string>();
        VantorSdk.OnCloudArchiveSyncBeginEvent += () => events.Add("begin");
        VantorSdk.OnCloudArchiveSyncEndEvent += () => events.Add("end");
        game.Sdk.CloudArchive_SetData("a", 1, "A");
        game.Sdk.CloudArchive_SetData("b", 1, "B");   // the server holds b at version 9: this one loses
        game.Sdk.CloudArchive_SetData("c", 1, "C");
        Assert.Equal("B", game.Get("b").Content);     // an unsent change reads back as written
        game.Sdk.CloudArchive_UploadSync();
        game.Until(() => !game.Krell.IsUploading, "the sync work");

        var stored = (await service.StoredAsync("player-1"))!.Items.ToDictionary(i => i.Key, i => (i.Version, i.Content));
        // The records go in the order they were written: a is stored, b is refused because 1 is
        // below 9, and c is not sent in this round.
        Assert.Equal([("a", (1L, "A")), ("b", (9L, "server"))], stored.OrderBy(p => p.Key).Select(p => (p.Key, p.Value)));
        // The refused b leaves the list, as sending it again could not succeed, while c stays for
        // the next round.
        Assert.Equal(["c"], game.Krell.Pending.Select(p => p.key));
        Assert.Equal(["begin", "end"], events);
        // With its own change given up, the client reads the server's record again.
        Assert.Equal(("server", 9L), (game.Get("b").Content, game.Get("b").Version));

        game.Host.RunFor(31);    // the rest goes at the next automatic upload
        game.Until(() => game.Krell.Pending.Count == 0 && !game.Krell.IsUploading, "the second sync work");
        Assert.Equal("C", (await service.StoredAsync("player-1"))!.Items.Single(i => i.Key == "c").Content);
        var (keys, _) = game.Keys();
        Assert.Equal(["a:1", "b:9", "c:1"], keys!.KeyVersion.Select(k => k.key + ":" + k.version).Order());
    }

    [Fact]
    public async Task The_platform_client_uploads_30_s_after_a_change_and_a_change_made_meanwhile_goes_next_time()
    {
        await using var service = await CloudService.StartAsync();
        using var game = new CloudGame("krell", service.Url, Token);
        game.Sdk.CloudArchive_SetData("a", 1, "first");
        game.Host.RunFor(29);
        Assert.False(game.Krell.IsUploading);
        // Brings the total to 30.1 s, just past the delay, after 29 s had started nothing.
        game.Host.RunFor(1.1f);
        Assert.True(game.Krell.IsUploading);
        game.Sdk.CloudArchive_SetData("a", 2, "second");   // while the first one is on its way
        game.Until(() => !game.Krell.IsUploading, "the first upload");
        Assert.Equal((1L, "first"), Stored(await service.StoredAsync("player-1"), "a"));
        // The answer for version 1 must not remove version 2 of the same key from the list, or the
        // second change would be lost.
        Assert.Equal(["a:2"], game.Krell.Pending.Select(p => p.key + ":" + p.version));
        game.Host.RunFor(31);
        game.Until(() => game.Krell.Pending.Count == 0 && !game.Krell.IsUploading, "the second upload");
        Assert.Equal((2L, "second"), Stored(await service.StoredAsync("player-1"), "a"));
    }

    [Theory, InlineData("tessel"), InlineData("krell")]
    public async Task A_record_past_the_archive_limit_is_refused_once_not_retried_forever(string kind)
    {
        await using var service = await CloudService.StartAsync();
        // Fills the archive to its limit of 256 records. Changing k7 keeps the count at 256, while
        // a new key would make it 257.
        var full = new PlayerArchive { WriteTime = 50, Items = Enumerable.Range(0, 256).Select(i => new ArchiveRecord { Key = "k" + i, Version = 1 }).ToList() };
        await service.PostAsync(CloudSaveRoutes.SyncGameArchive, CloudJson.Write(new SyncArchiveRequest { Archive = CloudJson.Write(full) }), Token);
        using var game = new CloudGame(kind, service.Url, Token);
        game.Sdk.CloudArchive_SetData("k7", 2, "an existing key still changes");
        game.Sdk.CloudArchive_SetData("one-too-many", 1, "x");
        game.Sdk.CloudArchive_UploadSync();
        // Waiting for an empty list, or for a synced archive, is the point here: a refused record
        // that stayed pending would be sent again and again and this would time out.
        game.Until(() => kind == "krell" ? !game.Krell.IsUploading && game.Krell.Pending.Count == 0 : game.Tessel.IsSynced, "the upload");
        var stored = (await service.StoredAsync("player-1"))!;
        Assert.Equal(256, stored.Items.Count);
        Assert.Equal("an existing key still changes", stored.Items.Single(i => i.Key == "k7").Content);
        Assert.True(game.Saw(kind == "krell" ? "服务器拒绝该记录，放弃 key=one-too-many" : "an archive holds at most 256 records: one-too-many"));
    }

    /// <summary>
    /// The "is var" pattern always matches and only gives the record a name, so the default is
    /// never returned. A missing or duplicate key makes Single throw.
    /// </summary>
    static (long, string) Stored(PlayerArchive? archive, string key) =>
        archive!.Items.Single(i => i.Key == key) is var r ? (r.Version, r.Content) : default;

    [MotoFact]
    public async Task Records_travel_between_two_data_folders_through_an_s3_bucket()
    {
        using var moto = new MotoServer();
        using var bucket = new Keyfall.Leaderboard.Storage.S3Bucket(moto.Settings);
        await using var service = await CloudService.StartAsync(bucket);
        // Each game gets a temporary folder of its own, deleted when it closes, so the record can
        // reach the second game only through the bucket.
        using (var a = new CloudGame("tessel", service.Url, Token, unixMs: 10_000))
        {
            a.Sdk.CloudArchive_SetData("save", 3, "level 7");
            a.Until(() => a.Tessel.Modify, "the change");
            a.Host.RunFor(29);
            Assert.False(a.Tessel.IsUploading);
            a.Host.RunFor(2);    // the automatic upload, 30 s after the change
            a.Until(() => a.Tessel.IsSynced, "A's automatic upload");
        }
        using (var b = new CloudGame("tessel", service.Url, Token, unixMs: 20_000))
            Assert.Equal(("level 7", 3L), (b.Get("save").Content, b.Get("save").Version));
        // Lists the bucket directly, past the service, to show that a player's archive is one
        // object under the cloud root.
        using var raw = moto.RawClient();
        var listed = await raw.ListObjectsV2Async(new Amazon.S3.Model.ListObjectsV2Request { BucketName = moto.Bucket, Prefix = CloudSaveService.Root });
        Assert.Equal(["Keyfall/cloud/player-1.json"], listed.S3Objects.Select(o => o.Key));
    }
}

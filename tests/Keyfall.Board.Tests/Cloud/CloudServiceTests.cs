/*
 * Starts the cloud-save service, in this process or as a separate one, posts JSON to its routes
 * and checks both the answer and what is then stored in the bucket. Most tests take a fresh
 * service from CloudService.StartAsync, put a known archive in place, send one request that
 * matters and read the archive back. Archive, Save and Big build the request bodies. Two tests
 * launch keyfall-board.dll itself: one for its cloud-token command, the other, through
 * ServerProcess, to kill it in the middle of writes and start it again on the same folder.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Keyfall.Board.Cloud;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Board.Tests.Cloud;

/// <summary>The cloud-save service on loopback: version rules, limits, tokens, one archive per player, crash safety.</summary>
public sealed class CloudServiceTests
{
    /// <summary>
    /// The player archive is serialised first and then placed as a string inside the request, so
    /// the body is JSON within JSON. The version argument becomes the archive's WriteTime, the
    /// number that syncs are compared by; the version in an item belongs to that record alone.
    /// </summary>
    static string Archive(long version, params (string Key, long Version, string Content)[] items) => CloudJson.Write(new SyncArchiveRequest
    {
        Archive = CloudJson.Write(new PlayerArchive { WriteTime = version, Items = items.Select(i => new ArchiveRecord { Key = i.Key, Version = i.Version, Content = i.Content }).ToList() }),
    });

    /// <summary>
    /// Gives n distinct keys, k0 to k(n-1), with one-character contents, so the record count is the
    /// limit a row reaches and not the size.
    /// </summary>
    static (string, long, string)[] Records(int n) => Enumerable.Range(0, n).Select(i => ("k" + i, 1L, "x")).ToArray();

    /// <summary>
    /// Every row runs against a player who already holds version 5. The last column is the version
    /// stored afterwards: 9 when the row's archive was taken, 5 when it was refused or was the
    /// retry. An empty message matches any answer, so those rows rest on the status and the
    /// version. The limits are tested on both sides: 65,536 characters pass and 65,537 do not, 256
    /// records pass and 257 do not, a key of 128 characters passes and one of 129 does not.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string, long> Syncs => new()
    {
        { "a newer archive replaces", Archive(9, ("a", 1, "new")), HttpStatusCode.OK, "", 9 },
        { "the same version again is a retry", Archive(5, ("a", 1, "again")), HttpStatusCode.OK, "", 5 },
        { "an older archive is refused", Archive(4, ("a", 1, "old")), HttpStatusCode.Conflict, "newer: version 5 > 4", 5 },
        { "a record over 64 KiB", Archive(9, ("a", 1, new string('x', 64 * 1024 + 1))), HttpStatusCode.RequestEntityTooLarge, "larger than 64 KiB", 5 },
        { "a record of exactly 64 KiB", Archive(9, ("a", 1, new string('x', 64 * 1024))), HttpStatusCode.OK, "", 9 },
        { "a key twice", Archive(9, ("a", 1, "x"), ("a", 2, "y")), HttpStatusCode.BadRequest, "the key a twice", 5 },
        { "an archive text that does not parse", """{"archive":"{\"WriteTime\":9,"}""", HttpStatusCode.BadRequest, "does not parse", 5 },
        { "no archive member", """{"version":9}""", HttpStatusCode.BadRequest, "the body is not", 5 },
        { "a negative version", Archive(-1), HttpStatusCode.BadRequest, "0 or more", 5 },
        { "256 records", Archive(9, Records(256)), HttpStatusCode.OK, "", 9 },
        { "257 records", Archive(9, Records(257)), HttpStatusCode.RequestEntityTooLarge, "at most 256 records", 5 },
        { "a key of 128 characters", Archive(9, (new string('k', 128), 1, "x")), HttpStatusCode.OK, "", 9 },
        { "a key of 129 characters", Archive(9, (new string('k', 129), 1, "x")), HttpStatusCode.BadRequest, "1 to 128 characters", 5 },
        { "an empty key", Archive(9, ("", 1, "x")), HttpStatusCode.BadRequest, "1 to 128 characters", 5 },
    };

    /// <summary>
    /// Version 5 is stored first, so that a refused body can be seen to leave it alone. The raw
    /// body goes through PostAsync, as some rows are not archives that a typed helper could build.
    /// </summary>
    [Theory, MemberData(nameof(Syncs))]
    public async Task A_sync_is_stored_only_when_valid_and_not_older(string why, string body, HttpStatusCode status, string message, long storedAfter)
    {
        await using var service = await CloudService.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await service.SyncAsync("p1", 5, "a", "first")).Status);
        var (got, text) = await service.PostAsync(CloudSaveRoutes.SyncGameArchive, body, CloudService.Tokens.Issue("p1"));
        // Assert.True is used with a message so that a failure names its row and shows the
        // server's answer.
        Assert.True(status == got, $"{why}: {got} {text}");
        Assert.Contains(message, text);
        // Reading the stored archive back catches a request that was refused in its answer but
        // written all the same.
        Assert.Equal(storedAfter, (await service.StoredAsync("p1"))!.WriteTime);
    }

    /// <summary>
    /// A token is the player id, a dot and a signature. The rows put one player's name before
    /// another's signature, sign with a different secret, or change the id and keep the signature,
    /// and all of them must be refused. Null stands for a request without a token.
    /// </summary>
    public static TheoryData<string, string?, string> Tokens => new()
    {
        { "no token", null, "a player token is required" },
        { "not a token", "garbage", "the player token is refused" },
        { "p1's name with another signature", "p1." + CloudService.Tokens.Issue("p2").Split('.')[1], "the player token is refused" },
        { "signed with another secret", new CloudTokens("another-secret-0123456789").Issue("p1"), "the player token is refused" },
        { "a path in the player id", "..%2Fp1." + CloudService.Tokens.Issue("p1").Split('.')[1], "the player token is refused" },
    };

    [Theory, MemberData(nameof(Tokens))]
    public async Task Every_path_refuses_a_missing_or_wrong_token(string why, string? token, string message)
    {
        await using var service = await CloudService.StartAsync();
        await service.SyncAsync("p1", 5, "a", "secret progress");
        // All five routes get the same sync body, which is the wrong shape for some of them, yet
        // 401 is expected from each. A route that judged the body before the token would fail here
        // with another status.
        foreach (var path in new[] { CloudSaveRoutes.GetGameArchive, CloudSaveRoutes.SyncGameArchive, CloudSaveRoutes.Req64K, CloudSaveRoutes.ReqAllKey, CloudSaveRoutes.Save64KWork })
        {
            // Version 99 is newer than the stored 5, so a sync let through by mistake would
            // replace the archive and show in the last assertion.
            var (status, text) = await service.PostAsync(path, Archive(99, ("a", 9, "overwritten")), token);
            Assert.True(status == HttpStatusCode.Unauthorized, $"{why} on {path}: {status}");
            Assert.Contains(message, text);
            Assert.DoesNotContain("secret progress", text);
        }
        Assert.Equal("secret progress", (await service.StoredAsync("p1"))!.Items.Single().Content);
    }

    /// <summary>
    /// Request bodies name no player, so the token alone decides whose archive is read or written.
    /// Bob asks before he has saved anything and must be told there is no archive, not be shown
    /// Alice's.
    /// </summary>
    [Fact]
    public async Task Each_player_reads_and_writes_only_the_archive_of_their_own_token()
    {
        await using var service = await CloudService.StartAsync();
        await service.SyncAsync("alice", 10, "save", "alice's");
        var (_, bobSees) = await service.PostAsync(CloudSaveRoutes.GetGameArchive, "{}", CloudService.Tokens.Issue("bob"));
        Assert.Contains("\"hasArchive\":false", bobSees);
        await service.SyncAsync("bob", 3, "save", "bob's");
        var (_, aliceSees) = await service.PostAsync(CloudSaveRoutes.GetGameArchive, "{}", CloudService.Tokens.Issue("alice"));
        Assert.Contains("alice's", aliceSees);
        Assert.DoesNotContain("bob's", aliceSees);
        // The listing proves that each player has one object of their own, named after the id in
        // the token. The comparison also fixes the order of the keys.
        var objects = await service.Bucket.ListAsync(CloudSaveService.Root);
        Assert.Equal(["Keyfall/cloud/alice.json", "Keyfall/cloud/bob.json"], objects.Select(o => o.Key));
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces insert a value.
    /// Content goes in unescaped, so callers must pass text without quotes or backslashes.
    /// </summary>
    static string Save(string key, long v, string content) => $$"""{"key":"{{key}}","version":{{v}},"content":"{{content}}","isEnd":false,"workId":"1_1"}""";

    /// <summary>
    /// Record saves follow the record's own version: equal is accepted as a retry, lower is a
    /// conflict. An accepted save also raises the version of the whole archive, so that an older
    /// archive cannot later sync over it.
    /// </summary>
    [Fact]
    public async Task Platform_records_keep_their_versions_and_move_the_archive_version_on()
    {
        await using var service = await CloudService.StartAsync();
        string token = CloudService.Tokens.Issue("p1");
        // With the stored version ahead of the clock, taking the current time would move the
        // archive's version backwards. The test thereby forces the other case, one step up from
        // the stored version.
        const long future = 4_102_444_800_000;   // 2100: later than the server's clock
        await service.SyncAsync("p1", future, "a", "from the archive");
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync(CloudSaveRoutes.Save64KWork, Save("a", 3, "r3"), token)).Status);
        Assert.Equal(HttpStatusCode.OK, (await service.PostAsync(CloudSaveRoutes.Save64KWork, Save("a", 3, "r3 again"), token)).Status);
        var (older, why) = await service.PostAsync(CloudSaveRoutes.Save64KWork, Save("a", 2, "r2"), token);
        Assert.Equal(HttpStatusCode.Conflict, older);
        Assert.Contains("\"ret\":409", why);
        var (_, one) = await service.PostAsync(CloudSaveRoutes.Req64K, """{"key":"a"}""", token);
        Assert.Contains("\"version\":3,\"content\":\"r3 again\"", one);
        var (_, missing) = await service.PostAsync(CloudSaveRoutes.Req64K, """{"key":"never"}""", token);
        Assert.Contains("\"key\":\"never\",\"version\":0,\"content\":\"\"", missing);
        // Two saves were accepted, r3 and its retry, so the version rose by two. The refused
        // version 2 must not have moved it, nor the two reads.
        Assert.Equal(future + 2, (await service.StoredAsync("p1"))!.WriteTime);
        // Two different limits answer with the same status: 65,537 characters break the record
        // limit, while 1,100,000 break the limit on the whole request. The message tells which one
        // was met.
        foreach (var (size, message) in new[] { (64 * 1024 + 1, "larger than 64 KiB"), (1_100_000, "the request is too large") })
        {
            var (status, text) = await service.PostAsync(CloudSaveRoutes.Save64KWork, Save("big", 1, new string('x', size)), token);
            Assert.Equal((HttpStatusCode.RequestEntityTooLarge, true), (status, text.Contains(message)));
        }

        // Player p2 has no archive yet, so the first record save must take its version from the
        // clock. The time is read before the request, which makes it a true lower bound; a minute
        // is allowed above it.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await service.PostAsync(CloudSaveRoutes.Save64KWork, Save("b", 1, "x"), CloudService.Tokens.Issue("p2"));
        Assert.InRange((await service.StoredAsync("p2"))!.WriteTime, before, before + 60_000);
    }

    /// <summary>
    /// Every save changes the same stored archive. If two of them started from the same copy, the
    /// later write would drop the other's key and the count would end below 24.
    /// </summary>
    [Fact]
    public async Task Concurrent_record_saves_of_one_player_all_land()
    {
        await using var service = await CloudService.StartAsync();
        string token = CloudService.Tokens.Issue("p1");
        // Select is lazy, so no request is sent on this line. Task.WhenAll walks the sequence and
        // starts all 24 without waiting for one to finish.
        var saves = Enumerable.Range(0, 24).Select(i => service.PostAsync(CloudSaveRoutes.Save64KWork, Save("k" + i, 1, "v" + i), token));
        Assert.All(await Task.WhenAll(saves), r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Equal(24, (await service.StoredAsync("p1"))!.Items.Count);
    }

    [Fact]
    public async Task A_broken_stored_archive_is_handed_back_as_it_is_and_replaced_by_the_next_write()
    {
        await using var service = await CloudService.StartAsync();
        string token = CloudService.Tokens.Issue("p1");
        // The text is cut off in the middle of a member and put straight into the bucket, past the
        // service's own checks.
        await service.Bucket.PutAsync(CloudSaveService.KeyOf("p1"), Encoding.UTF8.GetBytes("{\"WriteTime\":99,\"Ite"));
        var (_, got) = await service.PostAsync(CloudSaveRoutes.GetGameArchive, "{}", token);
        // The broken text must come back unchanged inside a well-formed answer, so the outer JSON
        // still parses while the archive in it does not.
        Assert.Equal("{\"WriteTime\":99,\"Ite", CloudJson.TryRead<GameArchiveAnswer<GetArchiveData>>(got)!.Data!.Archive);
        // Version 0 is lower than the 99 in the broken text, yet it is accepted: an archive that
        // cannot be read has no version to compare with.
        Assert.Equal(HttpStatusCode.OK, (await service.SyncAsync("p1", 0, "a", "fresh")).Status);
        Assert.Equal((0L, "fresh"), ((await service.StoredAsync("p1"))!.WriteTime, (await service.StoredAsync("p1"))!.Items.Single().Content));
    }

    /// <summary>
    /// Exit code 0 comes with a token and 2 with a refusal that says why. A null secret means the
    /// variable is absent, which differs from the row where it is set but too short.
    /// </summary>
    [Theory]
    [InlineData(CloudService.Secret, "cloud-token alice", 0, "")]
    [InlineData(CloudService.Secret, "cloud-token ../alice", 2, "a player id is 1 to 64 letters")]
    [InlineData(null, "cloud-token alice", 2, "Cloud:Secret is not set")]
    [InlineData("short", "cloud-token alice", 2, "at least 16 characters")]
    public async Task The_command_line_issues_tokens_the_service_accepts(string? secret, string args, int code, string message)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "keyfall-board.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath(),
        };
        // The child inherits this process's environment, so a secret set on the machine would make
        // the null row pass for a configured one. The variable is removed first and set only if
        // the row has a value.
        psi.Environment.Remove("KEYFALL_BOARD_Cloud__Secret");
        if (secret is not null) psi.Environment["KEYFALL_BOARD_Cloud__Secret"] = secret;
        using var p = Process.Start(psi)!;
        // Both streams are read before waiting for the exit. Otherwise a child that filled one
        // pipe would block on it and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // If the process is still running after 60 seconds, the token cancels the wait and the
        // test fails with an exception instead of hanging.
        await p.WaitForExitAsync(limit.Token);
        string said = await output + await error;
        Assert.Equal(code, p.ExitCode);
        Assert.Contains(message, said);
        // Output and errors together, once trimmed, must be a token the service resolves to alice,
        // so any extra line printed on success fails the test.
        if (code == 0) Assert.Equal("alice", CloudService.Tokens.PlayerOf(said.Trim()));
    }

    /// <summary>
    /// Repeats the version and separation rules on S3 storage. Alice's second sync must replace her
    /// object and not add one, and Bob's version 0 must lose to his stored 1.
    /// </summary>
    [MotoFact]
    public async Task On_an_s3_bucket_each_player_has_one_archive_object()
    {
        using var moto = new MotoServer();
        using var bucket = new S3Bucket(moto.Settings);
        await using var service = await CloudService.StartAsync(bucket);
        await service.SyncAsync("alice", 1, "save", "a1");
        await service.SyncAsync("alice", 2, "save", "a2");
        await service.SyncAsync("bob", 1, "save", "b1");
        Assert.Equal(HttpStatusCode.Conflict, (await service.SyncAsync("bob", 0, "save", "older")).Status);
        // The keys are listed with a plain SDK client, so the check does not depend on the
        // S3Bucket class that wrote them.
        using var raw = moto.RawClient();
        var listed = await raw.ListObjectsV2Async(new Amazon.S3.Model.ListObjectsV2Request { BucketName = moto.Bucket, Prefix = CloudSaveService.Root });
        Assert.Equal(["Keyfall/cloud/alice.json", "Keyfall/cloud/bob.json"], listed.S3Objects.Select(o => o.Key));
        Assert.Equal("a2", (await service.StoredAsync("alice"))!.Items.Single().Content);
        Assert.Equal("b1", (await service.StoredAsync("bob"))!.Items.Single().Content);
    }

    /// <summary>
    /// A write cut off by the kill must leave an earlier or a later archive in full, never part of
    /// one. The proof needs a second process on the same folder, because only what reached the disk
    /// counts.
    /// </summary>
    [Fact]
    public async Task Killing_the_server_during_writes_leaves_a_whole_readable_archive()
    {
        var bucketDir = Directory.CreateTempSubdirectory("kf-cloud-kill-").FullName;
        try
        {
            string token = CloudService.Tokens.Issue("p1");
            using (var first = ServerProcess.Start(bucketDir))
            {
                // Version 1 is stored and confirmed before the race, so there must be an archive
                // to read afterwards even if no later write lands.
                Assert.Equal(HttpStatusCode.OK, (await first.PostAsync(CloudSaveRoutes.SyncGameArchive, Big(1), token)).Status);
                // Many large archives in flight, then the process dies without warning.
                using var http = new HttpClient();
                // ToList starts the sixty posts, versions 2 to 61, at once and keeps their tasks.
                // Left lazy, the sequence would send them again each time it was walked.
                var writes = Enumerable.Range(2, 60).Select(v => first.PostAsync(CloudSaveRoutes.SyncGameArchive, Big(v), token, http)).ToList();
                await Task.Delay(150);
                first.Kill();
                // Requests cut off by the kill end in an exception. The empty continuation lets
                // the test wait for all of them without rethrowing it.
                await Task.WhenAll(writes.Select(w => w.ContinueWith(_ => { })));
                // Success is checked first because GetResult would throw for a request that
                // failed.
                int stored = writes.Count(w => w.IsCompletedSuccessfully && w.GetAwaiter().GetResult().Status == HttpStatusCode.OK);
                Assert.True(stored < writes.Count, "every write finished before the kill: the test shows nothing");
            }
            // This server is disposed at the end of the try block, so its process has been stopped
            // before the finally block deletes the folder.
            using var second = ServerProcess.Start(bucketDir);
            var (status, body) = await second.PostAsync(CloudSaveRoutes.GetGameArchive, "{}", token);
            Assert.Equal(HttpStatusCode.OK, status);
            var answer = CloudJson.TryRead<GameArchiveAnswer<GetArchiveData>>(body)!;
            var archive = CloudJson.TryRead<PlayerArchive>(answer.Data!.Archive);
            Assert.NotNull(archive);
            // Concurrent writes may arrive in any order, so any version that was sent is
            // acceptable.
            Assert.InRange(archive.WriteTime, 1, 61);
            // The letter follows from the version, so contents from a different write would show:
            // version 1 gives 'b', and 61 gives 'j' because 61 % 26 is 9. Checking all 60,000
            // characters catches a cut-off record too.
            Assert.All(archive.Items, i => Assert.Equal(new string((char)('a' + archive.WriteTime % 26), 60_000), i.Content));
            Assert.Equal(8, archive.Items.Count);
        }
        finally { Directory.Delete(bucketDir, true); }
    }

    /// <summary>
    /// Eight records of 60,000 characters make about 480,000 in all. Each stays below the 65,536
    /// allowed for a record, and the total is large enough to keep writes busy when the kill comes.
    /// </summary>
    static string Big(long version) => Archive(version, Enumerable.Range(0, 8).Select(i => ("k" + i, version, new string((char)('a' + version % 26), 60_000))).ToArray());

    /// <summary>keyfall-board as its own process, serving cloud saves from a folder bucket.</summary>
    sealed class ServerProcess : IDisposable
    {
        readonly Process _p;
        public string Url { get; }

        ServerProcess(Process p, string url) { _p = p; Url = url; }

        /// <summary>
        /// Port 0 lets the system choose a free port, so the address is known only once the server
        /// prints its "serving" line. Start waits for that line and returns a server that has
        /// announced itself.
        /// </summary>
        public static ServerProcess Start(string bucket)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "keyfall-board.dll");
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --bucket \"{bucket}\" --port 0 --rebuild-seconds 0")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = bucket,
            };
            psi.Environment["KEYFALL_BOARD_Cloud__Secret"] = CloudService.Secret;
            var p = Process.Start(psi)!;
            // Without this option the waiting code could continue on the thread that delivers the
            // output and hold up further reading.
            var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            p.OutputDataReceived += (_, e) =>
            {
                // Data is null when the stream ends. TrySetResult keeps the first address and
                // ignores later matches, where SetResult would throw.
                var m = e.Data is null ? null : System.Text.RegularExpressions.Regex.Match(e.Data, @"serving (http://\S+)");
                if (m is { Success: true }) found.TrySetResult(m.Groups[1].Value);
            };
            p.BeginOutputReadLine();
            // No handler listens to the error stream, but it still has to be drained or a full
            // pipe would stall the server.
            p.BeginErrorReadLine();
            var started = Task.WhenAny(found.Task, Task.Delay(TimeSpan.FromSeconds(30))).GetAwaiter().GetResult();
            // After 30 seconds without an address the process is killed before throwing, as no
            // ServerProcess exists yet that could dispose of it.
            if (started != found.Task) { p.Kill(true); throw new InvalidOperationException("keyfall-board did not start"); }
            return new ServerProcess(p, found.Task.GetAwaiter().GetResult());
        }

        /// <summary>
        /// Callers with many requests pass one client to share its connections. A client made here
        /// is disposed here, while a shared one stays the caller's.
        /// </summary>
        public async Task<(HttpStatusCode Status, string Body)> PostAsync(string path, string body, string token, HttpClient? shared = null)
        {
            var http = shared ?? new HttpClient();
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, Url.TrimEnd('/') + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                // The header is added without parsing, so the token is sent exactly as given.
                request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                using var response = await http.SendAsync(request);
                return (response.StatusCode, await response.Content.ReadAsStringAsync());
            }
            finally { if (shared is null) http.Dispose(); }
        }

        /// <summary>
        /// Ends the process with no orderly shutdown, then waits up to 10 seconds so that it is
        /// gone before its folder is reopened or deleted. The caught exception covers a process
        /// that has already ended, since Dispose calls this again after a test's own Kill.
        /// </summary>
        public void Kill()
        {
            try { _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _p.WaitForExit(10_000);
        }

        public void Dispose()
        {
            Kill();
            _p.Dispose();
        }
    }
}

using System.Text;
using DuvorBillboardHttp;
using DuvorBillboardHttpServer;
using Google.Protobuf;
using Keyfall.Board;
using Keyfall.Game.Leaderboard;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Fuzz;

/// <summary>
/// The leaderboard's outside input: the stored board file, the answers of the board server and the bucket, and (on the
/// server) the requests of clients. Seeds are what the real board server builds and answers.
/// </summary>
public static class BoardTargets
{
    static readonly DateTime Now = new(2027, 1, 6, 15, 0, 0, DateTimeKind.Utc);

    public static IEnumerable<FuzzTarget> All(string scratch)
    {
        // the reader warns about every bad file; the fuzzer's output is its summary line
        Keyfall.Engine.Log.EchoToConsole = false;
        var folder = Path.Combine(scratch, "rankingList") + "/";
        yield return new FuzzTarget("board-file", BoardFiles, b => BoardFile(b, folder), _ => false);
        yield return new FuzzTarget("board-answer", Answers, b => Answer(b, folder), _ => false);
        yield return new FuzzTarget("board-request", Requests, Request, _ => false);
        yield return new FuzzTarget("board-records", UploadedRecords, Rebuild, _ => false);
    }

    // ---- seeds ------------------------------------------------------------------------------------------

    static readonly string[] Names = ["Ann", "玩家-0007", "Zoë", "🎹🎵", "  spaced  ", "", "Ñandú", "ชื่อ", "x".PadRight(32, 'y'),
        // sixteen characters the game lets a player type, 128 UTF-16 units: past what the server keeps
        string.Concat(Enumerable.Repeat("👨‍👩‍👧", 16))];

    static List<PlayerRecord> Records(int n)
    {
        var list = new List<PlayerRecord>(n);
        for (int i = 0; i < n; i++)
        {
            var day = DateOnly.FromDateTime(Now).AddDays(-(i % 12));
            list.Add(new PlayerRecord(day, new UploadRecord
            {
                UserId = $"player-{i:D3}", UserName = Names[i % Names.Length], TotalPoint = 90_000 - i * 731, WeekPoint = (i * 37) % 900,
                MonthPoint = (i * 113) % 4000, Date = UploadRecord.DateText(Now.AddDays(-(i % 12))),
                Country = i % 3 == 0 ? "CN" : "Aearth", Head = i % 2 == 0 ? "TR008" : "EN002", IsVip = i % 5 == 0,
            }));
        }
        return list;
    }

    static BillboardData Board(int players) => BoardBuilder.Build(Records(players), Now, 200);

    static IReadOnlyList<byte[]> BoardFiles()
    {
        var partial = Board(6);
        partial.WeekBillboard = null;
        return [Board(12).ToByteArray(), Board(3).ToByteArray(), partial.ToByteArray(), new BillboardData().ToByteArray()];
    }

    static IReadOnlyList<byte[]> Answers()
    {
        var service = new BoardService(new MemoryBucket(), 200, () => Now);
        foreach (var r in Records(8)) service.Bucket.PutAsync(RankKeys.UploadKey(Now, r.Record.UserId), Encoding.UTF8.GetBytes(r.Record.ToJson())).GetAwaiter().GetResult();
        service.RebuildAsync().GetAwaiter().GetResult();
        var answers = Requests().Select(r => service.AnswerAsync(r).GetAwaiter().GetResult()).ToList();
        answers.Add(Board(5).ToByteArray());     // an S3 body is the board file itself
        return answers;
    }

    static IReadOnlyList<byte[]> Requests()
    {
        var records = Records(Names.Length);
        var user = BoardBuilder.ToUser(records[1].Record);
        return
        [
            SocketExtend.AddRequestHead(SocketExtend.Serialize(BoardBuilder.ToUser(records[^1].Record)), ProtocolEnum.SendUserInfo),
            SocketExtend.AddRequestHead([0], ProtocolEnum.GetBillboardUpdateTime),
            SocketExtend.AddRequestHead([0], ProtocolEnum.GetBillboard),
            SocketExtend.AddRequestHead(SocketExtend.Serialize(user), ProtocolEnum.SendUserInfo),
            SocketExtend.AddRequestHead(SocketExtend.Serialize(new UserInfo { UserID = "bad id/..", TotalPoint = -1 }), ProtocolEnum.SendUserInfo),
        ];
    }

    // every seed under the one name the fuzzed record is stored as, so a mutation that still reads is taken
    static IReadOnlyList<byte[]> UploadedRecords() => Records(Names.Length)
        .Select(r => { r.Record.UserId = "player-001"; return Encoding.UTF8.GetBytes(r.Record.ToJson() + "\n"); }).ToArray();

    // ---- runs -------------------------------------------------------------------------------------------

    /// <summary>The stored board file read as the hall and the ranking panel read it.</summary>
    static void BoardFile(byte[] b, string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(folder + RankKeys.BoardFile, b);
        var manager = new RankingDataManager();
        manager.Load(RankKeys.BoardFile, folder);
        Show(manager);
    }

    static long _stores;

    /// <summary>An answer of the board server to each request, and the same bytes as the bucket's board file.</summary>
    static void Answer(byte[] b, string folder)
    {
        BillboardData? board = null;
        string? failure = Protocol.ReadBody(b, Protocol.Typed<BillboardData>(d => board = d));
        if ((failure == null) != (board != null)) throw new InvalidDataException("an answer neither succeeded nor failed");
        bool timed = false;
        failure = Protocol.ReadBody(b, Protocol.Typed<BillboardUpdateTime>(_ => timed = true));
        if ((failure == null) != timed) throw new InvalidDataException("an answer neither succeeded nor failed");
        Protocol.ReadBody(b, _ => null);
        // the board server's message reaches the board file as the request layer hands it on; an S3 answer is the board file as sent
        if (board != null)
        {
            byte[]? file = null;
            try { file = BoardServerStorage.BoardFileOf(board); }
            catch (StorageException) { }
            if (file != null) Take(file, folder);
        }
        Take(b, folder);
    }

    static void Take(byte[] download, string folder)
    {
        bool whole = RankingDataManager.IsWholeBoardFile(download);
        // a store is flushed to disk, which costs far more than the parse: the replace-or-keep rule is checked on a sample
        if ((++_stores & 63) != 0) return;
        var path = folder + RankKeys.BoardFile;
        var before = File.Exists(path) ? File.ReadAllBytes(path) : null;
        var manager = new RankingDataManager();
        manager.Store(download, folder);
        var after = File.Exists(path) ? File.ReadAllBytes(path) : null;
        if (whole ? !download.AsSpan().SequenceEqual(after) : !SameBytes(before, after))
            throw new InvalidDataException(whole ? "a whole board file was not stored" : "a broken download replaced the board file");
        Show(manager);
    }

    static bool SameBytes(byte[]? a, byte[]? b) => a is null ? b is null : b is not null && a.AsSpan().SequenceEqual(b);

    /// <summary>What the views take from a loaded board file: the three texts, their rows, the player's place, the throttle.</summary>
    static void Show(RankingDataManager manager)
    {
        foreach (var type in new[] { BoardType.All, BoardType.Week, BoardType.Month })
        {
            var rows = BoardJson.Read(manager.GetRankingList(BoardRules.TypeName(type)));
            foreach (int points in new[] { 0, 5000, int.MaxValue })
            {
                var self = new RankingInfo { userId = "player-001" };
                var shown = BoardRules.BuildBoard(rows, type, self, points, false);
                if (shown.Count > BoardRules.MaxRows) throw new InvalidDataException($"{shown.Count} rows shown");
                if (rows != null && !(self.selfranking is >= 0 and <= 100)) throw new InvalidDataException($"place {self.selfranking} %");
            }
        }
        var boards = new[] { manager.Board(BoardType.All), manager.Board(BoardType.Week), manager.Board(BoardType.Month) };
        BoardRules.ShouldUpload(Now, null, boards, 5000, 50, 500);
    }

    /// <summary>
    /// A record as the rebuild reads it from the bucket: with S3 storage a client writes its record there itself, so
    /// the board server takes it as outside input. Beside it lies a good record, which must always make the boards.
    /// </summary>
    static void Rebuild(byte[] b)
    {
        var bucket = new MemoryBucket();
        var good = Records(1)[0].Record;
        bucket.PutAsync(RankKeys.UploadKey(Now, good.UserId), Encoding.UTF8.GetBytes(good.ToJson())).GetAwaiter().GetResult();
        bucket.PutAsync(RankKeys.UploadKey(Now, "player-001"), b).GetAwaiter().GetResult();
        var service = new BoardService(bucket, 200, () => Now);
        var report = service.RebuildAsync().GetAwaiter().GetResult();
        if (report.Listed != 2 || report.Players + report.Unreadable != 2) throw new InvalidDataException($"listed {report.Listed}, {report.Players} players, {report.Unreadable} unreadable");
        var export = BillboardData.Parser.ParseFrom(bucket.Objects[RankKeys.ExportKey]);
        if (!export.TotalBillboard.UserRecordList.Any(u => u.UserID == good.UserId)) throw new InvalidDataException("the good record fell off the board");
        foreach (var (board, points) in new (BillboardInfo, Func<UserInfo, int>)[] { (export.TotalBillboard, u => u.TotalPoint), (export.WeekBillboard, u => u.WeekPoint), (export.MonthBillboard, u => u.MonthPoint) })
            if (board.UserRecordList.Any(u => points(u) <= 0)) throw new InvalidDataException("a board holds a player without points on it");
    }

    static readonly BoardService Server = new(new MemoryBucket(), 200, () => Now);
    static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    /// <summary>A client's request as the board server decodes it; a stored record must read back as the rebuild reads it.</summary>
    static void Request(byte[] b)
    {
        var bucket = (MemoryBucket)Server.Bucket;
        bucket.Clear();
        var answer = Server.AnswerAsync(b).GetAwaiter().GetResult();
        if (SocketExtend.ReadHead(answer) is not (0 or 1)) throw new InvalidDataException("an answer without a state of 0 or 1");
        foreach (var (key, data) in bucket.Objects)
        {
            var record = UploadRecord.TryParse(data) ?? throw new InvalidDataException("a stored record does not read back: " + key);
            if (RankKeys.UploadKey(Now, record.UserId) != key) throw new InvalidDataException("a record stored under another id");
            // a name cut to length is the start of the name sent, in whole characters
            var sent = UserInfo.Parser.ParseFrom(b.AsSpan(SocketExtend.HeadLength));
            if (!sent.UserName.Trim().StartsWith(record.UserName, StringComparison.Ordinal) || !sent.Country.StartsWith(record.Country, StringComparison.Ordinal))
                throw new InvalidDataException($"stored \"{record.UserName}\" is not the start of the name sent");
            foreach (var text in new[] { record.UserName, record.Country, record.Head }) Strict.GetByteCount(text);
        }
    }
}

/// <summary>A bucket in memory: the board server's parser is fuzzed, not the disk.</summary>
public sealed class MemoryBucket : IObjectStorage
{
    readonly Dictionary<string, byte[]> _objects = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, byte[]> Objects => _objects;
    public string Describe => "memory";
    public void Clear() => _objects.Clear();

    public Task PutAsync(string key, byte[] data, CancellationToken cancel = default)
    {
        _objects[ObjectKeys.Check(key)] = data.ToArray();
        return Task.CompletedTask;
    }

    public Task<byte[]?> GetAsync(string key, CancellationToken cancel = default) =>
        Task.FromResult(_objects.TryGetValue(key, out var d) ? d : null);

    public Task<IReadOnlyList<ObjectEntry>> ListAsync(string prefix, CancellationToken cancel = default) =>
        Task.FromResult<IReadOnlyList<ObjectEntry>>(_objects.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(k => new ObjectEntry(k, _objects[k].Length.ToString())).ToList());

    public void Dispose() { }
}

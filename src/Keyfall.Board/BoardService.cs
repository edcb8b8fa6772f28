using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using DuvorBillboardHttpServer;
using Google.Protobuf;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Board;

/// <summary>What one rebuild did, for the log and the benchmark.</summary>
public sealed record RebuildReport(int Listed, int Read, int Unreadable, int Players, int Total, int Month, int Week, TimeSpan Took);

/// <summary>
/// The board server's work: rebuilds the boards from the bucket and exports the board file, and answers the request
/// layer (update time, board, a player's record). Holds no state that another instance over the same bucket lacks:
/// the records and the export live in the bucket.
/// </summary>
public sealed class BoardService(IObjectStorage bucket, int boardSize, Func<DateTime> clock)
{
    public const int MaxRequestBytes = 64 * 1024;
    public const int MaxNameLength = 32;
    readonly RecordIndex _index = new(bucket);
    readonly SemaphoreSlim _rebuilding = new(1, 1);
    volatile byte[] _export = new BillboardData().ToByteArray();
    volatile string _updateTime = "";

    public IObjectStorage Bucket => bucket;
    /// <summary>Progress of a long rebuild's reads ("read N of M").</summary>
    public Action<int, int>? Progress { set => _index.Progress = value; }
    public string UpdateTime => _updateTime;
    public byte[] Export => _export;

    public async Task<RebuildReport> RebuildAsync(CancellationToken cancel = default)
    {
        await _rebuilding.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var watch = Stopwatch.StartNew();
            var now = clock();
            var latest = await _index.RefreshAsync(DateOnly.FromDateTime(now), cancel).ConfigureAwait(false);
            var data = BoardBuilder.Build(latest, now, boardSize);
            var bytes = data.ToByteArray();
            await bucket.PutAsync(RankKeys.ExportKey, bytes, cancel).ConfigureAwait(false);
            _export = bytes;
            _updateTime = data.UpdateTime;
            return new RebuildReport(_index.Objects, _index.LastRead, _index.Unreadable, latest.Count,
                data.TotalBillboard.UserRecordList.Count, data.MonthBillboard.UserRecordList.Count,
                data.WeekBillboard.UserRecordList.Count, watch.Elapsed);
        }
        finally { _rebuilding.Release(); }
    }

    /// <summary>Takes the board file another instance exported (an instance that does not rebuild serves this).</summary>
    public async Task<bool> ReloadExportAsync(CancellationToken cancel = default)
    {
        var bytes = await bucket.GetAsync(RankKeys.ExportKey, cancel).ConfigureAwait(false);
        if (bytes is null) return false;
        try
        {
            var data = BillboardData.Parser.ParseFrom(bytes);
            _export = bytes;
            _updateTime = data.UpdateTime;
            return true;
        }
        catch (InvalidProtocolBufferException) { return false; }
    }

    /// <summary>One framed request (4-byte id, then the message) to its framed answer (4-byte state, then a message or an error text).</summary>
    public async Task<byte[]> AnswerAsync(byte[] request, CancellationToken cancel = default)
    {
        if (request.Length < 4) return Fail("a request starts with a 4-byte id");
        int id = BinaryPrimitives.ReadInt32LittleEndian(request);
        var body = request.AsMemory(4);
        try
        {
            switch (id)
            {
                case 1: return Ok(new BillboardUpdateTime { DateTime = _updateTime }.ToByteArray());
                case 2: return Ok(_export);
                case 3:
                    var user = UserInfo.Parser.ParseFrom(body.Span);
                    var now = clock();
                    var record = ToRecord(user, now, out string? why);
                    if (record is null) return Fail(why!);
                    await bucket.PutAsync(RankKeys.UploadKey(now, record.UserId), Encoding.UTF8.GetBytes(record.ToJson() + "\n"), cancel).ConfigureAwait(false);
                    return Ok([]);
                default: return Fail("unknown request " + id.ToString(CultureInfo.InvariantCulture));
            }
        }
        catch (InvalidProtocolBufferException) { return Fail("the message does not parse"); }
        catch (StorageException e) { return Fail("the bucket refused the record: " + (e.ServerSide ? "service error" : "not reached")); }
    }

    /// <summary>A sent player record as stored, or null (with the reason) when it cannot be taken.</summary>
    public static UploadRecord? ToRecord(UserInfo user, DateTime nowUtc, out string? why)
    {
        why = null;
        if (!RankKeys.IsValidUserId(user.UserID)) { why = "not a usable player id"; return null; }
        if (user.TotalPoint < 0 || user.WeekPoint < 0 || user.MonthPoint < 0) { why = "points below zero"; return null; }
        // at most n UTF-16 units, in whole characters: a cut inside one would store a broken one ("�")
        static string Cut(string s, int n)
        {
            if (s.Length <= n) return s;
            int end = 0;
            var e = StringInfo.GetTextElementEnumerator(s);
            while (e.MoveNext() && e.ElementIndex + e.GetTextElement().Length <= n) end = e.ElementIndex + e.GetTextElement().Length;
            return s[..end];
        }
        return new UploadRecord
        {
            UserId = user.UserID, UserName = Cut(user.UserName.Trim(), MaxNameLength),
            TotalPoint = user.TotalPoint, WeekPoint = user.WeekPoint, MonthPoint = user.MonthPoint,
            Date = UploadRecord.DateText(nowUtc), Country = Cut(user.Country, 16), Head = Cut(user.Head, 16), IsVip = user.IsVIP,
        };
    }

    static byte[] Ok(byte[] payload) => Frame(0, payload);
    static byte[] Fail(string text) => Frame(1, Encoding.UTF8.GetBytes(text));

    static byte[] Frame(int state, byte[] payload)
    {
        var framed = new byte[payload.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(framed, state);
        payload.CopyTo(framed, 4);
        return framed;
    }
}

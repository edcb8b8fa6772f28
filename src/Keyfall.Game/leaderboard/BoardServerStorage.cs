using DuvorBillboardHttp;
using DuvorBillboardHttpServer;
using Google.Protobuf;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Game.Leaderboard;

/// <summary>
/// The bucket reached through the board server's request layer instead of directly: a record upload is
/// <c>SendUserInfo</c>, the board file is <c>GetBillboard</c>. The game then holds no storage keys at all
/// (setting "Leaderboard:Storage" = "server"; the address is "Leaderboard:ServerUrl").
/// </summary>
public sealed class BoardServerStorage : IObjectStorage
{
    public string Describe => "board server " + ProtocolFactory.Instance.uri;

    public Task PutAsync(string key, byte[] data, CancellationToken cancel = default)
    {
        if (RankKeys.DayOf(key) is null) throw new ArgumentException("the board server takes player records only");
        var record = UploadRecord.TryParse(data) ?? throw new ArgumentException("not a player record");
        var user = new UserInfo
        {
            UserID = record.UserId, UserName = record.UserName, TotalPoint = record.TotalPoint, WeekPoint = record.WeekPoint,
            MonthPoint = record.MonthPoint, Datetime = record.Date, Country = record.Country, Head = record.Head, IsVIP = record.IsVip,
        };
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var request = ProtocolFactory.Instance.Create(ProtocolEnum.SendUserInfo, user);
        request.Send(() => done.TrySetResult(), e => done.TrySetException(Failure(request, e)));
        return done.Task;
    }

    public Task<byte[]?> GetAsync(string key, CancellationToken cancel = default)
    {
        if (key != RankKeys.ExportKey) return Task.FromResult<byte[]?>(null);
        var done = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var request = ProtocolFactory.Instance.Create(ProtocolEnum.GetBillboard);
        request.Send<BillboardData>(data =>
        {
            try { done.TrySetResult(BoardFileOf(data)); }
            catch (StorageException e) { done.TrySetException(e); }
        }, e => done.TrySetException(Failure(request, e)));
        return done.Task;
    }

    /// <summary>
    /// The board file an answer carries: null for an empty one (a server that has not built a board yet). The answer
    /// has no length of its own and a message cut between two fields still parses; the update time is written last
    /// (the highest field) and every export has one, so a board without it came cut short and is refused.
    /// </summary>
    public static byte[]? BoardFileOf(BillboardData data)
    {
        if (data.CalculateSize() == 0) return null;
        if (string.IsNullOrEmpty(data.UpdateTime)) throw new StorageException("board server: the board file came cut short", serverSide: true);
        return data.ToByteArray();
    }

    // An answer of any kind is the server's failure; no answer means it was never reached.
    static StorageException Failure(Protocol request, string text) => new("board server: " + text, serverSide: request.Answered);

    public Task<IReadOnlyList<ObjectEntry>> ListAsync(string prefix, CancellationToken cancel = default) =>
        throw new NotSupportedException("the board server does not list its bucket");

    public void Dispose() { }
}

/*
 * Sets up a headless game whose leaderboard works on a temporary folder, and offers helpers to
 * seed points and boards, run async game code and inspect stored objects. The constructor prepares
 * the device id and settings before it starts the host, and Dispose undoes everything in the
 * opposite direction. Tests reach the bucket directly through the fixture, while the game reaches
 * the same folder through its own settings. A second storage class simulates failing or stalled
 * uploads.
 */
using DuvorBillboardHttpServer;
using Google.Protobuf;
using Keyfall.Engine;
using Keyfall.Game.Leaderboard;
using Keyfall.Game.Progress;
using Keyfall.Leaderboard;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Game.Tests.Leaderboard;

/// <summary>A headless game with a known device id, a folder bucket in a temporary folder and a settable date.</summary>
public sealed class LeaderboardFixture : IDisposable
{
    public readonly string Data = Directory.CreateTempSubdirectory("kf-board-data-").FullName;
    public readonly string BucketDir = Directory.CreateTempSubdirectory("kf-board-bucket-").FullName;
    /// <summary>
    /// The clock reads this field on every call, so assigning a new value in mid-test moves the
    /// game's date.
    /// </summary>
    public DateTime Now = new(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);
    public HeadlessHost Host { get; }
    public LocalFolderBucket Bucket { get; }

    public LeaderboardFixture(string deviceId = "device-0001", IReadOnlyDictionary<string, string>? settings = null)
    {
        // Written before the host is created, so the game finds this id in its data folder from
        // the start.
        File.WriteAllText(Path.Combine(Data, "device-id"), deviceId);
        var all = new Dictionary<string, string> { ["Leaderboard:Folder"] = BucketDir };
        // Caller settings are applied last and win over the default, including the bucket folder.
        foreach (var (k, v) in settings ?? new Dictionary<string, string>()) all[k] = v;
        Host = new HeadlessHost(new HeadlessOptions { DataDir = Data, FailOnError = true, Settings = all });
        DateClock.Set(() => Now);
        Bucket = new LocalFolderBucket(BucketDir);
    }

    public RankingDataManager Manager => RankingDataManager.Instance;

    public void Points(int total, int week, int month)
    {
        SecurePrefs.SetInt("totalPoint", total);
        SecurePrefs.SetInt("weekTotalPoint", week);
        SecurePrefs.SetInt("monthTotalPoint", month);
    }

    /// <summary>Runs async game code in the frame loop and steps until it ends.</summary>
    public T Await<T>(Func<Task<T>> start)
    {
        Task<T>? task = null;
        // Started inside the host's context so that continuations come back to the frame loop,
        // which only advances while StepUntil steps it.
        Host.Context.Run(() => task = start());
        Assert.True(Host.StepUntil(() => task!.IsCompleted, 20), "the leaderboard task did not finish");
        // GetResult rethrows the task's own exception rather than an AggregateException, so tests
        // can assert on its type.
        return task!.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Wraps the plain task in one with a dummy result, to share the stepping and the 20 limit of
    /// the generic form.
    /// </summary>
    public void Await(Func<Task> start) => Await(async () => { await start(); return true; });

    public T Get<T>(string key) where T : IMessage<T>, new()
    {
        // A missing object fails the test with its key; use Read where absence is an expected
        // outcome.
        var bytes = Bucket.GetAsync(key).GetAwaiter().GetResult() ?? throw new Xunit.Sdk.XunitException("no object " + key);
        return new MessageParser<T>(() => new T()).ParseFrom(bytes);
    }

    public byte[]? Read(string key) => Bucket.GetAsync(key).GetAwaiter().GetResult();
    public void Put(string key, byte[] data) => Bucket.PutAsync(key, data).GetAwaiter().GetResult();
    /// <summary>The result of a task that has finished.</summary>
    public static T Done<T>(Task<T> task) => task.IsCompleted ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("still running");

    /// <summary>
    /// Stores the boards as protobuf bytes under the export key, the form in which a test supplies
    /// ready-made boards to the game.
    /// </summary>
    public void Export(BillboardData data) => Bucket.PutAsync(RankKeys.ExportKey, data.ToByteArray()).GetAwaiter().GetResult();

    /// <summary>
    /// The name is "N" plus the id, so User("a", 9000) is called "Na"; week and month points stay 0
    /// unless given.
    /// </summary>
    public static UserInfo User(string id, int total, int week = 0, int month = 0) =>
        new() { UserID = id, UserName = "N" + id, TotalPoint = total, WeekPoint = week, MonthPoint = month, Country = "BR", Head = "EN002" };

    public static BillboardInfo Info(params UserInfo[] users)
    {
        var b = new BillboardInfo();
        b.UserRecordList.Add(users);
        return b;
    }

    public void Dispose()
    {
        // The host goes first, while its folders still exist. The clock is static, so it must be
        // reset or this test's date would carry over into later ones.
        Host.Dispose();
        DateClock.Reset();
        Directory.Delete(Data, true);
        Directory.Delete(BucketDir, true);
    }
}

/// <summary>A bucket that fails every call, on either side, or holds puts until released.</summary>
public sealed class FaultyBucket(bool serverSide) : IObjectStorage
{
    /// <summary>
    /// When set, a put waits for this source and then succeeds instead of throwing; reads and lists
    /// fail regardless.
    /// </summary>
    public TaskCompletionSource? Hold;
    public int Puts;
    public string Describe => "faulty";
    public async Task PutAsync(string key, byte[] data, CancellationToken cancel = default)
    {
        // Counted before the wait or the failure, so a test sees attempts, not completed uploads.
        Interlocked.Increment(ref Puts);
        if (Hold != null) { await Hold.Task; return; }
        throw new StorageException("refused", serverSide);
    }
    /// <summary>
    /// Throws straight from the call, whereas PutAsync, being async, delivers its exception through
    /// the returned task.
    /// </summary>
    public Task<byte[]?> GetAsync(string key, CancellationToken cancel = default) => throw new StorageException("refused", serverSide);
    public Task<IReadOnlyList<ObjectEntry>> ListAsync(string prefix, CancellationToken cancel = default) => throw new StorageException("refused", serverSide);
    public void Dispose() { }
}

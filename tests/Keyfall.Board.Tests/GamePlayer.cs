/*
 * Sets up one player's game without a screen, with a fixed device id, settings and clock, so that
 * board tests can drive it step by step. A test may set scores with Points, run game tasks with
 * Await and read the resulting board with Rows. The clock, preferences and ranking manager are
 * reached through static members, so a player must be disposed before the next is created.
 */
using Keyfall.Engine;
using Keyfall.Game.Leaderboard;
using Keyfall.Game.Progress;

namespace Keyfall.Board.Tests;

/// <summary>One player's headless game (its own data folder and device id); one runs at a time.</summary>
public sealed class GamePlayer : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("kf-player-").FullName;
    public readonly List<string> Logged = [];

    public GamePlayer(string deviceId, IReadOnlyDictionary<string, string> settings, DateTime now)
    {
        // The id file has to be there before the host starts on this folder, so that the game
        // takes the given id.
        File.WriteAllText(Path.Combine(_data, "device-id"), deviceId);
        Host = new HeadlessHost(new HeadlessOptions { DataDir = _data, FailOnError = true, Settings = settings });
        Log.Logged += (_, text) => Logged.Add(text);
        DateClock.Set(() => now);
    }

    public HeadlessHost Host { get; }
    public RankingDataManager Manager => RankingDataManager.Instance;

    /// <summary>
    /// Writes to the static preferences, so it must come after the constructor has started this
    /// player's host. Returning the player lets the call follow the constructor.
    /// </summary>
    public GamePlayer Points(int total, int week, int month)
    {
        SecurePrefs.SetInt("totalPoint", total);
        SecurePrefs.SetInt("weekTotalPoint", week);
        SecurePrefs.SetInt("monthTotalPoint", month);
        return this;
    }

    /// <summary>
    /// The task is started inside the host's context and the host is stepped until it completes,
    /// because simply blocking on it would stop the steps it needs. GetResult then rethrows the
    /// task's own exception, not an AggregateException.
    /// </summary>
    public T Await<T>(Func<Task<T>> start)
    {
        Task<T>? task = null;
        Host.Context.Run(() => task = start());
        Assert.True(Host.StepUntil(() => task!.IsCompleted, 30), "the game's task did not finish");
        return task!.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Wraps a task without a result in one that returns true, so both forms share the same
    /// stepping and time limit.
    /// </summary>
    public void Await(Func<Task> start) => Await(async () => { await start(); return true; });

    /// <summary>The player's shown rows of a board, built as the ranking view builds them.</summary>
    public List<RankingInfo> Rows(BoardType type, int points)
    {
        var self = new RankingInfo { userId = Application.DeviceId };
        return BoardRules.BuildBoard(BoardJson.Read(Manager.GetRankingList(BoardRules.TypeName(type))), type, self, points, false);
    }

    public void Dispose()
    {
        // The host goes first, while its data folder still exists. The clock is then put back, as
        // it is shared by the whole process.
        Host.Dispose();
        DateClock.Reset();
        Directory.Delete(_data, true);
    }
}

using DuvorBillboardHttpServer;
using Keyfall.Engine;
using Keyfall.Game.Leaderboard;
using Keyfall.Game.Localisation;
using Keyfall.Leaderboard.Storage;

namespace Keyfall.Game.Tests.Leaderboard;

/// <summary>The ranking panel of a new player whose bucket holds no board yet, or cannot be reached.</summary>
public sealed class EmptyBoardTests : IDisposable
{
    readonly LeaderboardFixture _f = new("device-0001");

    public void Dispose()
    {
        LanguageManager.Instance = null;
        _f.Dispose();
    }

    static bool HasHan(string s) => s.Any(c => c is >= '\u3400' and <= '\u9FFF');

    RankingList OpenUntilSettled()
    {
        LanguageManager.Instance = new LanguageManager("English");
        SceneManager.Register(LeaderboardScene.Name, LeaderboardScene.Build);
        SceneManager.LoadScene(LeaderboardScene.Name);
        Assert.True(_f.Host.StepUntil(() => RankingList.instance is { emptyState.ActiveSelf: true }, 20), "the panel never stopped waiting");
        _f.Host.RunFor(0.5f);
        return RankingList.instance!;
    }

    [Theory]
    [InlineData(0, "Finish a song to get on the board")]
    [InlineData(1_200, "Your score is in: the board updates soon")]   // scored, but the server has built no board yet
    public void No_board_file_yet_stops_the_spinner_on_an_empty_board_in_the_players_language(int points, string hint)
    {
        _f.Points(points, points, points);
        var panel = OpenUntilSettled();
        Assert.Equal(BoardState.NoBoards, _f.Manager.State);
        Assert.False(panel.loadingobj.ActiveSelf);
        Assert.Equal(0, panel.ShownRows);
        var texts = _f.Host.VisibleTexts();
        Assert.Contains("No rankings yet", texts);
        Assert.Contains(hint, texts);
        Assert.False(panel.emptyState.FindDeep("Retry")!.ActiveSelf);   // nothing to retry: the bucket answered
        // no board: no share; the default name in English (it is still stored and uploaded in its one form)
        Assert.Equal("–", panel.selfUnit.rankingText.Content);
        Assert.Equal("Player 0001", panel.selfUnit.username.Content);
        Assert.Equal("玩家-0001", panel.selfInfo.userName);
        Assert.DoesNotContain(texts, HasHan);

        // the name editor starts from the name as shown; confirmed unchanged, the one stored form stays
        Assert.True(_f.Host.Click(panel.selfUnit.userBtn!.GameObject));
        _f.Host.RunFor(0.2f);
        var editor = panel.GameObject.FindDeep("NameEditor")!;
        Assert.Equal("Player 0001", editor.GetComponentInChildren<Keyfall.Engine.UI.InputField>()!.Content);
        Assert.True(_f.Host.Click(editor.FindDeep("OK")!));
        _f.Host.RunFor(0.2f);
        Assert.Equal("Player 0001", panel.selfUnit.username.Content);
        Assert.Equal("玩家-0001", Keyfall.Game.Progress.SecurePrefs.GetString("userName", "玩家-0001"));

        // another tab settles the same way at once
        Assert.True(_f.Host.Click(panel.GameObject.FindDeep("TabWeek")!));
        _f.Host.RunFor(0.6f);
        Assert.True(panel.emptyState.ActiveSelf);
        Assert.False(panel.loadingobj.ActiveSelf);
    }

    [Fact]
    public void An_unreachable_bucket_says_so_and_try_again_loads_the_board_once_it_answers()
    {
        _f.Points(4_500, 600, 1_995);
        RankingDataManager.Tool.Setup(new FaultyBucket(serverSide: false));
        var panel = OpenUntilSettled();
        Assert.Equal(BoardState.Unreachable, _f.Manager.State);
        Assert.Contains("Leaderboard unavailable", _f.Host.VisibleTexts());
        Assert.Equal("–", panel.selfUnit.rankingText.Content);   // 4,500 points, but no board to place them on

        RankingDataManager.Tool.Setup(new LocalFolderBucket(_f.BucketDir));
        var total = LeaderboardFixture.Info(LeaderboardFixture.User("a", 9_000), LeaderboardFixture.User("b", 3_000));
        _f.Export(new BillboardData { TotalBillboard = total, WeekBillboard = total, MonthBillboard = total });
        Assert.True(_f.Host.Click(panel.emptyState.FindDeep("Retry")!));
        Assert.True(_f.Host.StepUntil(() => panel.ShownRows > 0, 20), "try again did not load the board");
        _f.Host.RunFor(0.6f);
        Assert.Equal(BoardState.Loaded, _f.Manager.State);
        Assert.False(panel.emptyState.ActiveSelf);
        Assert.Equal(3, panel.ShownRows);
        Assert.Same(panel.selfInfo, panel.Row(1).Info);           // between 9,000 and 3,000
        Assert.Equal("0%", panel.selfUnit.rankingText.Content);    // one row above × 0.005, to one decimal
        Assert.Equal("Player a", panel.Row(0).username.Content);

        Assert.True(_f.Host.Click(panel.GameObject.FindDeep("TabMonth")!));
        _f.Host.RunFor(0.6f);
        Assert.Equal("January", panel.title.Content);              // the month title's key "1月", in English
    }
}

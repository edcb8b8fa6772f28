/*
 * Drives the results screen through whole settlements on a booted headless game and checks what
 * each one pays, stores and shows. Each test starts from a ready play scene; Open then writes a
 * run's outcome into MainGameManager and PointCount, loads "Settlement" and closes the
 * interstitial. By default it also steps frames, closing popups, until the scores are stored and
 * the coins have landed; with settle false it returns earlier, so a test can watch the animations
 * itself. Balances and records live in singletons and preference stores that carry over between
 * runs of one test, so gains are measured against values read beforehand.
 */
using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;
using Keyfall.Game.Progress.Settlement;

namespace Keyfall.Game.Tests.Flow;

/// <summary>The results screen over runs set up in the play scene's objects, as a run leaves them.</summary>
public sealed class SettlementTests : IDisposable
{
    /// <summary>
    /// "now" overrides the "never" that LoopHost sets by default, so an interstitial comes up on
    /// the results screen and Open has one to close.
    /// </summary>
    private readonly LoopHost _loop = new(new() { ["sdk:inters-ready"] = "now" }, autoplay: false);
    private readonly GameManager _gm;
    private readonly string _song;
    /// <summary>
    /// Counts the interstitials that Open closed. xUnit builds a new instance of the class for each
    /// test, so it starts at 0 each time.
    /// </summary>
    private int _interstitials;

    public SettlementTests()
    {
        // Open writes straight into MainGameManager.Instance, its starLine and
        // PointCount.Instance, so the play scene has to be ready before a test body runs.
        _loop.UntilPlaying();
        _gm = GameManager.Instance!;
        // a song the first launch has not touched: locked, no record, 0 in both score files
        _song = _gm.musicCenter.musicIdList[3];
    }

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// The outcome of one run. Max is the score that counts as 100 percent, and Coins are what was
    /// collected in the run, before any VIP bonus.
    /// </summary>
    private sealed record Run(int Point, int Stars, bool Success = true, int Coins = 0, int Max = 2000, int Miss = 0);

    /// <summary>Leaves a run in the play scene's objects (as the end of a run does) and opens the results.</summary>
    private SettlementManager Open(Run run, bool settle = true)
    {
        var m = MainGameManager.Instance!;
        var p = PointCount.Instance!;
        (m.if_success, m.nextsong, m.maxScore, m.starLine!.starcount) = (run.Success, "", run.Max, run.Stars);
        (p.point, p.coin, p.perfectCount, p.greatCount, p.missCount) = (run.Point, run.Coins, run.Point / 10, 3, run.Miss);
        // A lost run still reports its coins in PointCount but adds nothing to the balance here.
        if (run.Success) CoinStarManager.Instance.CoinNum += run.Coins;   // the play scene pays the run's coins
        // A win moves "SelectedMusic" on to the next song, so it is set back before each run;
        // otherwise a second Open in the same test would settle a different song.
        SecurePrefs.Store.SetString("SelectedMusic", _song);
        // Remembered because a test may open the results twice: the earlier manager already has a
        // status, and without the comparison below the wait could end on that old screen.
        var old = SettlementManager.Instance;
        SceneManager.LoadScene("Settlement");
        _loop.Until(() => SettlementManager.Instance is { status.Length: > 0 } now && now != old, 2, "the results screen's start");
        var s = SettlementManager.Instance!;
        // the interstitial is closed as a player would; the animations start after it
        if (Vantor.DesktopSdkOverlay.Instance.IntersShowing)
        {
            // The flag turns true only when the advert closes, which shows that the flow behind it
            // was being held back.
            Assert.False(s.ifshowinters);
            Vantor.DesktopSdkOverlay.Instance.CloseInters();
            Assert.True(s.ifshowinters);
            _interstitials++;
        }
        // every third showing presents the award song: close it as a player would
        var popup = GameAwardManager.Instance?.popup;
        // Popups can appear at different moments of the settlement, so the condition looks for
        // them again on each check and closes whichever is open. The wait ends only when scores
        // are stored, exits are free, no coin is in flight and the counting is done; stopping on
        // one of these alone could catch a gap between two stages.
        if (settle) _loop.Until(() =>
            {
                if (popup is { } p && p.GameObject.ActiveSelf) p.Close();
                // the VIP panel and the rating popup are closed as a player would
                if (Keyfall.Game.Progress.Shop.VIPPanel.Instance is { } vip && vip.GameObject.ActiveSelf) vip.Close();
                if (s.RatingPopup is { Popup.ActiveSelf: true } rating) rating.CloseBtnClick();
                return s.Stored && !s.if_played_animation && s.CoinsInFlight == 0 && s.CountingDone;
            }, 20, "the settlement",
            () => $"stored {s.Stored}, animating {s.if_played_animation}, in flight {s.CoinsInFlight}, counted {s.CountingDone}");
        return s;
    }

    /// <summary>
    /// Compares the key held by the label's SetTextStr instead of the text on screen, so the
    /// expected badges do not depend on the displayed wording.
    /// </summary>
    private static string Key(Keyfall.Engine.UI.Text? t) => t!.GameObject.GetComponent<SetTextStr>()!.Key;
    /// <summary>
    /// Reads the file from disk on each call, so it proves what was written and not what is held in
    /// memory. GetProperty throws when the song has no entry, which fails the test as well.
    /// </summary>
    private static int FileScore(string file, string song) =>
        JsonDocument.Parse(File.ReadAllText(Keyfall.Game.Leaderboard.RankingDataManager.ScorePath(file))).RootElement.GetProperty(song).GetInt32();

    /// <summary>
    /// The table's expected values are cumulative. The run of 1234 with 2 stars gives 1234 points
    /// and 2 stars; 1000 with 3 stars leaves the points alone but adds 3 - 2 = 1 star; the tie with
    /// 1 star adds nothing, so the totals end at 1234 and 3.
    /// </summary>
    [Fact]
    public void Replays_of_one_song_settle_record_totals_periods_and_stars_by_improvement_only()
    {
        // point, run stars -> badge key, record, total, week, star balance
        (Run run, string badge, int record, int total, int stars)[] table =
        [
            (new Run(1234, 2), "新纪录", 1234, 1234, 2),
            (new Run(1000, 3), "记录", 1234, 1234, 3),
            (new Run(1234, 1), "记录", 1234, 1234, 3),      // a tie is not a new record
        ];
        _gm.configCenter.IsNewPlayer = false;   // a returning player has the way back to the hall
        int total0 = PlayerCenter.Instance!.TotalPoint, stars0 = CoinStarManager.Instance.StarNum;
        // SecurePrefs returns the given default for a missing key, so -1 means no record at all,
        // while a stored 0 means unlocked but not yet scored.
        Assert.Equal(-1, SecurePrefs.GetInt(_song, -1));
        foreach (var (run, badge, record, total, stars) in table)
        {
            var s = Open(run);
            Assert.Equal(badge, Key(s.RecordText));
            Assert.Equal(record, SecurePrefs.GetInt(_song, -1));
            Assert.Equal(total, PlayerCenter.Instance.TotalPoint - total0);
            // Week and month are measured from total0 too, which works because the three totals
            // are equal when the test starts.
            Assert.Equal(total, PlayerCenter.Instance.WeekTotalPoint - total0);
            Assert.Equal(total, PlayerCenter.Instance.MonthTotalPoint - total0);
            Assert.Equal(record, FileScore("weekScore", _song));
            Assert.Equal(record, FileScore("monthScore", _song));
            Assert.Equal(stars, CoinStarManager.Instance.StarNum - stars0);
            Assert.Equal(run.Point.ToString(), s.Points!.Content);
        }
        // One interstitial per showing: three runs, three closed adverts.
        Assert.Equal(table.Length, _interstitials);
        Assert.True(_loop.Host.Click("topitems/returnBtn"));
        _loop.UntilScene("MusicHall", 2);
        Assert.Contains(_loop.Events("UE"), e => e.data.GetValueOrDefault("button") == "返回" && e.data.GetValueOrDefault("view_show") == "胜利");
    }

    [Fact]
    public void A_win_unlocks_the_next_song_leaves_a_played_one_alone_and_the_score_files_credit_the_song_just_played()
    {
        // Asked before the run, while the picker still sees the state that the settlement will
        // choose from.
        string next = _gm.musicCenter.nextSongPicker.NextSong(_song, false);
        Assert.Equal(-1, SecurePrefs.GetInt(next, -1));
        int week0 = PlayerCenter.Instance!.WeekTotalPoint;
        var s = Open(new Run(777, 2));
        Assert.Equal(next, s.nextSongId);
        Assert.Equal(next, _gm.SelectedMusic);
        // The win turns the missing record (-1) into 0, which unlocks the song without giving it a
        // score.
        Assert.Equal(0, SecurePrefs.GetInt(next, -1));
        // the files answered after "SelectedMusic" had moved on: the played song is credited, the next is not
        Assert.Equal(777, FileScore("weekScore", _song));
        Assert.Equal(0, FileScore("weekScore", next));
        // the record handed to the leaderboard upload carries this run's week points
        var record = Path.Combine(_loop.Data, "userPoint.json");
        Assert.Equal(week0 + 777, JsonDocument.Parse(File.ReadAllText(record)).RootElement.GetProperty("weekPoint").GetInt32());

        // Stands for a score the player already has on the next song; a second win must not reset
        // it to the 0 used for unlocking.
        SecurePrefs.SetInt(next, 555);
        Open(new Run(800, 2));
        Assert.Equal(555, SecurePrefs.GetInt(next, -1));
    }

    [Fact]
    public void An_unreadable_score_file_counts_as_empty_and_is_rewritten()
    {
        // The JSON stops in the middle of an object, so parsing it fails.
        File.WriteAllText(Keyfall.Game.Leaderboard.RankingDataManager.ScorePath("weekScore"), "{\"EN108\": 12");
        int week0 = PlayerCenter.Instance!.WeekTotalPoint, month0 = PlayerCenter.Instance.MonthTotalPoint;
        Open(new Run(900, 1));
        Assert.Equal(900, FileScore("weekScore", _song));
        // The run's 900 goes into the rewritten week file but the week total stays put, while the
        // month, whose file was intact, gains the full 900.
        Assert.Equal(week0, PlayerCenter.Instance.WeekTotalPoint);
        Assert.Equal(month0 + 900, PlayerCenter.Instance.MonthTotalPoint);
    }

    /// <summary>
    /// Open itself adds the run's 10 coins, as the play scene would, so the settlement's own share
    /// is 0 without VIP and 2 with it (10 + 2 = 12). The balance read before Open therefore sees
    /// the whole gain.
    /// </summary>
    [Theory]
    // run coins, VIP -> balance gain, sprites
    [InlineData(10, false, 10, 4)]
    [InlineData(10, true, 12, 4)]
    public void Coins_fly_to_the_new_balance_and_the_VIP_bonus_is_paid_once_in_the_settlement(int coins, bool vip, int gain, int sprites)
    {
        _gm.configCenter.isVip = vip;
        int before = CoinStarManager.Instance.CoinNum;
        var s = Open(new Run(500, 2, Coins: coins), settle: false);
        Assert.Equal(before + gain, CoinStarManager.Instance.CoinNum);   // paid before anything flies
        Assert.Equal(before.ToString(), s.Coin!.Content);
        Assert.Equal(vip, !s.if_played_animation);                      // a VIP's exits never wait
        Assert.Equal(!vip, GameAwardManager.Instance!.GameObject.ActiveSelf); // and a VIP has no award bar
        _loop.Until(() => s.CoinsInFlight > 0, 5, "the coins");
        Assert.Equal(sprites, s.CoinsInFlight);
        _loop.Until(() => s.CoinsInFlight == 0, 10, "the coins landing");
        // Runs the steps of the flow a second time: neither the bonus nor the flying coins may be
        // repeated.
        s.AfterShowInters();
        s.AfterCheckReview();
        s.ShowCoins();
        _loop.Host.RunFor(3);
        Assert.Equal(before + gain, CoinStarManager.Instance.CoinNum);
        Assert.Equal((before + gain).ToString(), s.Coin.Content);
        Assert.Equal(0, s.CoinsInFlight);
    }

    [Fact]
    public void The_exits_wait_for_the_animations_and_a_failed_run_offers_a_replay_of_the_same_song()
    {
        var s = Open(new Run(300, 3), settle: false);
        Assert.True(s.if_played_animation);
        Assert.False(s.returnBtn!.ActiveSelf);   // a new player has no way back to the hall
        // The button is found and clicked, yet the scene must not change while the animations run.
        Assert.True(_loop.Host.Click("nextBtn"));
        _loop.Host.RunFor(0.2f);
        Assert.Equal("Settlement", _loop.Scene);
        _loop.Until(() => !s.if_played_animation, 10, "the animations");

        // The first win moved the selection on; Open puts it back, and the lost run must then
        // leave it there for the replay.
        s = Open(new Run(300, 0, Success: false));
        Assert.Equal("重玩", Key(s.nextLabel));
        Assert.Equal(_song, _gm.SelectedMusic);
        Assert.True(_loop.Host.Click("nextBtn"));
        Assert.Equal(_song, _loop.UntilPlaying().musicId);
    }

    [Fact]
    public void The_award_counter_cycles_and_the_third_showing_unlocks_and_presents_the_award_song()
    {
        var awards = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            Open(new Run(100 + i, 1));
            awards.Add(Prefs.GetInt("awardCount", 1));
            Assert.False(GameAwardManager.Instance!.awardShown);
        }
        // Settling is left out here because Open would close the award popup before the test could
        // look at it.
        var s = Open(new Run(200, 1), settle: false);
        string award = GameAwardManager.Instance!.nextsong;
        var popup = GameAwardManager.Instance.popup!;
        Assert.Equal(0, SecurePrefs.GetInt(award, -1));                 // unlocked before the popup shows
        Assert.False(popup.GameObject.ActiveSelf);
        _loop.Until(() => popup.GameObject.ActiveSelf, 5, "the award popup");
        awards.Add(Prefs.GetInt("awardCount", 1));
        // The counter is read after each showing: 2, 3, then back to 1 on the one that presents
        // the award.
        Assert.Equal([2, 3, 1], awards);
        Assert.Equal(award, popup.songId);
        Assert.True(s.if_played_animation);
        popup.Close();
        _loop.Until(() => !s.if_played_animation && s.CoinsInFlight == 0, 10, "the coins after the popup");
        Assert.Equal(0, SecurePrefs.GetInt(award, -1));
        Assert.Equal(1, Prefs.GetInt("awardCount", 1));
    }

    [Fact]
    public void A_first_run_that_fails_with_nothing_scored_shows_no_new_record()
    {
        var s = Open(new Run(0, 0, Success: false));
        Assert.Equal("记录", Key(s.RecordText));
        Assert.Equal("重玩", Key(s.nextLabel));
        // Scoring 0 does not count as beating a missing record, so the song keeps no entry instead
        // of a 0 that would unlock it.
        Assert.Equal(-1, SecurePrefs.GetInt(_song, -1));   // nothing to store either
    }

    [Fact]
    public void The_award_song_is_always_one_the_player_does_not_have_yet()
    {
        // Opened once only so that GameAwardManager exists; the loop then calls SetAward directly
        // for each selected song.
        Open(new Run(100, 1));
        var mc = _gm.musicCenter;
        bool IsOpen(string id) => SecurePrefs.GetInt(id, -1) >= 0 || mc.GetMusicInfo(id)!.musicData!.IsUnlock;
        // the catalogue has songs free from the start between locked ones: an award after each song skips them
        Assert.Contains(mc.musicIdList, id => SecurePrefs.GetInt(id, -1) < 0 && mc.GetMusicInfo(id)!.musicData!.IsUnlock);
        foreach (var id in mc.musicIdList)
        {
            SecurePrefs.Store.SetString("SelectedMusic", id);
            GameAwardManager.Instance!.SetAward();
            string award = GameAwardManager.Instance.nextsong;
            Assert.False(IsOpen(award), $"after {id} the award is {award}, which the player already has");
        }
    }

    [Fact]
    public void Once_the_coins_have_landed_a_frame_of_the_results_screen_allocates_nothing()
    {
        Open(new Run(1500, 3, Coins: 30));
        _loop.Host.RunFor(0.5f);
        var offenders = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            // The counter covers the calling thread alone. The offender's message is built after
            // the difference is taken, so its own allocation is not charged to a frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _loop.Host.Step(1 / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && offenders.Count < 10) offenders.Add($"frame {i}: {bytes} B");
        }
        Assert.True(offenders.Count == 0, string.Join("; ", offenders));
    }

    [Fact]
    public void A_run_past_the_maximum_shows_at_most_100_percent_and_three_stars()
    {
        int stars0 = CoinStarManager.Instance.StarNum;
        // 2012 of 2000 is 100.6 percent and 5 stars exceed the row, so the display and the star
        // balance must both be capped.
        var s = Open(new Run(2012, 5, Max: 2000));
        Assert.Equal("100%", s.PercentText!.Content);
        Assert.Equal(3, s.Stars!.Children.Count(c => c.GetComponent<Keyfall.Engine.UI.Image>()!.Sprite == s.sprite));
        Assert.Equal(3, CoinStarManager.Instance.StarNum - stars0);
    }

    /// <summary>
    /// Does nothing when called; the test needs it only as an object whose identity can be
    /// recognised in the advert's uiitem.
    /// </summary>
    private sealed class Row : Vantor.IAdSongRow
    {
        public void PreloadAudio() { }
        public void UnlockByAdvert() { }
    }

    [Fact]
    public void The_not_enough_coins_form_shows_the_balance_against_the_price_and_offers_the_video()
    {
        var alert = CoinPopupLayout.Build(SceneManager.ActiveScene!.Root);
        CoinStarManager.Instance.CoinNum = 150;
        var info = _gm.musicCenter.GetMusicInfo(_song)!;
        // The price is a string in the song's data; 200 against a balance of 150 leaves the player
        // short.
        info.unlockCost = "200";
        var row = new Row();
        alert.activatePopup(row, info);
        _loop.Host.Step(1 / 30f);
        Assert.Equal(("150", "/200"), (alert.CoinNum!.Content, alert.UnlockCost!.Content));
        Assert.True(_loop.Host.Click("coinPopup/buttons/unlockAd"));
        _loop.Host.Step(1 / 30f);
        Assert.Equal((Vantor.Ad.Music, (Vantor.IAdSongRow?)row), (Vantor.Ad.Instance!.playAdType, Vantor.Ad.Instance.uiitem));
    }
}

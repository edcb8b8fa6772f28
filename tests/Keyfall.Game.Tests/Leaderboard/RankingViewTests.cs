/*
 * Drives the ranking screen and the personal page through a headless host, with simulated clicks,
 * scrolling and stepped frames. The constructor exports three boards of 150 players and sets the
 * player's own points, so each test starts from known places; OpenBoard then loads the scene and
 * waits for rows. The tests read the shown texts, the row order and the stored preferences. Clicks
 * are followed by some frames, so that the screen can react before the next check.
 */
using System.Numerics;
using DuvorBillboardHttpServer;
using Keyfall.Engine;
using Keyfall.Game.Leaderboard;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;
using Xunit.Abstractions;

namespace Keyfall.Game.Tests.Leaderboard;

public sealed class RankingViewTests : IDisposable
{
    readonly LeaderboardFixture _f = new("view-player-1");
    readonly ITestOutputHelper _out;

    public RankingViewTests(ITestOutputHelper output)
    {
        _out = output;
        var total = new BillboardInfo();
        var week = new BillboardInfo();
        var month = new BillboardInfo();
        for (int i = 0; i < 150; i++)
        {
            // The points fall as i rises, which leaves each list in descending order of its own
            // points. The figures place the player differently on each: the hundredth all-time row
            // has 10,000 − 99 × 50 = 5,050 against 4,500, the best week has 500 against 600, and
            // the top two months are 2,000 and 1,990 around 1,995.
            var u = LeaderboardFixture.User("seed-" + i, 10_000 - i * 50, week: 500 - i, month: 2_000 - i * 10);
            u.IsVIP = i % 7 == 0;
            total.UserRecordList.Add(u);
            week.UserRecordList.Add(u);
            month.UserRecordList.Add(u);
        }
        _f.Export(new BillboardData { TotalBillboard = total, WeekBillboard = week, MonthBillboard = month });
        _f.Points(4_500, 600, 1_995);
    }

    public void Dispose()
    {
        // The personal page test sets this static; clearing it keeps its English out of tests that
        // expect the Chinese default name.
        LanguageManager.Instance = null;
        _f.Dispose();
    }

    /// <summary>
    /// Loads the board scene and returns the panel once rows are shown. The pattern also covers the
    /// time before the instance exists, and the extra second lets the screen settle before a test
    /// clicks. A board that stays empty fails here with its own message, not later on a missing
    /// row.
    /// </summary>
    RankingList OpenBoard()
    {
        SceneManager.Register(LeaderboardScene.Name, LeaderboardScene.Build);
        SceneManager.LoadScene(LeaderboardScene.Name);
        Assert.True(_f.Host.StepUntil(() => RankingList.instance is { ShownRows: > 0 }, 20), "the board did not fill");
        _f.Host.RunFor(1);
        return RankingList.instance!;
    }

    [Fact]
    public void The_three_tabs_place_the_player_and_the_pinned_row_shows_the_share()
    {
        var panel = OpenBoard();
        // all-time: 150 players above 4,500 fill the 100 rows; the estimate 100 − 2 − 1
        Assert.Equal(100, panel.ShownRows);
        // The player's record must not be among the hundred rows, which leaves the pinned row to
        // show the place.
        Assert.DoesNotContain(panel.RankingInfos, e => ReferenceEquals(e, panel.selfInfo));
        Assert.Equal("97%", panel.selfUnit.rankingText.Content);
        Assert.True(panel.Row(0).top3.GameObject.ActiveSelf);
        Assert.Equal("10000", panel.Row(0).score.Content);
        Assert.Equal("4", panel.Row(3).rankingText.Content);
        // The label ends in the last four characters of the id: seed-0 gives ed-0.
        Assert.Equal("玩家-ed-0", panel.Row(0).username.Content);      // rows show the default name of the id

        Assert.True(_f.Host.Click(panel.GameObject.FindDeep("TabWeek")!));
        _f.Host.RunFor(1);
        Assert.Equal("Week", panel.CurrentType);
        Assert.Same(panel.selfInfo, panel.Row(0).Info);                // above everyone: row 1, 0 %
        Assert.Equal("0%", panel.selfUnit.rankingText.Content);
        Assert.Equal("600", panel.Row(0).score.Content);
        Assert.Equal("500", panel.Row(1).score.Content);              // the week points are shown

        Assert.True(_f.Host.Click(panel.GameObject.FindDeep("TabMonth")!));
        _f.Host.RunFor(1);
        // 1,995 sits after 2,000 → row 2, 1 × 0.01 = 0.0
        Assert.Same(panel.selfInfo, panel.Row(1).Info);
        // The fixture's clock stands in January, which is the month the title names.
        Assert.Equal("1月", panel.title.Content);

        // the pinned row's flag and avatar open the pickers
        Assert.True(_f.Host.Click(panel.selfUnit.flag.GameObject));
        _f.Host.RunFor(0.3f);
        Assert.True(panel.clist!.list.ActiveSelf);
        panel.clist.list.SetActive(false);
        Assert.True(_f.Host.Click(panel.selfUnit.avatar.GameObject));
        _f.Host.RunFor(0.3f);
        Assert.True(panel.alist!.list.ActiveSelf);
        Assert.True(_f.Host.Click(panel.alist.GameObject.FindDeep("AvatarPI006")!));
        _f.Host.RunFor(0.8f);
        Assert.Equal(("PI006", false), (panel.selfInfo.head, panel.alist.list.ActiveSelf));
        Assert.Equal(panel.selfUnit.Home, panel.selfUnit.Transform.AnchoredPosition);   // the pinned row slid back home
    }

    [Fact]
    public void Scrolling_the_ranking_list_allocates_nothing()
    {
        SecurePrefs.Store.SetInt("if_click_edit", 1);   // no first-open hint fading in the measured frames
        var panel = OpenBoard();
        var centre = panel.scroll.Viewport.WorldRect.Center;
        float furthest = 0;
        // Scrolls 20 units a frame and turns round every 120 frames, so 600 frames make five runs
        // over the list. The counter restarts at each call. Recording the furthest position lets
        // the test prove that the content moved.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                _f.Host.Scroll(centre, new Vector2(0, (i / 120 % 2 == 0 ? -1 : 1) * 20));
                _f.Host.Step();
                furthest = Math.Max(furthest, panel.scroll.Content.AnchoredPosition.Y);
            }
        }
        Frames(30);   // rows seen for the first time while measured must not allocate either
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        // The count covers this thread alone and is taken before WriteLine, so the text built for
        // the output does not add to it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        _out.WriteLine($"{allocated} B over 600 scrolled frames; furthest {furthest}");
        // Without this check a list that ignored the scrolling would also pass with zero bytes.
        Assert.True(furthest > 1000, "the list did not scroll");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_personal_page_places_by_all_time_points_and_saves_edits()
    {
        LanguageManager.Instance = new LanguageManager("English");
        var panel = OpenBoard();
        Assert.True(_f.Host.Click(panel.GameObject.FindDeep("TabWeek")!));   // the week board copies 600 into the row's points
        _f.Host.RunFor(1);
        var page = PersonalPage.Open();
        _f.Host.RunFor(0.5f);
        // The same share as on the all-time board: the page goes by 4,500 even though the row now
        // carries the week's 600.
        Assert.Equal("97%", page.rankingText.Content);

        // avatar: the pinned row and the page follow, and it is stored
        Assert.True(_f.Host.Click(page.avatarBtn.GameObject));
        _f.Host.RunFor(0.5f);
        Assert.True(_f.Host.Click(page.GameObject.FindDeep("AvatarEN002")!));
        _f.Host.RunFor(0.5f);
        Assert.Equal("EN002", SecurePrefs.GetString("rankingAvatar", ""));
        Assert.Equal("EN002", panel.selfInfo.head);

        // country: sections and the letter index, then a pick
        Assert.True(_f.Host.Click(page.countryBtn.GameObject));
        _f.Host.RunFor(0.5f);
        var countries = page.GameObject.GetComponentInChildren<CountryList>(includeInactive: true)!;
        // Entries is one flat list in which a letter heading stands before its country codes, so
        // one index serves both the letter buttons and the row names.
        Assert.Equal(["A", "AE", "AR", "AT", "AU", "B", "BD"], countries.Entries.Take(7));
        Assert.DoesNotContain("Aearth", countries.Entries);
        // The third button is the letter C, and it carries the position of the heading C in
        // Entries.
        Assert.Equal(new LetterButton('C', false, countries.Entries.IndexOf("C")), countries.Index[2]);
        Assert.True(countries.Index.Count <= CountryList.ButtonCount);
        int br = countries.Entries.IndexOf("BR");
        // Jumping first brings the BR row into view, so that the click can land on it; the row is
        // found by its index in Entries.
        countries.JumpToIndex(br);
        _f.Host.RunFor(0.2f);
        Assert.True(_f.Host.Click(countries.GameObject.FindDeep("Entry" + br)!));
        _f.Host.RunFor(0.5f);
        Assert.Equal("BR", SecurePrefs.GetString("rankingCountry", ""));
        Assert.Equal("BR", page.Info.country);
        Assert.False(countries.list.ActiveSelf);

        // a blank name keeps the stored one; a long one is cut
        page.EditName("   ");
        Assert.Equal("Player er-1", page.username.Content);   // the default name, in the player's English
        // The record keeps the untranslated default name; the label on the page is what turns
        // English.
        Assert.Equal(BoardRules.DefaultName(Application.DeviceId), page.Info.userName);
        page.EditName("  An extremely long player name  ");
        // The outer spaces go before the cut, so the 16 characters kept all come from the name
        // itself.
        Assert.Equal("An extremely lon", SecurePrefs.GetString("userName", ""));
    }
}

/*
 * Plays through the song hall as a user would: unlocking songs with coins or a video, auditioning,
 * searching, switching tabs, and walking the list by keyboard. Each test boots a HallHarness,
 * brings a song's row into view, clicks a path inside that row and steps the host until the result
 * shows. Results are read from the screen objects and also from the stored progress, the coin
 * count and the analytics log. List entries may be null where a banner row stands, so a song's
 * index is looked up by its id and is not its place in the catalogue.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Audio;
using Keyfall.Game.Content;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Hall;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Tests.Hall;

/// <summary>The song hall over the generated catalogue on the headless host.</summary>
public class HallTests
{
    /// <summary>
    /// Counts banner rows too, as the list itself does, and gives -1 when the song is not in the
    /// current rows.
    /// </summary>
    private static int IndexOf(HallHarness h, string id) => h.Hall.CurrentRows.ToList().FindIndex(m => m?.musicId == id);

    /// <summary>
    /// Returns whether the click reached the target, so a button covered by something else shows up
    /// as false. The 0.2 seconds afterwards let the effects of the click happen before the caller
    /// checks them.
    /// </summary>
    private static bool Click(HallHarness h, MusicUIItem row, string path)
    {
        var go = row.GameObject.Find(path)!;
        bool hit = h.Host.Click(go);
        h.Host.RunFor(0.2f);
        return hit;
    }

    [Theory]
    [InlineData(150, false)]
    [InlineData(250, true)]
    public void A_coin_unlock_for_200_needs_the_coins_and_the_refilled_button_acts_once(int coins, bool unlocks)
    {
        using var h = new HallHarness();
        // The price is 200, so the two cases lie 50 below and 50 above it.
        CoinStarManager.Instance.CoinNum = coins;
        int at = IndexOf(h, "EN086");
        // refill every row many times before the click
        for (int i = 0; i < 6; i++) { h.Show(20); h.Show(at); }
        var row = h.RowOf("EN086")!;
        Assert.False(row.Unlocked);
        // a bought song opens the loading scene at once, so the hall is read before the click
        var hall = h.Hall;
        Assert.True(Click(h, row, "beforeunlock/Coinbtn"), "the coin button is covered");

        var notice = hall.coinsNotice!;
        if (!unlocks)
        {
            Assert.True(notice.IsOpen);
            // A refusal must leave no trace: the coins stay at 150, no unlock is stored and no
            // coin report is written.
            Assert.Equal(150, CoinStarManager.Instance.CoinNum);
            Assert.Equal(("150", "/200"), (notice.CoinNum!.Content, notice.UnlockCost!.Content));
            Assert.Equal(-1, SecurePrefs.GetInt("EN086", -1));
            Assert.Equal(0, h.Reports("\"coins\""));
            return;
        }
        Assert.False(notice?.IsOpen ?? false);
        // 250 less one payment of 200. If refilling the row had added a click handler each time,
        // one click would act repeatedly; the coin count here and the single report below would
        // reveal it.
        Assert.Equal(50, CoinStarManager.Instance.CoinNum);
        // A stored 0 marks the song as unlocked; -1 is just the default passed in for a key that
        // does not exist.
        Assert.Equal(0, SecurePrefs.GetInt("EN086", -1));
        Assert.Equal("EN086", h.Gm.SelectedMusic);
        Assert.True(row.Unlocked);
        // Either scene will do, since loading may already have handed over to the play scene by
        // the time the condition is checked.
        h.Run(() => SceneManager.ActiveSceneName is "LoadingGame" or "MainGame", 20);
        Assert.Equal(1, h.Reports("\"coins\"", "Swan Lake Theme"));
    }

    [Fact]
    public void The_not_enough_coins_popup_offers_the_video_for_its_row_and_closing_it_leaves_the_hall_song_looping()
    {
        using var h = new HallHarness();
        CoinStarManager.Instance.CoinNum = 150;
        var row = h.Show(IndexOf(h, "EN086"));
        var main = SoundManager.Instance!.audioSource!;
        // The hall song loads in its own time. Its clip is noted once it plays, or the comparisons
        // below would be made against no clip at all.
        h.Run(() => main.IsPlaying, 20);
        var music = main.Clip;
        var popup = h.Hall.coinsNotice!;

        // Escape closes it, the close button closes it: the hall's song never stops nor loses its loop
        foreach (var close in new Action[] { () => h.Host.PressKey(Key.Escape), () => Assert.True(h.Host.Click("coinPopup/buttons/close")) })
        {
            Assert.True(Click(h, row, "beforeunlock/Coinbtn"));
            Assert.True(popup.IsOpen);
            Assert.False(popup.ifFadeIn);
            Assert.Equal(("Swan Lake Theme", "150", "/200"), (popup.musicName!.Content, popup.CoinNum!.Content, popup.UnlockCost!.Content));
            // the row's own picture (a fresh request would draw another one at random)
            Assert.Same(row.GameObject.Find("Albumicon")!.GetComponent<Image>()!.Sprite, popup.cover!.Sprite);
            close();
            h.Host.RunFor(0.3f);
            Assert.False(popup.IsOpen);
            // Clip, loop flag and playing state are compared together: a song restarted without
            // its loop would still play here but fall silent at its end.
            Assert.Equal((music, true, true), (main.Clip, main.Loop, main.IsPlaying));
        }

        // The third opening takes the video offer instead of closing, which also shows that the
        // popup still works after being closed twice.
        Assert.True(Click(h, row, "beforeunlock/Coinbtn"));
        Assert.True(h.Host.Click("coinPopup/buttons/unlockAd"));
        h.Host.Step();
        // The ad keeps the kind of reward and the row that asked for it, so the unlock goes to
        // this song.
        Assert.Equal((Vantor.Ad.Music, (Vantor.IAdSongRow?)row), (Vantor.Ad.Instance!.playAdType, Vantor.Ad.Instance.uiitem));
        h.Run(() => SecurePrefs.GetInt("EN086", -1) == 0, 20);
        // The video pays for the song, so the 150 coins are untouched.
        Assert.Equal(150, CoinStarManager.Instance.CoinNum);
        h.Run(() => SceneManager.ActiveSceneName is "LoadingGame" or "MainGame", 20);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_vip_player_sees_no_banner_rows_and_the_list_maths_follow(bool vipAtStart)
    {
        using var h = new HallHarness(() => Prefs.SetString("x", ""), selected: "EN090");
        var list = h.Hall.uiList!;
        int songs = h.Gm.musicCenter.musicIdList.Count;
        if (vipAtStart)
        {
            // The flag is set after the boot and without raising the change event, so the list
            // must be rebuilt by hand through CreateItem.
            ConfigCenter.Current!.isVip = true;
            h.Hall.Allsong = true;
            h.Hall.CreateItem("");
            h.Host.RunFor(0.6f);
        }
        else
        {
            // banner rows as long as the player is not VIP, then a purchase made in the hall takes them away
            Assert.Contains(null, h.Hall.CurrentRows);
            Assert.True(list.Layout.BannerMode);
            // Taking out the banner rows above a song moves it up in the content. The scroll has
            // to change by the same amount, so the song must be at the same height on screen
            // before and after the purchase.
            float before = ScreenY(h, "EN090");
            ConfigCenter.Current!.isVip = true;
            ConfigCenter.Current.RaiseVipChanged();
            h.Host.RunFor(0.6f);
            Assert.Equal(before, ScreenY(h, "EN090"), 1);
        }
        Assert.False(list.Layout.BannerMode);
        Assert.Equal(songs, h.Hall.CurrentRows.Count);
        Assert.DoesNotContain(null, h.Hall.CurrentRows);
        // The list's current index stays three rows above the selected song, now counted without
        // banners.
        Assert.Equal(IndexOf(h, "EN090") - 3, list.CurIndex);
        for (int i = 0; i < songs; i += 5)
        {
            h.Show(i);
            foreach (var slot in list.GetRendererElements())
            {
                Assert.IsType<MusicUIItem>(slot.Com);
                // Rows are reused while scrolling, so each slot must show the song that belongs to
                // its index and not the one it held before.
                Assert.Equal(h.Hall.CurrentRows[slot.Index]!.musicId, ((MusicUIItem)slot.Com).Info!.musicId);
                Assert.True(slot.Com.GameObject.ActiveSelf);
            }
        }
        // the content ends at the last song: no room left for banner rows
        Assert.Equal(-list.GetItemPosition(songs - 1).Y + list.Layout.CellSize.Y / 2 + list.Layout.Padding.Bottom, list.ContentSize.Y, 1);

        // the keyboard walks every song, one index at a time
        h.Show(0);
        h.Hall.ClearHighlight();
        var visited = new List<int>();
        for (int i = 0; i < songs + 2; i++) { h.Hall.MoveHighlight(+1); visited.Add(h.Hall.HighlightIndex); }
        // The loop makes two moves more than there are songs, and both must stay on the last
        // index: the highlight stops at the end and does not wrap.
        Assert.Equal(Enumerable.Range(0, songs).Concat([songs - 1, songs - 1]), visited);
    }

    /// <summary>
    /// Height of a song relative to the view: with a scroll of 1500, an item at -2000 gives -500.
    /// Adding the scroll is what makes positions comparable across different scroll states.
    /// </summary>
    private static float ScreenY(HallHarness h, string song) =>
        h.Hall.uiList!.Transform.AnchoredPosition.Y + h.Hall.uiList.GetItemPosition(IndexOf(h, song)).Y;

    [Fact]
    public void A_watched_video_unlocks_the_song_and_starts_it()
    {
        using var h = new HallHarness();
        var row = h.Show(IndexOf(h, "EN078"));
        Assert.False(row.GameObject.Find("beforeunlock/Coinbtn")!.ActiveSelf); // a video song has no price
        Assert.True(Click(h, row, "beforeunlock/Playbtn"));
        // Right after the click the video is still running, so nothing may be unlocked yet; the
        // wait that follows ends when the stored value turns 0.
        Assert.Equal(-1, SecurePrefs.GetInt("EN078", -1));
        h.Run(() => SecurePrefs.GetInt("EN078", -1) == 0, 20);
        Assert.Equal("EN078", h.Gm.SelectedMusic);
        Assert.Equal(200, CoinStarManager.Instance.CoinNum);
        h.Run(() => SceneManager.ActiveSceneName is "LoadingGame" or "MainGame", 20);
    }

    [Fact]
    public void A_vip_player_sees_every_song_unlocked_with_its_stars()
    {
        using var h = new HallHarness(() => Prefs.SetInt("x", 0));
        // Stars are stored under the song id followed by "starNum", and must be written before
        // CreateItem fills the rows.
        SecurePrefs.SetInt("EN082starNum", 2);
        ConfigCenter.Current!.isVip = true;
        h.Hall.CreateItem("");
        var seen = new HashSet<string>();
        for (int i = 1; i < h.Hall.CurrentRows.Count; i += 4)
        {
            h.Show(i);
            foreach (var slot in h.Hall.uiList!.GetRendererElements())
            {
                // Slots without a song row, such as banners, are passed over.
                if (slot.Com is not MusicUIItem row) continue;
                Assert.True(row.Unlocked, row.Info!.musicId);
                Assert.True(row.GameObject.Find("afterunlock")!.ActiveSelf);
                seen.Add(row.Info.musicId!);
            }
        }
        // Showing every fourth entry is enough because each view holds several rows; had the steps
        // left gaps, the set would be smaller than the catalogue.
        Assert.Equal(h.Gm.musicCenter.musicIdList.Count, seen.Count);
        var stars = h.Show(IndexOf(h, "EN082"));
        // A star counts as lit when its picture is the StarOn sprite, so a stored 2 gives lit,
        // lit, unlit.
        var lit = Enumerable.Range(1, 3).Select(k => stars.GameObject.Find("afterunlock/Star" + k)!.GetComponent<Image>()!.Sprite == h.Hall.Art.StarOn);
        Assert.Equal([true, true, false], lit);
    }

    [Theory]
    [InlineData("EN108", 0f)]   // the new player's song: no scroll
    [InlineData("EN092", 0f)]   // in the first three rows: the top, not a mirrored offset
    [InlineData("EN090", -1f)]  // further down: three rows below the top
    public void The_first_build_shows_the_background_song_three_rows_down(string song, float expectedY)
    {
        using var h = new HallHarness(() => Prefs.SetString("x", ""), selected: song);
        var list = h.Hall.uiList!;
        // A negative expectedY is not a position: it selects the index check further down.
        if (expectedY >= 0)
        {
            Assert.Equal(expectedY, list.Transform.AnchoredPosition.Y);
            return;
        }
        Assert.Equal(IndexOf(h, song) - 3, list.CurIndex);
        Assert.NotNull(h.RowOf(song));
    }

    [Fact]
    public void Each_tab_keeps_its_scroll_position()
    {
        using var h = new HallHarness();
        var content = h.Hall.uiList!.Transform;
        // The short run after the jump lets the list take in the new position before the tab
        // changes.
        void ScrollTo(float y) { content.AnchoredPosition = new Vector2(0, y); h.Host.RunFor(0.3f); }
        ScrollTo(1500);
        h.Hall.Tabs!.Select("classic");
        // A tab opened for the first time starts at the top and does not inherit the 1500 of the
        // tab just left.
        Assert.Equal(0, content.AnchoredPosition.Y);
        Assert.All(h.Hall.CurrentRows, m => Assert.Equal("classic", m!.ex_state));
        ScrollTo(700);
        h.Hall.Tabs.Select(MusicList.AllTab);
        Assert.Equal(1500, content.AnchoredPosition.Y);
        h.Hall.Tabs.Select("classic");
        Assert.Equal(700, content.AnchoredPosition.Y);
    }

    [Fact]
    public void Typing_in_the_hall_searches_with_the_header_and_eight_recommendations_and_no_result_drops_the_header_a_row()
    {
        using var h = new HallHarness();
        var search = h.Hall.search!;
        h.Host.TypeText("elise");
        h.Host.RunFor(1f);
        Assert.True(search.searching);
        Assert.Equal("elise", search.box!.Content);
        Assert.Equal(["EN108"], search.results.Select(m => m.musicId));
        Assert.False(search.text!.GameObject.ActiveSelf);
        var results = search.uiList!;
        Assert.NotNull(h.RowOf("EN108", results));
        Assert.True(results.MostPopular is { ActiveSelf: true });
        // The single result takes slot 0, so the header stands in slot 1, directly below it.
        Assert.Equal(results.GetItemPosition(1), results.MostPopular!.Transform.AnchoredPosition);

        h.Host.TypeText("zzz");
        h.Host.RunFor(1f);
        Assert.Empty(search.results);
        Assert.True(search.text.GameObject.ActiveSelf);
        // Row views without a song are left out of the count, so the eight are recommendations
        // with a song in them.
        var rows = results.GetRendererElements().Where(s => s.Com is MusicUIItem { Info: not null }).ToList();
        Assert.Equal(8, rows.Count);
        // With no results the header takes the place the layout gives to item 0. The next check
        // states the same place in units: one and a half cells plus 36 below the top.
        Assert.Equal(results.Layout.ItemPosition(0, results.ContentSize).Y, results.MostPopular.Transform.AnchoredPosition.Y);
        Assert.Equal(-HallTemplates.Cell.Y * 1.5f - 24 - 12, results.MostPopular.Transform.AnchoredPosition.Y);

        // Leaving the search must bring the hall list back with its rows filled, not just make it
        // active.
        search.EndSearch();
        h.Host.RunFor(1f);
        Assert.False(search.searching);
        Assert.True(h.Hall.uiList!.GameObject.ActiveInHierarchy);
        Assert.NotEmpty(h.Hall.uiList.GetRendererElements());
    }

    [Fact]
    public void An_audition_plays_the_song_with_its_bars_and_a_failed_one_stops()
    {
        using var h = new HallHarness();
        var row = h.Show(IndexOf(h, "EN092"));
        Assert.True(Click(h, row, "Albumicon/Playbtn"));
        // The clip's name is what tells that the audition has taken over from the song the hall
        // was playing.
        h.Run(() => SoundManager.Instance!.audioSource!.Clip?.Name == "EN092", 20);
        h.Host.RunFor(0.5f);
        Assert.Equal("EN092", h.Hall.BackgroundSong);
        Assert.True(row.GameObject.Find("Albumicon/Playing")!.ActiveSelf);
        Assert.False(row.GameObject.Find("Albumicon/Playbtn")!.ActiveSelf);
        Assert.True(row.playEffect!.isPlay);
        // The row that was playing before must stop its bars, or two songs would appear to play at
        // once.
        Assert.False(h.RowOf("EN108")!.playEffect!.isPlay);

        // a song whose audio cannot be fetched
        var broken = h.Gm.musicCenter.clipInfos["EN076"];
        // The clip is redirected to a local address where nothing is expected to answer, and its
        // cache path to a file that does not exist, so neither download nor cache can supply the
        // audio.
        broken.AddressType = AddressType.Http;
        broken.HttpPath = "http://127.0.0.1:1/none.mp3";
        broken.CachePath = Path.Combine(h.DataDir, "none.mp3");
        var other = h.RowOf("EN076")!;
        Assert.True(Click(h, other, "Albumicon/Playbtn"));
        // LoadingSong goes back to null when a load ends, whether it worked or failed, so the
        // outcome is checked separately below.
        h.Run(() => h.Hall.LoadingSong == null, 20);
        h.Host.RunFor(0.3f);
        // After the failure no song counts as the background song; the hall does not go back to
        // EN092.
        Assert.Equal("", h.Hall.BackgroundSong);
        Assert.False(other.GameObject.Find("Albumicon/Playing")!.ActiveSelf);
        Assert.True(other.GameObject.Find("Albumicon/Playbtn")!.ActiveSelf);
    }

    [Fact]
    public void Entries_of_other_screens_appear_only_when_they_have_something_to_open()
    {
        // The block disposes the first game before the second boots, as both are reached through
        // the same static instances.
        using (var bare = new HallHarness())
        {
            var bar = bare.Host.Find("MusicHall/TabBar")!;
            // the settings entry opens the settings screen (which leads on to the timing screen)
            Assert.Equal(["Tab_Home", "Tab_Leaderboard", "Tab_Profile", "Tab_Skins", "Tab_Settings"],
                bar.Children.Where(c => c.Name.StartsWith("Tab_")).Select(c => c.Name));
            Assert.True(bare.Host.Click("MusicHall/TabBar/Tab_Leaderboard"));
            bare.Host.RunFor(0.5f);
            Assert.NotNull(bare.Host.Find("RankingList"));
            // The leaderboard opens on top of the hall, so the active scene does not change,
            // unlike the Skins entry below.
            Assert.Equal("MusicHall", SceneManager.ActiveSceneName);
        }
        // The shop is registered ahead of the boot so that the hall finds it when it is built.
        using var h = new HallHarness(() => SceneManager.Register("Shop", _ => { }));
        Assert.True(h.Host.Click("MusicHall/TabBar/Tab_Skins"));
        h.Host.RunFor(0.2f);
        Assert.Equal("Shop", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void A_steady_hall_frame_allocates_nothing_and_neither_do_the_bars()
    {
        using var h = new HallHarness();
        // Measuring starts with the song playing and its bars moving, so loading costs are not
        // counted and the bars have real work to do.
        h.Run(() => SoundManager.Instance!.audioSource!.Clip?.Name == "EN108" && h.RowOf("EN108")!.playEffect!.isPlay, 20);
        var viz = h.RowOf("EN108")!.playEffect!;
        Assert.Equal(32, viz.uiList.Count); // the row's bars, not their tracks
        // The buffer is created and filled before the first reading, so the figure covers Apply
        // alone over 120 frames, two seconds of animation. The counter is per thread, so work on
        // other threads does not disturb it.
        var spectrum = new float[64];
        SoundManager.Instance!.audioSource!.GetSpectrumData(spectrum, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) viz.Apply(spectrum, 1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // the rows far down the list, the song still playing (the engine's spectrum read is measured in bench/)
        h.Show(h.Hall.CurrentRows.Count - 1);
        // Scrolling to the end refills rows and may allocate; two seconds let that pass before the
        // steady frames are counted.
        h.Host.RunFor(2f);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) h.Host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the song lasted through the measurement; frames without sound would have
        // been an easier case.
        Assert.True(SoundManager.Instance.CheckNowPlay());
    }

    [Fact]
    public void Arrow_keys_move_the_highlight_over_song_rows_and_enter_plays()
    {
        using var h = new HallHarness();
        // From no highlight, the first press reaches the first song and the second must reach
        // EN092; the index compared below counts any banner rows passed on the way.
        h.Host.PressKey(Key.Down);
        h.Host.PressKey(Key.Down);
        h.Host.Step();
        Assert.Equal(IndexOf(h, "EN092"), h.Hall.HighlightIndex);
        Assert.True(h.RowOf("EN092")!.GameObject.Find("Highlight")!.GetComponent<Image>()!.Enabled);
        h.Host.PressKey(Key.Enter);
        h.Host.Step();
        // Enter acts on the highlighted row, so the selected song changes before the scene does.
        Assert.Equal("EN092", h.Gm.SelectedMusic);
        h.Run(() => SceneManager.ActiveSceneName is "LoadingGame" or "MainGame", 20);
    }
}

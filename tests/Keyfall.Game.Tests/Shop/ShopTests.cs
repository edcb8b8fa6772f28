/*
 * Plays through the shop screens as a player would, by clicking object paths, and checks the
 * result in game state, visible objects, stored values and analytics lines. Each test boots its
 * own ShopHarness, so no data folder is shared between tests. Purchases and adverts wait in the
 * desktop overlay until a test answers them with FinishStore or FinishVideo, where true means
 * completed and false means cancelled or closed. After an answer the host must be stepped before
 * the outcome is checked.
 */
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Hall;
using Keyfall.Game.Progress;
using Keyfall.Game.Progress.Shop;
using Vantor;

namespace Keyfall.Game.Tests.Shop;

/// <summary>The VIP panel and button, purchases, the skin list and the rating popup.</summary>
public sealed class ShopTests
{
    private const string Year2 = "VIPPanel/subPanel/nonVip/year2";

    private static DesktopSdkOverlay Store => DesktopSdkOverlay.Instance;

    private static void OpenPanel(ShopHarness h)
    {
        h.Click("VIPBtn");
        h.Host.RunFor(0.3f);
        Assert.True(h.Find("VIPPanel").ActiveSelf);
    }

    /// <summary>
    /// Each row ties a button to the action in its "vip" report and to the text in its "UE" report.
    /// </summary>
    [Theory]
    [InlineData("VIPPanel/subPanel/nonVip/week", "subscribe_click", "立即订阅_周")]
    [InlineData("VIPPanel/subPanel/nonVip/month", "month_click", "订阅_月")]
    [InlineData(Year2, "year_click", "订阅_年")]
    public void A_second_tap_is_ignored_while_a_purchase_runs_and_accepted_again_after_a_cancel(string button, string action, string ue)
    {
        using var h = new ShopHarness();
        OpenPanel(h);
        h.Click(button);
        Assert.True(Store.StoreShowing);
        Assert.True(h.Gm.configCenter.purchaseStarted);
        VIPPurchaseTap(h, button);                                   // a second tap while it runs does nothing
        Assert.Equal(1, h.Reports("\"vip\"", $"\"action\":\"{action}\""));
        Assert.Equal(1, h.Reports("\"UE\"", "VIP界面", ue));

        // The cancel has to clear purchaseStarted without granting VIP. Only then can the next
        // click reach the store and raise the report count from 1 to 2.
        Store.FinishStore(false);
        h.Host.Step();
        Assert.False(h.Gm.configCenter.purchaseStarted);
        Assert.False(h.Gm.configCenter.isVip);
        h.Click(button);
        Assert.True(Store.StoreShowing);
        Assert.Equal(2, h.Reports("\"vip\"", $"\"action\":\"{action}\""));
    }

    /// <summary>
    /// Calls Subscribe directly instead of clicking, so the refusal is shown to come from
    /// VipPurchase itself and not from the store card covering the button.
    /// </summary>
    private static void VIPPurchaseTap(ShopHarness h, string button)
    {
        // The offer follows from the end of the path: ".../month" gives Month, while ".../year2"
        // matches neither test and falls through to Year2.
        var offer = button.EndsWith("week") ? SubscribeOffer.Week : button.EndsWith("month") ? SubscribeOffer.Month : SubscribeOffer.Year2;
        Assert.False(VipPurchase.Instance!.Subscribe(offer));
        h.Host.Step();
    }

    [Fact]
    public void A_purchase_makes_the_player_VIP_in_the_same_run()
    {
        using var h = new ShopHarness();
        // The row is picked while still locked and kept, so the later check looks at this same
        // object and not at a rebuilt list.
        var locked = h.Hall.uiList!.RowElements.Where(s => s.IsRenderer).Select(s => s.Com).OfType<MusicUIItem>().First(r => !r.Unlocked);
        // The banner must be up before the purchase, or finding it gone afterwards would prove
        // nothing.
        ZOVidAraduzo.Instance.ShowBanner();
        h.Host.Step();
        Assert.True(Store.BannerShowing);

        OpenPanel(h);
        h.Click(Year2);
        Store.FinishStore(true);
        h.Host.Step();

        var config = h.Gm.configCenter;
        Assert.True(config.isVip);
        Assert.False(config.purchaseStarted);
        // 300 days is far beyond a week or a month, so it proves the yearly term without depending
        // on its exact length.
        Assert.True(config.vipExpireTime > DateClock.UtcNow.AddDays(300));
        Assert.False(Store.BannerShowing);                           // adverts off
        Assert.True(locked.Unlocked);                                // the hall's locked rows open without a restart
        Assert.True(h.Find("VIPPanel/subPanel/vip").ActiveSelf);     // the panel turns to the subscriber's view
        Assert.False(h.Find("VIPPanel/subPanel/nonVip").ActiveSelf);
        Assert.NotEqual("", h.Find("VIPPanel/subPanel/vip/expireDate").GetComponent<Engine.UI.Text>()!.Content);
        Assert.True(PlayerCenter.Instance!.CheckUnlock(SkinId.羽音));
        Assert.True(File.Exists(Path.Combine(h.DataDir, DesktopStore.FileName)));
    }

    /// <summary>
    /// Each row holds the store's products, then the expected month and year prices for the ids "m"
    /// and "y". Null means no usable price was found: with only "y" at ¥398 the result is (null,
    /// "¥398"). Products with other ids are ignored.
    /// </summary>
    public static TheoryData<StoreProduct[], string?, string?> Products => new()
    {
        { [], null, null },
        { [new("m", "€13,99"), new("y", "€54,99")], "€13,99", "€54,99" },
        { [new("y", "¥398")], null, "¥398" },
        { [new("m", ""), new("w", "$1")], null, null },            // a product without a price keeps the design
        { [new("other", "$9")], null, null },
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void Month_and_year_prices_come_from_the_store_products(StoreProduct[] products, string? month, string? year) =>
        Assert.Equal((month, year), VIPPanel.PricesFrom(products, "m", "y"));

    [Theory]
    [InlineData(540, 1)]     // exactly the centre: right
    [InlineData(541, 1)]
    [InlineData(1000, 1)]
    [InlineData(520, -1)]
    [InlineData(80, -1)]
    public void The_VIP_button_snaps_to_the_nearer_edge(float releaseX, int side)
    {
        using var h = new ShopHarness();
        var btn = VIPBtn.Instance!;
        // Positions count from the middle of a 1080-wide screen. The resting place is half the
        // width, less half the button and a margin of 15: a button 100 wide would rest at 540 - 65
        // = 475, or at -475 on the left.
        float edge = 1080 / 2f - (btn.Transform.SizeDelta.X / 2 + 15);
        Assert.Equal(edge, btn.Transform.AnchoredPosition.X, 0.01f);          // it starts at the right edge
        var from = btn.Transform.WorldRect.Center;
        h.Host.Drag(from, new Vector2(releaseX, 1400), frames: 12);
        h.Host.RunFor(0.4f);
        Assert.Equal(side * edge, btn.Transform.AnchoredPosition.X, 0.01f);
        // Host.Find is used here because the panel may not exist yet. A null result passes,
        // whereas the harness's Find would throw.
        Assert.False(h.Host.Find("VIPPanel") is { ActiveSelf: true });   // a drag is not a tap
        Assert.True(h.Host.Click(btn.GameObject));                        // and after it the button taps again
        h.Host.RunFor(0.3f);
        Assert.True(h.Find("VIPPanel").ActiveSelf);
    }

    /// <summary>
    /// States are written in list order: 默认皮肤, 电玩城, 青蛙王子, 羽音. In the third row 羽音 is unlocked and
    /// worn, so it reads InUse in last place, and the default skin, which needs no stored unlock,
    /// turns Usable.
    /// </summary>
    [Theory]
    [InlineData(SkinId.默认皮肤, "", false, "InUse Locked Locked Locked")]
    [InlineData(SkinId.默认皮肤, "电玩城", false, "InUse Usable Locked Locked")]
    [InlineData(SkinId.羽音, "羽音", false, "Usable Locked Locked InUse")]
    [InlineData(SkinId.默认皮肤, "", true, "InUse Usable Usable Usable")]
    public void Skin_states_follow_the_unlocks_and_VIP_sees_every_skin_usable(SkinId current, string unlocked, bool vip, string states)
    {
        using var h = new ShopHarness();
        // An unlock is stored as 1 under the skin's own name. Unlock, current skin and VIP are all
        // set before the scene opens, so the list shows them from its first build.
        if (unlocked.Length > 0) SecurePrefs.Store.SetInt(unlocked, 1);
        PlayerCenter.Instance!.SetSkin(current);
        h.Gm.configCenter.isVip = vip;
        h.Open(SkinShopScene.Name);
        var items = SkinList.Instance!.items;
        Assert.Equal(states, string.Join(' ', items.Select(i => i.Current)));
        foreach (var item in items)
        {
            // A row's objects must agree with its state: one object each for InUse and Usable, but
            // both Unlock and Lock for Locked.
            Assert.Equal(item.Current == SkinUIItem.State.InUse, item.InUse!.ActiveSelf);
            Assert.Equal(item.Current == SkinUIItem.State.Usable, item.Use!.ActiveSelf);
            Assert.Equal(item.Current == SkinUIItem.State.Locked, item.Unlock!.ActiveSelf);
            Assert.Equal(item.Current == SkinUIItem.State.Locked, item.Lock!.ActiveSelf);
        }
    }

    [Fact]
    public void Selecting_a_skin_marks_it_in_use_stores_it_and_turns_the_previous_one_usable()
    {
        using var h = new ShopHarness();
        // The unlock has to be stored before the scene opens, because a locked row hides the Use
        // button clicked below.
        SecurePrefs.Store.SetInt("电玩城", 1);
        h.Open(SkinShopScene.Name);
        h.Click("Skins/Skin_电玩城/Use");
        Assert.Equal("Usable InUse Locked Locked", string.Join(' ', SkinList.Instance!.items.Select(i => i.Current)));
        Assert.True(h.Find("Skins/Skin_默认皮肤/Use").ActiveSelf);
        // The fallback is the default skin, so a choice that was never stored would read as 默认皮肤
        // and fail here.
        Assert.Equal(SkinId.电玩城, SecurePrefs.GetEnum("SkinName", SkinId.默认皮肤));
        h.Restart();
        Assert.Equal(SkinId.电玩城, PlayerCenter.Instance!.SkinName);
    }

    [Fact]
    public void A_watched_advert_unlocks_a_skin_for_good_and_a_closed_one_does_not()
    {
        using var h = new ShopHarness();
        h.Open(SkinShopScene.Name);
        h.Click("Skins/Skin_青蛙王子/Unlock");
        Assert.True(Store.VideoShowing);
        Store.FinishVideo(false);
        h.Host.RunFor(0.5f);
        // Index 2 is 青蛙王子. It must stay locked after the closed advert, and its Unlock button must
        // still work for the second try.
        Assert.Equal(SkinUIItem.State.Locked, SkinList.Instance!.items[2].Current);

        h.Click("Skins/Skin_青蛙王子/Unlock");
        Store.FinishVideo(true);
        h.Host.RunFor(0.5f);
        Assert.Equal(SkinUIItem.State.Usable, SkinList.Instance!.items[2].Current);
        Assert.True(h.Find("Skins/Skin_青蛙王子/Use").ActiveSelf);
        // Restarting drops what was held in memory, so the unlock can only come from the data
        // folder.
        h.Restart();
        Assert.True(PlayerCenter.Instance!.CheckUnlock(SkinId.青蛙王子));
    }

    [Fact]
    public void Buying_VIP_on_the_skin_screen_makes_every_skin_usable_at_once()
    {
        using var h = new ShopHarness();
        h.Open(SkinShopScene.Name);
        // The card opens the same VIPPanel as the hall's button, so the Year2 path works on this
        // screen too.
        h.Click("VipCard");
        h.Host.RunFor(0.3f);
        h.Click(Year2);
        Store.FinishStore(true);
        h.Host.Step();
        Assert.Equal("InUse Usable Usable Usable", string.Join(' ', SkinList.Instance!.items.Select(i => i.Current)));
        // The first skin is skipped because it is in use and therefore shows no Use button.
        Assert.All(SkinList.Instance!.items.Skip(1), i => Assert.True(i.Use!.ActiveSelf && !i.Lock!.ActiveSelf));
        Assert.False(h.Find("VipCard").ActiveSelf);
    }

    [Fact]
    public void The_play_scenes_skin_panel_returns_into_play_with_the_new_skin()
    {
        using var h = new ShopHarness();
        SecurePrefs.Store.SetInt("青蛙王子", 1);
        // Replaces the harness's empty play scene with the real builder, which must happen before
        // Open loads it.
        SceneManager.Register("MainGame", Scenes.MainGameScene.Build);
        h.Gm.configCenter.IsNewPlayer = false;
        h.Open("MainGame", 1.5f);
        h.Click("SkinBtn");
        Assert.True(h.Find("SkinPanel/Overlay").ActiveSelf);
        // The song info hides while the skin panel is open and has to be back after ReturnGame.
        Assert.False(MainGameManager.Instance!.musicInfo!.ActiveSelf);
        h.Click("SkinPanel/Overlay/List/Skin_青蛙王子/Use");
        h.Click("SkinPanel/Overlay/ReturnGame");
        Assert.False(h.Find("SkinPanel/Overlay").ActiveSelf);
        Assert.True(MainGameManager.Instance!.musicInfo!.ActiveSelf);
        Assert.True(MainGameManager.Instance!.returnBtn!.ActiveSelf);
        Assert.Equal(SkinId.青蛙王子, MainGameManager.Instance!.skin!.SkinName);
        Assert.True(h.Find("SkinBtn").ActiveSelf);
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(3)] [InlineData(5)]
    public void Rating_stars_light_exactly_n(int n)
    {
        using var h = new ShopHarness();
        var popup = RatingPopup.Build(SceneManager.ActiveScene.Root);
        h.Host.Step();
        popup.OpenPopUp();
        popup.SetValue(n);
        // A lit star has an alpha of exactly 1, so 0 must leave none at full alpha and 3 must give
        // exactly three.
        Assert.Equal(n, popup.StarBtnList.Count(s => s.Color.A == 1f));
        Assert.Equal(n, popup.Lit);
    }

    [Fact]
    public void The_review_reward_is_paid_once_per_player_even_across_restarts()
    {
        using var h = new ShopHarness();
        // Read once before the loop, so each round expects the same balance. A second payment in
        // round 1 would give before + 2 * Reward and fail.
        int before = CoinStarManager.Instance.CoinNum;
        for (int round = 0; round < 3; round++)
        {
            // Rounds 0 and 1 share one run. Round 2 follows a restart, so both the balance and the
            // fact that the reward was paid must come from storage.
            if (round == 2) h.Restart();
            var popup = RatingPopup.Build(SceneManager.ActiveScene.Root);
            h.Host.Step();
            popup.OpenPopUp();
            h.Host.Step();
            Assert.True(h.Host.Click(popup.JumpToBtn!.GameObject));
            h.Host.Step();
            h.Click("ReviewFlow/Card/Star5");
            h.Host.RunFor(0.7f);                                     // the card fades, then answers
            Assert.False(popup.Popup!.ActiveSelf);
            Assert.Equal(before + RatingPopup.Reward, CoinStarManager.Instance.CoinNum);
            // Each round builds its own popup, so the old one is removed before the next appears.
            GameObject.Destroy(popup.GameObject);
        }
        // Every click is reported although only the first pays, and the log keeps its lines across
        // the restart.
        Assert.Equal(3, h.Reports("\"rating\"", "ok_click"));
    }

    /// <summary>
    /// The second value is the path to click once the scene is up; empty means the scene is
    /// measured as it opens.
    /// </summary>
    [Theory]
    [InlineData("Settings", "")]
    [InlineData("Shop", "")]
    [InlineData("MusicHall", "VIPBtn")]
    [InlineData("Settings", "Setting/settinglist/Rows/Language")]
    public void Steady_frames_of_the_shop_screens_allocate_nothing(string scene, string open)
    {
        using var h = new ShopHarness();
        h.Open(scene, 2);
        if (scene == "MusicHall")
        {
            // away from the playing row (the engine's spectrum read is measured in bench/)
            h.Run(() => Audio.SoundManager.Instance!.CheckNowPlay(), 20);
            var list = h.Hall.uiList!;
            // Content height less viewport height is the end of the list: 3000 of content in a
            // viewport of 1200 gives 1800. Stopping the movement then keeps leftover scroll speed
            // from shifting it.
            list.Transform.AnchoredPosition = new Vector2(0, list.ContentSize.Y - list.Layout.ViewportSize.Y);
            h.Hall.scroll!.StopMovement();
        }
        if (open.Length > 0) h.Click(open);
        // Two seconds of running let one-time work such as first layouts finish before the count
        // starts.
        h.Host.RunFor(2);
        // The counter covers the current thread only, so allocations on background threads do not
        // show up in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) h.Host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_VIP_panel_takes_the_keys_over_the_hall_and_escape_closes_it()
    {
        using var h = new ShopHarness();
        OpenPanel(h);
        Assert.False(h.Find("MusicHall/Header").ActiveSelf);         // the hall's top bar and the button hide meanwhile
        Assert.False(h.Find("VIPBtn").ActiveSelf);
        // Down and Enter would pick and start a song if they reached the hall, so an unchanged
        // scene shows that the panel took them.
        h.Host.PressKey(Key.Down);
        h.Host.PressKey(Key.Enter);
        h.Host.RunFor(0.5f);
        Assert.Equal("MusicHall", SceneManager.ActiveSceneName);    // no song started under the panel
        h.Host.PressKey(Key.Escape);
        h.Host.Step();
        Assert.False(h.Find("VIPPanel").ActiveSelf);
        Assert.True(h.Find("MusicHall/Header").ActiveSelf);          // the hall's top bar is back
        Assert.True(h.Find("VIPBtn").ActiveSelf);
        // Closing with Escape has to be reported just like a click on the close button, and only
        // once.
        Assert.Equal(1, h.Reports("\"vip\"", "close_click"));
    }
}

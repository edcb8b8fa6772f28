/*
 * Drives the desktop channel through the same entry points the game uses and checks what a player
 * or a reader of the data folder would find: analytics lines, purchases, advert cards and remote
 * config. Time moves only when a test calls RunFor or Step on the host, so cards, clicks and
 * countdowns need those calls between an action and its assertion. Cards are reached through
 * DesktopSdkOverlay.Instance and their buttons by object name. A second class checks AnalyticsLog
 * alone, on a temporary folder.
 */
using Keyfall.Engine;
using System.Text.Json;
using Corvid.Excel2Json.Export;
using Keyfall.Engine.UI;
using Keyfall.Game.Content;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;
using Keyfall.Game.Tests.Content;
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public class DesktopChannelTests
{
    /// <summary>
    /// PaySubs takes the leading number, not the product id: PaySubs(3) opens the card for vip.year
    /// at $29.99.
    /// </summary>
    private static readonly VipProduct[] Tiers =
    [
        new(1, "vip.week", 1.99f, "Weekly", "Every song for a week"),
        new(2, "vip.month", 4.99f, "Monthly", "Every song for a month"),
        new(3, "vip.year", 29.99f, "Yearly", "Every song for a year"),
    ];

    [Fact]
    public void Events_and_user_properties_become_one_json_line_each_in_the_analytics_file()
    {
        using var t = new SdkTestHost();
        var ads = ZOVidAraduzo.Instance;
        ads.DotEvent("level", "level_status", "胜利");
        // Numbers stay JSON numbers, while the bool becomes the text "true"; names and values
        // alternate after the event name.
        ads.DoEventMultiple("game_result", "action", "win", "level_time", 12.5f, "stars", 3, "new", true);
        ads.SetUserProp("vip", "false");

        var lines = File.ReadAllLines(Path.Combine(t.DataDir, AnalyticsLog.FileName));
        Assert.Equal(
        [
            """{"eventName":"level","data":{"level_status":"胜利"},"level":10}""",
            """{"eventName":"game_result","data":{"action":"win","level_time":12.5,"stars":3,"new":"true"},"level":10}""",
            """{"eventName":"user_property","data":{"vip":"false"},"level":10}""",
        ], lines);
        Assert.All(lines, l => Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(l).RootElement.ValueKind));
    }

    /// <summary>
    /// The readings cover two digits, zero, a minus sign and the ten digits of int.MaxValue, since
    /// a prepared line has to make room for whatever number is sent.
    /// </summary>
    public static TheoryData<string, int> PreparedReadings => new()
    {
        { "The Entertainer", 60 },
        { "说 \"Hi\"\\ <b>&", 0 },       // quotes, a backslash and signs the writer keeps as they are
        { "READINGqZx7", -7 },            // a name holding the reading's mark: composed per send instead
        { "x", int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(PreparedReadings))]
    public void A_prepared_event_and_user_property_write_the_lines_of_the_ordinary_calls_without_allocating(string name, int reading)
    {
        using var t = new SdkTestHost();
        var ads = ZOVidAraduzo.Instance;
        var path = Path.Combine(t.DataDir, AnalyticsLog.FileName);
        // The reading's name is given before the fixed pair, but its value is written last in the
        // data. The ordinary call below therefore passes level_name first and the reading second,
        // as invariant text, to get the same line.
        var evt = ads.PrepareEvent("level", "level_fps", "level_name", name);
        var prop = ads.PrepareUserProp("fps_scope", "fps_50_60");
        ads.DoEventMultiple("level", "level_name", name, "level_fps", reading.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ads.SetUserProp("fps_scope", "fps_50_60");
        // Taken before the prepared sends, so the range that starts at ordinary.Length holds only
        // the lines they add.
        var ordinary = File.ReadAllLines(path);

        ads.DoEvent(evt, reading);
        ads.SetUserProp(prop);
        Assert.Equal(ordinary, File.ReadAllLines(path)[ordinary.Length..]);
        Assert.True(prop.Composed);
        // Composed tells whether the line could be built ahead. A name that contains the reading's
        // mark would make the place of the number ambiguous, so that event is composed at each
        // send and may allocate.
        if (evt.Composed)
        {
            // The sends above have already paid any first-use cost, so this pair measures the
            // steady state. The counter covers this thread only, which keeps tests running in
            // parallel out of the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            ads.DoEvent(evt, reading);
            ads.SetUserProp(prop);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        else Assert.Contains(PreparedReport.ReadingMark, name);

        // the switch is read at each send
        int written = File.ReadAllLines(path).Length;
        // The switch is static and shared with other tests, so the finally block turns it back on
        // even if the send throws.
        VantorSdk.UserPropertyIsEnable = false;
        try { ads.SetUserProp(prop); }
        finally { VantorSdk.UserPropertyIsEnable = true; }
        Assert.Equal(written, File.ReadAllLines(path).Length);
    }

    /// <summary>
    /// Cancels the yearly tier, confirms the monthly one, then opens a second host on the same
    /// folder to see which of them reached the disk.
    /// </summary>
    [Fact]
    public void A_confirmed_purchase_survives_a_restart_and_a_cancelled_one_records_nothing()
    {
        string dir;
        using (var t = new SdkTestHost())
        {
            dir = t.DataDir;
            // PaySubs looks the tier up in the current catalog, so the catalog has to be set
            // before the first purchase.
            VipCatalog.Current = new ListVipCatalog(Tiers);
            var overlay = DesktopSdkOverlay.Instance;

            ZOVidAraduzo.Instance.PaySubs(3);
            // Gives the card time to open before its text and buttons are looked up.
            t.Host.RunFor(0.3f);
            Assert.True(overlay.StoreShowing);
            Assert.NotNull(t.Host.FindText("$29.99"));
            Assert.True(t.Host.Click(overlay.StoreCard!.FindDeep("CancelButton")!));
            // The outcome of a click is checked only after one more step of the host.
            t.Host.Step();
            // Cancelling is reported as a failed payment that names the product.
            Assert.True(t.Logged("支付失败，productId=vip.year"));

            ZOVidAraduzo.Instance.PaySubs(2);
            t.Host.RunFor(0.3f);
            Assert.True(t.Host.Click(overlay.StoreCard!.FindDeep("ConfirmButton")!));
            t.Host.Step();
            Assert.False(overlay.StoreShowing);
            Assert.True(t.Logged("支付成功：vip.month"));
            t.Dispose(deleteData: false);
        }

        using var again = new SdkTestHost(dataDir: dir);
        try
        {
            VipCatalog.Current = new ListVipCatalog(Tiers);
            (bool ok, SubscribeState[] states) got = (false, []);
            VantorSdk.Instance.RequestSubscribeStates((ok, s) => got = (ok, s), true);
            Assert.True(got.ok);
            // Single also proves that the cancelled vip.year left no record.
            var state = Assert.Single(got.states);
            Assert.Equal("vip.month", state.productId);
            Assert.True(state.expireVaild);

            ProductInfo[] products = [];
            VantorSdk.Instance.RequestProductInfo((ok, p) => products = p);
            Assert.Equal(["vip.week $1.99", "vip.month $4.99", "vip.year $29.99"], products.Select(p => p.id + " " + p.price));
        }
        finally
        {
            again.Dispose(deleteData: true);
        }
    }

    [Fact]
    public void A_store_file_that_cannot_be_written_answers_the_purchase_as_failed()
    {
        using var t = new SdkTestHost();
        VipCatalog.Current = new ListVipCatalog(Tiers);
        // A folder at this path makes writing the store file fail while the data folder itself
        // stays usable.
        Directory.CreateDirectory(Path.Combine(t.DataDir, DesktopStore.FileName)); // a folder where the file should go
        t.Host.ExpectError("[DesktopStore] cannot write");
        ZOVidAraduzo.Instance.PaySubs(1);
        t.Host.RunFor(0.3f);
        Assert.True(t.Host.Click(DesktopSdkOverlay.Instance.StoreCard!.FindDeep("ConfirmButton")!));
        t.Host.Step();
        Assert.True(t.Logged("支付失败，productId=vip.week"));
        // The player did confirm, but a purchase that could not be saved must not be announced as
        // a success.
        Assert.False(t.Logged("支付成功"));
    }

    [Theory]
    [InlineData("now", "watch", "success")]
    [InlineData("now", "close", "fail")]
    [InlineData("never", "none", "not ready")]
    public void The_video_card_rewards_a_full_watch_and_fails_an_early_close_or_a_missing_advert(string readiness, string action, string expected)
    {
        using var t = new SdkTestHost(new() { ["sdk:video-ready"] = readiness });
        var got = new List<string>();
        // The three callbacks are, in order, full watch, early close and no advert available; the
        // names added to the list tell which one ran.
        LoadAds.Instance.OpenLoadAdPage("home", () => got.Add("success"), () => got.Add("fail"), () => got.Add("not ready"));
        var overlay = DesktopSdkOverlay.Instance;
        t.Host.RunFor(0.3f);
        if (action == "watch")
        {
            Assert.True(overlay.VideoShowing);
            Assert.NotNull(t.Host.FindText("Reward in 5 s"));
            // This brings the clock to 4.5 s with no reward yet; the next 0.6 s reaches 5.1 s,
            // past the five seconds of the countdown.
            t.Host.RunFor(4.2f);
            Assert.Empty(got);
            t.Host.RunFor(0.6f);
        }
        else if (action == "close")
        {
            // About 2 s in, the close button already works, but closing here counts as a failure.
            t.Host.RunFor(1.7f);
            Assert.True(t.Host.Click(overlay.VideoCard!.FindDeep("CloseButton")!));
            t.Host.Step();
        }
        else
        {
            Assert.False(overlay.VideoShowing);
            // With no advert to show, no card opens and the answer arrives by 3.2 s at the latest.
            t.Host.RunFor(2.9f);
        }
        Assert.Equal([expected], got);
        Assert.False(overlay.VideoShowing);
        // Six more seconds is longer than a whole video, so a second answer from a leftover timer
        // would show up here.
        t.Host.RunFor(6f);
        Assert.Equal([expected], got);
    }

    [Fact]
    public void The_interstitial_card_closes_once_and_the_banner_shows_at_the_bottom_edge()
    {
        using var t = new SdkTestHost();
        var overlay = DesktopSdkOverlay.Instance;
        int closes = 0;
        // The callback for an advert that was not shown adds 100, so a total of 1 proves that only
        // the close callback ran, and just once.
        ZOVidAraduzo.Instance.ShowInters("胜利", () => closes += 100, () => closes++);
        t.Host.RunFor(0.3f);
        Assert.True(overlay.IntersShowing);
        Assert.True(t.Host.Click(overlay.IntersCard!.FindDeep("CloseButton")!));
        t.Host.RunFor(1f);
        Assert.Equal(1, closes);
        Assert.False(overlay.IntersShowing);

        ZOVidAraduzo.Instance.ShowBanner();
        t.Host.RunFor(0.5f);
        Assert.True(overlay.BannerShowing);
        // World y grows upwards from 0 at the bottom of the screen; the 1 compares to one decimal
        // place.
        Assert.Equal(0f, overlay.BannerStrip!.Transform.WorldRect.Min.Y, 1);
        ZOVidAraduzo.Instance.HideBanner();
        Assert.False(overlay.BannerShowing);
    }

    [Theory]
    [InlineData(LanguageEnum.Chinese, "广告 · Keyfall")]
    [InlineData(LanguageEnum.Thai, "โฆษณา · Keyfall")]
    [InlineData(LanguageEnum.English, "Advertisement · Keyfall")]
    public void The_advert_labels_come_from_the_language_table(LanguageEnum language, string banner)
    {
        using var t = new SdkTestHost();
        var text = TableFixtures.Document().ToJsonString();
        // These statics are shared by the whole test process. They are saved here and put back in
        // the finally block, so tests that follow do not read the fixture's tables or language.
        var (savedRead, savedStore, savedLanguage) = (TableTool.ReadText, ConfigCenter.Store, LanguageManager.Instance);
        TableTool.Reset();
        TableTool.ReadText = _ => text;
        try
        {
            SdkGameBindings.Install(null);
            // Starts in English and then switches, so the Chinese and Thai rows pass only if the
            // labels follow the language set last.
            LanguageManager.Instance = new LanguageManager("English");
            LanguageManager.Instance.SetLanguage(language);
            ZOVidAraduzo.Instance.ShowBanner();
            t.Host.RunFor(0.3f);
            Assert.Equal(banner, DesktopSdkOverlay.Instance.BannerStrip!.GetComponentInChildren<Text>()!.Content);
            ZOVidAraduzo.Instance.ShowInters("胜利", () => { }, () => { });
            t.Host.RunFor(0.3f);
            // The interstitial title is the banner text without the game's name: "广告 · Keyfall"
            // gives "广告".
            Assert.Equal(banner.Split(" · ")[0], DesktopSdkOverlay.Instance.IntersCard!.FindDeep("Title")!.GetComponent<Text>()!.Content);
        }
        finally
        {
            LanguageManager.Instance = savedLanguage;
            ConfigCenter.Store = savedStore;
            AnalyticsBridge.SetUserProp = null;
            AnalyticsBridge.DotEvent = null;
            TableTool.Reset();
            TableTool.ReadText = savedRead;
        }
    }

    public static TheoryData<string, string, string, string, string, string> CardTexts => new()
    {
        // system language: store title, start of its body, buy, cancel, the video countdown at 3 s
        { "ChineseSimplified", "VIP周卡", "全部歌曲和皮肤，无广告，金币+20%，每周续订", "购买", "取消", "3 秒后获得奖励" },
        { "Russian", "VIP на неделю", "Все песни и скины", "Купить", "Отмена", "Награда через 3 с" },
        { "Thai", "VIP รายสัปดาห์", "ทุกเพลงและสกิน", "ซื้อ", "ยกเลิก", "รับรางวัลใน 3 วินาที" },
        { "English", "VIP Weekly", "All songs and skins, no ads, 20% more coins, renews every week", "Buy", "Cancel", "Reward in 3 s" },
    };

    [Theory]
    [MemberData(nameof(CardTexts))]
    public void The_store_and_video_cards_speak_the_players_language(string system, string title, string body, string buy, string cancel, string countdown)
    {
        // The hall harness brings its own catalog in place of Tiers, which is why the weekly price
        // below is $5.99 and not $1.99.
        using var h = new Hall.HallHarness(language: system);
        var overlay = DesktopSdkOverlay.Instance;
        ZOVidAraduzo.Instance.PaySubs(1);
        h.Host.RunFor(0.3f);
        // Reads the text of a named object anywhere in the card, or of a child found under it,
        // since a button keeps its words on a "Label" child. A missing object ends the test with a
        // null error.
        string Label(GameObject card, string name, string? child = null)
        {
            var go = card.FindDeep(name)!;
            return (child == null ? go : go.Find(child)!).GetComponent<Text>()!.Content;
        }
        var store = overlay.StoreCard!;
        Assert.Equal(title, Label(store, "Title"));
        Assert.StartsWith(body, Label(store, "Body"));
        // The price stands on its own last line and keeps the same form in every language row.
        Assert.EndsWith("\n$5.99", Label(store, "Body"));
        Assert.Equal((buy, cancel), (Label(store, "ConfirmButton", "Label"), Label(store, "CancelButton", "Label")));
        // Closes the store card before the video card is opened.
        Assert.True(h.Host.Click(store.FindDeep("CancelButton")!));
        h.Host.Step();

        overlay.ShowVideo("test", 3, _ => { });
        h.Host.Step();
        Assert.Equal(countdown, Label(overlay.VideoCard!, "CountdownText"));
        // Ends the video by hand, as an early close, so its card does not stay open after the
        // test.
        overlay.FinishVideo(false);
    }

    [Fact]
    public void Remote_config_comes_from_the_data_folder_file_when_it_holds_an_object()
    {
        using var t = new SdkTestHost();
        var got = new List<string>();
        // Each request sees the file as it stands at that moment: missing, then an object, then an
        // array. Only the object's text is passed on; the other two answer with empty text.
        VantorSdk.Instance.RequestRemoteConfig(got.Add, 3);
        File.WriteAllText(Path.Combine(t.DataDir, BrivoSDKManager.RemoteConfigFile), """{"rc_musiclist":"2"}""");
        VantorSdk.Instance.RequestRemoteConfig(got.Add, 3);
        File.WriteAllText(Path.Combine(t.DataDir, BrivoSDKManager.RemoteConfigFile), "[1]");
        VantorSdk.Instance.RequestRemoteConfig(got.Add, 3);
        // Runs past the 3 s time-out, so a request that answered a second time would add a fourth
        // entry.
        t.Host.RunFor(3.5f);
        Assert.Equal(["", """{"rc_musiclist":"2"}""", ""], got);
    }
}

public class AnalyticsLogTests
{
    /// <summary>
    /// Besides a line feed, a lone carriage return at the end is refused, and so are an array and
    /// empty input, because a reader expects one object on each line.
    /// </summary>
    [Theory]
    [InlineData("""{"eventName":"a","data":{},"level":10}""", true)]
    [InlineData("{\"eventName\":\"a\",\n\"level\":10}", false)]   // a second line would break the one-object-a-line file
    [InlineData("{\"eventName\":\"a\"}\r", false)]
    [InlineData("[1]", false)]
    [InlineData("", false)]
    public void A_composed_line_is_written_as_it_is_only_when_it_is_one_line_of_an_object(string line, bool written)
    {
        var dir = Directory.CreateTempSubdirectory("kf-analytics-").FullName;
        try
        {
            using (var log = new AnalyticsLog(dir))
            {
                // A refused line returns false and leaves nothing behind, not even a blank line;
                // the ordinary append that follows still works.
                Assert.Equal(written, log.AppendComposed(System.Text.Encoding.UTF8.GetBytes(line)));
                Assert.True(log.Append("""{"eventName":"next"}"""));
            }
            string[] expected = written ? [line, """{"eventName":"next"}"""] : ["""{"eventName":"next"}"""];
            Assert.Equal(expected, File.ReadAllLines(Path.Combine(dir, AnalyticsLog.FileName)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_failed_write_is_reported_once_and_the_next_event_writes_again()
    {
        var dir = Directory.CreateTempSubdirectory("kf-analytics-").FullName;
        try
        {
            var path = Path.Combine(dir, AnalyticsLog.FileName);
            File.CreateSymbolicLink(path, "/dev/full");   // every write ends in "no space left on device"
            using var log = new AnalyticsLog(dir);
            Assert.False(log.Append("""{"eventName":"a"}"""));
            Assert.False(log.Append("""{"eventName":"b"}"""));

            // This removes the link, not the device behind it. The log must open the path afresh
            // for the next event; a kept handle would still lead to the full device.
            File.Delete(path);                             // the disk has room again
            Assert.True(log.Append("""{"eventName":"c"}"""));
            Assert.True(log.Append("""{"eventName":"d"}"""));
            // Events a and b are missing: a line whose write failed is dropped, not queued for
            // later.
            Assert.Equal(["""{"eventName":"c"}""", """{"eventName":"d"}"""], File.ReadAllLines(path));
        }
        finally { Directory.Delete(dir, true); }
    }
}

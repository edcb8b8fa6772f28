/*
 * Tests the player's saved progress: period resets, score files, protected preferences, skins,
 * subscriptions and the rating flow. ProgressTests gives each test a host over its own temporary
 * folder, fixture tables and a clock read from _now; Game then sets up a manager with a small
 * catalogue, and BuildCatalogue runs the first period check. Tests move time by assigning _now,
 * and restart the game by disposing _host and calling Start again over the same folder.
 * ScoreFileTests needs none of that and uses a plain host to write and load score files.
 */
using System.Text.Json;
using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Leaderboard;
using Keyfall.Game.Progress;
using Keyfall.Game.Tests.Content;

namespace Keyfall.Game.Tests.Progress;

public sealed class ProgressTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kf-progress-").FullName;
    /// <summary>
    /// Not readonly, because some tests dispose it and start another in its place; Dispose then
    /// closes whichever is current.
    /// </summary>
    private HeadlessHost _host;
    private DateTime _now = new(2026, 12, 25, 9, 0, 0, DateTimeKind.Utc); // a Friday

    public ProgressTests()
    {
        _host = Start();
    }

    /// <summary>
    /// Opens a host over _data and sets the clock and tables again, so a second start finds the
    /// same surroundings and the preferences saved by the first. The clock is a lambda over _now,
    /// not a copy of its value, so assigning _now later moves the game's time at once.
    /// </summary>
    private HeadlessHost Start()
    {
        var host = new HeadlessHost(new HeadlessOptions { DataDir = _data, FailOnError = true });
        DateClock.Set(() => _now);
        var tables = TableFixtures.Document().ToJsonString();
        TableTool.Reset();
        TableTool.ReadText = _ => tables;
        return host;
    }

    public void Dispose()
    {
        // The host goes first, since it keeps prefs.json in the folder that is deleted last. The
        // statics in between are put back for later tests.
        _host.Dispose();
        DateClock.Reset();
        TableTool.Reset();
        TableTool.UseResources();
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// Gives a manager whose catalogue has three songs: EN001 with an unlock type, EN002 with no
    /// condition and EN003 with ex_show. ReadCatalogue is only replaced here; a test that needs the
    /// songs calls BuildCatalogue itself.
    /// </summary>
    private static GameManager Game()
    {
        var gm = GameManager.init(firstScene: null);
        gm.musicCenter.ReadCatalogue = _ => """[{"musicId":"EN001","unlockType":"video"},{"musicId":"EN002"},{"musicId":"EN003","ex_show":"1"}]""";
        SecurePrefs.Store.SetString("music_list", "");
        return gm;
    }

    private Dictionary<string, int> ScoreFile(string name) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(RankingDataManager.ScorePath(name)))!;

    [Fact]
    public void First_launch_defaults_and_the_first_period_check()
    {
        var gm = Game();
        // This also runs the period check, which resets week and month when no date is stored.
        // That is why the score files and date_last_played exist below without a further call.
        gm.musicCenter.BuildCatalogue();
        var player = gm.playerCenter;
        Assert.Equal((0, 0, 0), (player.TotalPoint, player.WeekTotalPoint, player.MonthTotalPoint));
        Assert.Equal(SkinId.默认皮肤, player.SkinName);
        Assert.True(gm.configCenter.isVibration);
        Assert.True(gm.configCenter.isNewPlayer);
        Assert.True(gm.configCenter.IsEffect);
        Assert.Equal(2, gm.checkLoginTime);
        // EN003 is in the catalogue but not in the files, so a song marked with ex_show gets no
        // score entry.
        Assert.Equal(new Dictionary<string, int> { ["EN001"] = 0, ["EN002"] = 0 }, ScoreFile("weekScore"));
        Assert.Equal(new Dictionary<string, int> { ["EN001"] = 0, ["EN002"] = 0 }, ScoreFile("monthScore"));
        Assert.EndsWith("}\n", File.ReadAllText(RankingDataManager.ScorePath("weekScore")));
        Assert.Equal("12/25/2026 00:00:00", SecurePrefs.Store.GetString("date_last_played", ""));
        Assert.Equal("EN001", gm.NewPlayerMusic);
        Assert.False(gm.musicCenter.musicDic["EN001"].musicData!.IsUnlock);
        Assert.True(gm.musicCenter.musicDic["EN002"].musicData!.IsUnlock);
    }

    [Theory]
    // days after Friday 25 Dec 2026 -> week reset, month reset
    [InlineData(5, false, false)]   // Wednesday: no Monday at either end
    [InlineData(3, true, false)]    // Monday
    [InlineData(9, true, true)]     // into January, more than 7 days
    public void Week_and_month_resets_on_the_injected_clock(int days, bool week, bool month)
    {
        var gm = Game();
        // The first check has to run before the points are set: it stores Friday's date and would
        // otherwise clear them. ClearPoint then compares that date with the moved clock. Nine days
        // on is Sunday 3 January, which has passed both a Monday and the end of a month.
        gm.musicCenter.BuildCatalogue();
        gm.playerCenter.WeekTotalPoint = 70;
        gm.playerCenter.MonthTotalPoint = 90;
        RankingDataManager.Instance.SaveWeekOrMonthScore("weekScore", "{\"EN001\":70}");
        RankingDataManager.Instance.SaveWeekOrMonthScore("monthScore", "{\"EN001\":90}");
        _now = _now.AddDays(days);
        gm.playerCenter.ClearPoint();
        Assert.Equal(week ? 0 : 70, gm.playerCenter.WeekTotalPoint);
        Assert.Equal(month ? 0 : 90, gm.playerCenter.MonthTotalPoint);
        // Points in the player data and scores on disk must reset together, so each period is
        // checked in both.
        Assert.Equal(week ? 0 : 70, ScoreFile("weekScore")["EN001"]);
        Assert.Equal(month ? 0 : 90, ScoreFile("monthScore")["EN001"]);
        Assert.Equal(_now.ToString("MM/dd/yyyy") + " 00:00:00", SecurePrefs.Store.GetString("date_last_played", ""));
    }

    [Fact]
    public void A_score_file_that_cannot_be_written_is_logged_once_and_the_start_up_goes_on()
    {
        var week = RankingDataManager.ScorePath("weekScore");
        Directory.CreateDirectory(week);   // a folder where the file should be: every write fails
        var warnings = new List<string>();
        // Only warnings that name weekScore are kept, so other messages cannot disturb the count.
        Action<LogLevel, string> record = (level, m) => { if (level == LogLevel.Warning && m.Contains("weekScore")) warnings.Add(m); };
        Log.Logged += record;
        var gm = Game();
        gm.musicCenter.BuildCatalogue();   // its period check writes both score files
        // The failed week file must not stop the check: the month file is still written and the
        // date stored.
        Assert.Equal(new Dictionary<string, int> { ["EN001"] = 0, ["EN002"] = 0 }, ScoreFile("monthScore"));
        Assert.Equal("12/25/2026 00:00:00", SecurePrefs.Store.GetString("date_last_played", ""));
        // This is a second failed write, after the one in the period check. It returns false to
        // the caller, yet the log still holds a single warning.
        Assert.False(RankingDataManager.Instance.SaveWeekOrMonthScore("weekScore", "{\"EN001\":3}"));
        Log.Logged -= record;
        Assert.Single(warnings);

        // With the folder out of the way the next write succeeds, so an earlier failure does not
        // block later ones.
        Directory.Delete(week);
        Assert.True(RankingDataManager.Instance.SaveWeekOrMonthScore("weekScore", "{\"EN001\":5}"));
        Assert.Equal(5, ScoreFile("weekScore")["EN001"]);
    }

    [Fact]
    public void Protected_entries_survive_a_restart_under_ENC_keys()
    {
        SecurePrefs.SetInt("coinNum", 12345);
        SecurePrefs.SetString("userName", "Ana");
        SecurePrefs.SetBool("isVibration", false);
        SecurePrefs.SetEnum("SkinName", SkinId.羽音);
        // Saved and closed before the file is read, so that the assertions see what reached the
        // disk rather than values in memory.
        SecurePrefs.Store.Save();
        _host.Dispose();
        var file = File.ReadAllText(Path.Combine(_data, "prefs.json"));
        // The JSON writer escapes a plus sign, so the escape is undone before the stored key is
        // searched.
        Assert.Contains("ENC-QHi4ZY+VQwDYOmKYLg2V+g==", file.Replace("\\u002B", "+"));
        Assert.DoesNotContain("coinNum", file);
        Assert.DoesNotContain("Ana", file);

        _host = Start();
        Assert.Equal(12345, SecurePrefs.GetInt("coinNum"));
        Assert.Equal("Ana", SecurePrefs.GetString("userName"));
        Assert.False(SecurePrefs.GetBool("isVibration", true));
        Assert.Equal(SkinId.羽音, SecurePrefs.GetEnum("SkinName", SkinId.默认皮肤));
        Assert.Equal(7, SecurePrefs.GetInt("never written", 7));
    }

    /// <summary>
    /// A binding is a second entry that ties a value to its key. The test tries one that does not
    /// match, one copied along from another key, and none at all. Only the last is accepted, and
    /// reading the value then creates the binding.
    /// </summary>
    [Fact]
    public void A_protected_value_copied_under_another_key_reads_as_that_keys_default()
    {
        var unbound = new List<string>();
        Action<LogLevel, string> record = (level, m) => { if (level == LogLevel.Warning) unbound.Add(m); };
        Log.Logged += record;
        var store = SecurePrefs.Store;
        string coin = SecurePrefs.StoredKey("coinNum"), star = SecurePrefs.StoredKey("starNum");
        SecurePrefs.SetInt("coinNum", 99999);
        SecurePrefs.SetInt("starNum", 3);
        // the entry keeps its documented form; the binding sits beside it
        var codec = new SecurePrefsCodec(SecurePrefs.DefaultKey);
        Assert.Equal(codec.EncodeInt(99999), store.GetString(coin, ""));

        // The binding of starNum still belongs to the value 3, so the coin value beside it does
        // not match and the read falls back to the default 0.
        store.SetString(star, store.GetString(coin, ""));                     // the value alone
        Assert.Equal(0, SecurePrefs.GetInt("starNum", 0));
        // The copied binding fits the value but was made for the key of coinNum, so it does not
        // hold under starNum either.
        store.SetString(SecurePrefsCodec.BindingKey(star), store.GetString(SecurePrefsCodec.BindingKey(coin), ""));   // with its binding
        Assert.Equal(0, SecurePrefs.GetInt("starNum", 0));
        Assert.Equal(99999, SecurePrefs.GetInt("coinNum"));
        Log.Logged -= record;
        // One warning for each of the two refused reads, and it names the plain key rather than
        // the stored one.
        Assert.Equal(2, unbound.Count(m => m.Contains("'starNum'")));

        // an entry written before bindings existed reads, and is bound from then on
        store.SetString(SecurePrefs.StoredKey("userName"), codec.EncodeString("Ana"));
        Assert.Equal("Ana", SecurePrefs.GetString("userName"));
        // The read above bound the entry to Ana, so putting Bob in its place without a new binding
        // makes it read as the default.
        store.SetString(SecurePrefs.StoredKey("userName"), codec.EncodeString("Bob"));
        Assert.Equal("", SecurePrefs.GetString("userName"));

        // a lone surrogate would be stored as U+FFFD: two names would share one entry
        Assert.Throws<ArgumentException>(() => SecurePrefs.SetString("name" + (char)0xD800, "x"));
    }

    [Fact]
    public void A_configured_key_is_used()
    {
        _host.Dispose();
        // Start cannot be used here because it passes no settings. Of the two assertions below,
        // the first would also hold for some other wrong key; the second ties the stored name to
        // the configured one.
        _host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = _data, Settings = new Dictionary<string, string> { ["prefs:key"] = "0123456789abcdef0123456789ABCDEF" },
            FailOnError = true,
        });
        Assert.NotEqual(new SecurePrefsCodec(SecurePrefs.DefaultKey).StoredKey("coinNum"), SecurePrefs.StoredKey("coinNum"));
        Assert.Equal(new SecurePrefsCodec("0123456789abcdef0123456789ABCDEF").StoredKey("coinNum"), SecurePrefs.StoredKey("coinNum"));
    }

    [Fact]
    public async Task JumpToRate_shows_the_review_flow_and_answers_the_players_choice()
    {
        var player = Game().playerCenter;
        var rated = player.JumpToRate();
        _host.RunFor(0.3f);
        Assert.NotNull(_host.FindText(ReviewFlow.Title));
        // The task stays open until the player answers, and frames run only while the test steps
        // the host. It is therefore run to completion before the await, which would otherwise wait
        // with nothing stepping the frames.
        Assert.False(rated.IsCompleted);
        _host.Click(EngineContext.Current.Roots.First(r => r.Name == "ReviewFlow").FindDeep("Star5")!);
        Assert.True(_host.RunUntil(() => rated.IsCompleted, 2));
        Assert.True(await rated);
    }

    [Fact]
    public void Skins_songs_played_and_subscriptions()
    {
        var gm = Game();
        var player = gm.playerCenter;
        Assert.True(player.CheckUnlock(SkinId.默认皮肤));
        Assert.False(player.CheckUnlock(SkinId.电玩城));
        // A stored 1 under the skin's own name unlocks it; without that entry the same call has
        // just returned false.
        SecurePrefs.Store.SetInt("电玩城", 1);
        Assert.True(player.CheckUnlock(SkinId.电玩城));
        player.SetSkin(SkinId.青蛙王子);
        Assert.Equal("青蛙王子", SecurePrefs.Store.GetString("SkinName", ""));
        Assert.Equal(0, player.skinIndex); // the variant index of the reloaded variant 1, not the skin's number
        Assert.Equal((SkinId.青蛙王子, 0), (player.Skin.SkinName, player.Skin.skinIndex));
        // Variants count from 1 and skinIndex from 0, so variant 3 gives 2. SetSkin below then
        // goes back to index 0 instead of keeping the 2.
        player.Skin = Keyfall.Game.Gameplay.SkinInfo.GetSkin(SkinId.羽音, 3);
        Assert.Equal(2, player.skinIndex);
        player.SetSkin(SkinId.电玩城);
        Assert.Equal((SkinId.电玩城, 0, 0), (player.Skin.SkinName, player.Skin.skinIndex, player.skinIndex));

        player.ConsumeMusicNum += 1;
        player.ConsumeMusicNum += 1;
        // Each assignment is written through to the store, so both increments are found there
        // without a call to Save.
        Assert.Equal(2, SecurePrefs.Store.GetInt("ConsumeMusicNum", 0));

        // Only one of the three states may count: vip_month has its flag off, and other has it on
        // but is not a recognised subscription. That leaves vip_year, whose date must become the
        // expiry time.
        var store = new FakeVipStore(
            [new VipState("vip_month", false, new DateTime(2026, 1, 1)), new VipState("other", true, default), new VipState("vip_year", true, new DateTime(2027, 6, 1))],
            [new StoreProduct("vip_week", "€2,29")]);
        ConfigCenter.Store = store;
        var props = new List<(string, string)>();
        AnalyticsBridge.SetUserProp = (k, v) => props.Add((k, v));
        try
        {
            gm.configCenter.RefreshVip();
            Assert.True(gm.configCenter.isVip);
            Assert.Equal(new DateTime(2027, 6, 1), gm.configCenter.vipExpireTime);
            Assert.Contains(("vip", "年"), props);
            Assert.Equal("€2,29", gm.configCenter.products.Single().Price);
            // This test stores no unlock entry for the skin, so it is the subscription that opens
            // it.
            Assert.True(player.CheckUnlock(SkinId.羽音));
        }
        finally
        {
            // Both hooks are static, so they are cleared in finally and a failed assertion does
            // not leave this store to later tests.
            ConfigCenter.Store = null;
            AnalyticsBridge.SetUserProp = null;
        }
    }

    /// <summary>
    /// Answers inside the call itself, so the results are there when RefreshVip returns and the
    /// test needs no frames. The value of requestNew makes no difference here.
    /// </summary>
    private sealed class FakeVipStore(VipState[] states, StoreProduct[] products) : IVipStore
    {
        public void RequestSubscribeStates(Action<bool, IReadOnlyList<VipState>> done, bool requestNew) => done(true, states);
        public void RequestProductInfo(Action<bool, IReadOnlyList<StoreProduct>> done) => done(true, products);
    }
}

public sealed class ScoreFileTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FailOnError = true });
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Score_files_are_written_whole_and_read_back()
    {
        var manager = RankingDataManager.Instance;
        manager.ClearDataPoint("weekScore", new Dictionary<string, object> { ["EN001"] = 0, ["EN002"] = 0 });
        // The exact text is compared: compact JSON, keys in the order of the dictionary, and one
        // newline at the end, which a saved score gets as well.
        Assert.Equal("{\"EN001\":0,\"EN002\":0}\n", File.ReadAllText(RankingDataManager.ScorePath("weekScore")));
        manager.SaveWeekOrMonthScore("weekScore", "{\"EN001\":980}");
        Assert.Equal("{\"EN001\":980}\n", File.ReadAllText(RankingDataManager.ScorePath("weekScore")));
        // The pattern also matches temporary names built around weekScore, so a single hit means
        // that writing left just the finished file.
        Assert.Single(Directory.GetFiles(Application.PersistentDataPath, "*weekScore*"));   // no temporary file left

        string? text = null;
        // The text arrives through a callback while the host is stepped, hence the wait. It is the
        // file as written, newline included.
        manager.LoadScore("weekScore", t => text = t);
        Assert.True(Content.SongLoaderTests.StepUntil(_host, () => text != null));
        Assert.Equal("{\"EN001\":980}\n", text);

        var logs = new List<string>();
        Action<LogLevel, string> record = (_, m) => logs.Add(m);
        Log.Logged += record;
        try
        {
            bool called = false;
            manager.LoadScore("monthScore", _ => called = true);
            // Waiting for the log line matters, since called would be false anyway before the load
            // had ended. Nothing in this test writes monthScore, so the load fails, and that shows
            // in the log without the callback being run.
            Assert.True(Content.SongLoaderTests.StepUntil(_host, () => logs.Any(m => m.StartsWith("load fail  "))));
            Assert.False(called);
        }
        finally { Log.Logged -= record; }
    }
}

/*
 * Runs GameManager in a headless engine and checks its start-up, song order, network allowance,
 * layout scale, and two text components. Start builds the host, feeds TableTool from the fixture
 * tables, calls init, and then wraps the analytics setter so that _props records what is sent.
 * Each test calls Start first, since Dispose needs the host it creates. Dispose also puts
 * TableTool and AnalyticsBridge back for the tests that follow.
 */
using Corvid.Excel2Json.Export;
using Keyfall.Engine;
using Keyfall.Game.Content;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Tests.Content;

public sealed class GameManagerTests : IDisposable
{
    private HeadlessHost _host = null!;
    private readonly List<(string, string)> _props = new();

    private GameManager Start(NetworkReachability net = NetworkReachability.ViaLocalArea, string country = "mx")
    {
        _host = new HeadlessHost(new HeadlessOptions { FailOnError = true, Reachability = net, CountryCode = country });
        var tables = TableFixtures.Document().ToJsonString();
        TableTool.Reset();
        // Set before init, so that a table loaded during start-up comes from the fixture. The
        // requested name is ignored and the same document returned.
        TableTool.ReadText = _ => tables;
        var gm = GameManager.init(firstScene: null);
        var channel = AnalyticsBridge.SetUserProp;        // bound to the channel by init
        // Records the pair and still passes it on. Properties sent during init itself are not in
        // the list, because the wrapper comes after it.
        AnalyticsBridge.SetUserProp = (k, v) => { _props.Add((k, v)); channel?.Invoke(k, v); };
        return gm;
    }

    public void Dispose()
    {
        _host.Dispose();
        TableTool.Reset();
        TableTool.UseResources();
        AnalyticsBridge.SetUserProp = null;
    }

    [Fact]
    public void Init_order_country_and_the_default_song_order()
    {
        var gm = Start();
        Assert.Same(gm, GameManager.Instance);
        // The id is ALL although the host reports "mx"; the country text is kept beside it in
        // upper case.
        Assert.Equal(CountEnum.ALL, gm.UserCountryId);
        Assert.Equal("MX", gm.userCountry);
        Assert.Same(gm.languageManager, LanguageManager.Instance);
        Assert.Same(gm.playerCenter, PlayerCenter.Instance);
        Assert.Equal("All", gm.musicCenter.contentLabel);
        Assert.Equal(2, gm.checkLoginTime);
        // Without a text from remote settings the built-in order is stored.
        gm.SetMusicList();
        Assert.Equal("ruri_list_default", gm.rc_musiclist);
        Assert.Equal(GameManager.DefaultOrder, Prefs.GetString("music_list"));
        Assert.Equal(40, GameManager.DefaultOrder.Split(',').Length);
        Assert.Contains(("rc_musiclist", "default_" + GameManager.DefaultOrder), _props);
    }

    /// <summary>
    /// The first piece is a country code and the rest are song ids. Ids are trimmed and cut to five
    /// characters, so "EN108xyz" gives EN108, and the shorter "EN0" is dropped. "XX" is accepted
    /// under the label All, while "TH" is not.
    /// </summary>
    [Theory]
    [InlineData("TH,EN108.EN092，EN076", "All", "EN108,EN092,EN076", "ruri_list_default")]    // another label's code: default order
    [InlineData("XX,EN108, EN092 ,EN0", "All", "EN108,EN092", "ruri_list_firebase")]
    [InlineData("MX,MX006,EN108xyz", "MX", "MX006,EN108", "ruri_list_mx")]
    public void Remote_song_order(string text, string label, string expectedOrder, string expectedName)
    {
        var gm = Start();
        gm.musicCenter.contentLabel = label;
        gm.SetMusicList(text);
        Assert.Equal(expectedName, gm.rc_musiclist);
        var stored = Prefs.GetString("music_list");
        // A rejected text stores DefaultOrder in full, with nothing taken from the text.
        Assert.Equal(expectedName == "ruri_list_default" ? GameManager.DefaultOrder : expectedOrder, stored);
    }

    [Fact]
    public void Selected_song_changes_use_up_the_network_allowance_offline()
    {
        var gm = Start(NetworkReachability.NotReachable);
        Assert.Equal(MusicCenter.DefaultNewPlayerMusic, gm.SelectedMusic);
        Assert.True(gm.SimpleCheckNet());
        gm.SelectedMusic = "EN108";
        gm.SelectedMusic = "EN108";            // unchanged: no cost
        // The allowance starts at 2 and the first real change takes one. The change to EN092 uses
        // the last, and SimpleCheckNet then refuses.
        Assert.Equal(1, gm.checkLoginTime);
        Assert.True(gm.SimpleCheckNet());
        gm.SelectedMusic = "EN092";
        Assert.False(gm.SimpleCheckNet());
        Assert.Equal("EN092", Prefs.GetString("SelectedMusic"));
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 2359, capped at 1. 540 x 2359 gives
    /// 0.5 from the width, and 2160 x 4718 would give 2 but stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2359, 1f)]
    [InlineData(2160, 4718, 1f)]
    [InlineData(540, 2359, 0.5f)]
    [InlineData(1080, 1179.5f, 0.5f)]
    public void Layout_scale(float w, float h, float expected)
    {
        var gm = Start();
        gm.ScreenWidth = w;
        gm.ScreenHeight = h;
        Assert.Equal(expected, gm.scale, 4);
    }

    [Fact]
    public void The_two_option_chooser_switches_without_storing()
    {
        Start();
        var go = new GameObject("dropdown");
        var label = go.AddComponent<Keyfall.Engine.UI.Text>();
        var dropdown = go.AddComponent<LanguageDropdown>();
        _host.Step();
        Assert.Equal("English", label.Content);
        dropdown.OnValueChanged(1);
        Assert.Equal(LanguageEnum.Chinese, LanguageManager.Instance!.currentLanguage);
        Assert.Equal("简体中文", label.Content);
        // The manager now runs in Chinese, but the stored choice is still English.
        Assert.Equal("English", SecurePrefs.GetString("userLanguage"));
    }

    [Fact]
    public void Price_texts_take_the_store_price_once_the_product_is_known()
    {
        var gm = Start();
        var go = new GameObject("price");
        var text = go.AddComponent<Keyfall.Engine.UI.Text>();
        var str = go.AddComponent<SetTextStr>();
        str.Key = "Price";
        str.ifPrice = true;
        str.ToUpper = true;
        _host.Step();
        // With no products loaded yet, the price comes from the text itself.
        Assert.Equal("ONLY $5.99 A WEEK", text.Content);
        // The monthly product stands first on purpose: the price must be found by product id, not
        // by position.
        gm.configCenter.products = [new StoreProduct("vip_month", "€6,49"), new StoreProduct("vip_week", "€2,29")];
        // The shown text is built again here, now with the store's price in place of $5.99.
        str.Refresh();
        Assert.Equal("ONLY €2,29 A WEEK", text.Content);
    }
}

/*
 * Tests the settings scene through ShopHarness, which opens scenes, clicks objects by path and
 * counts matching analytics reports. A switch is checked in four places after a press: the
 * preference, the file on disk, the drawn position and the report. The sliding rows are stepped in
 * small slices of time to catch each row's start. Where a setting must last, the harness restarts
 * the game, and objects are looked up again because the earlier ones belong to the ended run.
 */
using Keyfall.Engine;
using Keyfall.Game.Audio;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Tests.Shop;

/// <summary>The settings scene: switches, sliding rows, the channel's "more games", the language list, sound off.</summary>
public sealed class SettingsPanelTests
{
    private static Setting Panel => Setting.Instance!;
    /// <summary>
    /// Relies on the order of the switch's children: the fill first, the knob second. Changing that
    /// order in the scene breaks every check of a drawn switch.
    /// </summary>
    private static RectTransform Fill(GameObject sw) => sw.Children[0].Transform;
    private static RectTransform Knob(GameObject sw) => sw.Children[1].Transform;

    [Theory]
    [InlineData("Vibration", "isVibration", "vibrate_switch")]
    [InlineData("Sound", "isEffect", "sound_switch")]
    public void Each_press_is_stored_at_once_drawn_and_reported_and_two_presses_return(string row, string key, string analytics)
    {
        using var h = new ShopHarness();
        h.Open(SettingScene.Name);
        var sw = h.Find($"Setting/settinglist/Rows/{row}/Switch");
        // A new game starts with both switches on, drawn as a fill 139 wide and a knob at 55; off
        // is 0 for both.
        Assert.Equal((139f, 55f), (Fill(sw).SizeDelta.X, Knob(sw).AnchoredPosition.X));

        h.Click($"Setting/settinglist/Rows/{row}/Switch");
        // Gives the switch time to reach its end position before it is measured.
        h.Host.RunFor(0.3f);
        // The default passed in is the opposite of the expected value, so a missing key would fail
        // the test; the same holds for the check after the second press.
        Assert.False(SecurePrefs.GetBool(key, true));
        // saved, not only held: the data folder's file has it while the game still runs
        Assert.Equal(0, Saved(h, key));
        Assert.Equal((0f, 0f), (Fill(sw).SizeDelta.X, Knob(sw).AnchoredPosition.X));
        Assert.Equal(1, h.Reports("\"install\"", $"\"{analytics}\":\"off\""));

        h.Click($"Setting/settinglist/Rows/{row}/Switch");
        h.Host.RunFor(0.3f);
        Assert.True(SecurePrefs.GetBool(key, false));
        Assert.Equal(1, Saved(h, key));
        Assert.Equal((139f, 55f), (Fill(sw).SizeDelta.X, Knob(sw).AnchoredPosition.X));
        Assert.Equal(1, h.Reports("\"install\"", $"\"{analytics}\":\"on\""));
    }

    /// <summary>
    /// Reads the preference from the file and not from memory. Switches are stored as the integers
    /// 0 and 1; null means the key was never written, so it cannot pass for "off".
    /// </summary>
    private static int? Saved(ShopHarness h, string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(h.DataDir, PrefsService.FileName)));
        return doc.RootElement.GetProperty("values").TryGetProperty(key, out var v) ? v.GetProperty("int").GetInt32() : null;
    }

    [Fact]
    public void Rows_slide_in_one_delay_step_apart_from_the_first_and_slide_out_from_none()
    {
        using var h = new ShopHarness();
        h.Open(SettingScene.Name, 1);
        var rows = Panel.rows;
        float w = Panel.ScreenWidth;
        Assert.True(rows.Count >= 4);
        Assert.All(rows, r => Assert.Equal(0f, r.AnchoredPosition.X));

        Panel.MoveBack();
        // Only 0.01 s passes, less than the 0.03 s between rows, so the first row alone may have
        // moved.
        h.Host.RunFor(0.01f, 0.005f);
        Assert.True(rows[0].AnchoredPosition.X > 0);                // the first row leaves at once
        Assert.Equal(0f, rows[1].AnchoredPosition.X);                // the second 0.03 s later
        h.Host.RunFor(0.5f);
        Assert.All(rows, r => Assert.Equal(w, r.AnchoredPosition.X));

        Panel.MoveSetting();
        h.Host.RunFor(0.025f, 0.005f);
        Assert.Equal(w, rows[0].AnchoredPosition.X);                 // the first row waits 0.03 s
        // Now 0.04 s have passed in all, between the first row's start at 0.03 s and the second's
        // at 0.06 s.
        h.Host.RunFor(0.015f, 0.005f);
        Assert.True(rows[0].AnchoredPosition.X < w);
        Assert.Equal(w, rows[1].AnchoredPosition.X);                 // the second waits 0.06 s
        // That makes 0.29 s: the first row started at 0.03 s, takes 0.25 s and so arrived at 0.28
        // s.
        h.Host.RunFor(0.25f, 0.005f);
        Assert.Equal(0f, rows[0].AnchoredPosition.X);                // in place 0.25 s after its start
        h.Host.RunFor(0.2f);
        Assert.All(rows, r => Assert.Equal(0f, r.AnchoredPosition.X));
    }

    /// <summary>
    /// 1008 lies right beside 1007 and shows that one exact channel counts, not a range from there
    /// upwards.
    /// </summary>
    [Theory]
    [InlineData(1007, true)]
    [InlineData(0, false)]
    [InlineData(1008, false)]
    public void More_games_shows_on_its_channel_only(int channel, bool shown)
    {
        using var h = new ShopHarness(channel: channel);
        h.Open(SettingScene.Name);
        // The row is in the scene on the other channels too, only inactive, so it is found either
        // way.
        Assert.Equal(shown, h.Find("Setting/settinglist/Rows/MoreGame").ActiveSelf);
    }

    [Fact]
    public void Choosing_russian_stores_Russian_switches_every_text_at_once_and_survives_a_restart()
    {
        using var h = new ShopHarness();
        h.Open(SettingScene.Name);
        h.Click("Setting/settinglist/Rows/Language");
        h.Host.RunFor(0.3f);
        // The icon marks the language in use, which is English in a new game; after the choice it
        // must move, not show on both rows.
        Assert.True(h.Find("Setting/language/List/Content/Lang_English/Icon").ActiveSelf);
        h.Click("Setting/language/List/Content/Lang_Russian");
        h.Host.Step();

        Assert.Equal("Russian", SecurePrefs.GetString("userLanguage"));
        Assert.Equal(1, h.Reports("\"language_switch\":\"Russian\""));
        Assert.NotNull(h.Host.FindText("Язык"));                    // the open view's title
        Assert.True(h.Find("Setting/language/List/Content/Lang_Russian/Icon").ActiveSelf);
        Assert.False(h.Find("Setting/language/List/Content/Lang_English/Icon").ActiveSelf);
        h.Click("Setting/language/Header/Back");
        h.Host.Step();
        Assert.NotNull(h.Host.FindText("Настройки"));
        Assert.NotNull(h.Host.FindText("русский"));                 // the language row names it in its own words

        // The new run has only the data folder to go by, so Russian can come back only from the
        // stored preference.
        h.Restart();
        Assert.Equal(LanguageEnum.Russian, LanguageManager.Instance!.currentLanguage);
        Assert.NotNull(h.Host.FindText("Главная"));                 // the hall's tab bar
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void The_music_after_a_fade_follows_the_sound_switch(bool soundOn, float volume)
    {
        using var h = new ShopHarness();
        var sm = SoundManager.Instance!;
        // Waits until the music has its clip, as the test plays and winds that same clip further
        // down.
        h.Run(() => sm.audioSource!.Clip != null);
        h.Open(SettingScene.Name);
        if (!soundOn) h.Click("Setting/settinglist/Rows/Sound/Switch");
        Assert.Equal(volume, sm.audioSource!.Volume);
        var src = sm.audioSource!;
        SoundManager.Instance!.AudioPlay(src.Clip!, false);
        // Placed 2.5 s before the end, the clip runs out within the 3.5 s that follow, so the
        // volume is measured once the fade is over. With the sound off, it must not come back up
        // to 1.
        src.Time = src.Clip!.Length - 2.5f;
        sm.FadeOut();
        h.Host.RunFor(3.5f);
        Assert.Equal(volume, src.Volume);
    }

    [Fact]
    public void Sound_off_holds_through_a_scene_change_and_a_restart()
    {
        using var h = new ShopHarness();
        h.Open(SettingScene.Name);
        h.Click("Setting/settinglist/Rows/Sound/Switch");
        h.Open("MusicHall", 1);
        Assert.Equal(0f, SoundManager.Instance!.audioSource!.Volume);

        h.Restart();
        var src = SoundManager.Instance!.audioSource!;
        // Checking the volume only once the preview is playing shows that starting a clip does not
        // turn the sound back on.
        h.Run(() => src.Clip != null && src.IsPlaying);           // the hall's preview starts
        Assert.Equal(0f, src.Volume);
        h.Open(SettingScene.Name);
        // A fill of width 0 is the off position, drawn here from the stored value without any
        // press in this run.
        Assert.Equal(0f, Fill(h.Find("Setting/settinglist/Rows/Sound/Switch")).SizeDelta.X);
    }

    [Fact]
    public void Escape_goes_back_one_level()
    {
        using var h = new ShopHarness();
        h.Open(SettingScene.Name);
        h.Click("Setting/settinglist/Rows/About");
        Assert.True(h.Find("Setting/about").ActiveSelf);
        // The first Escape closes only the About page and returns to the list; the second, pressed
        // on the list, leaves for the music hall.
        h.Host.PressKey(Key.Escape);
        h.Host.Step();
        Assert.True(h.Find("Setting/settinglist").ActiveSelf);
        h.Host.PressKey(Key.Escape);
        h.Run(() => SceneManager.ActiveSceneName == "MusicHall");
    }
}

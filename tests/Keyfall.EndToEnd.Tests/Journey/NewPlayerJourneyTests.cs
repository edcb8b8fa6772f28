using System.Numerics;
using System.Text.Json;
using Keyfall.Engine.Raylib.Text;
using Keyfall.Game.Localisation;
using Keyfall.Game.Progress;

namespace Keyfall.EndToEnd.Tests.Journey;

/// <summary>
/// The steps of a new player's first ten minutes; the six launches run once for the class
/// (<see cref="NewPlayerJourney"/>). Places are on the 1080 x 2359 canvas, y down.
/// </summary>
[Trait("Category", "Journey")]
public class NewPlayerJourneyTests(NewPlayerJourney journey) : IClassFixture<NewPlayerJourney>
{
    // unlocked by advert: the award after the failed runs unlocks Canon in D, so a song still locked by video only
    private const string AdvertSong = "Auld Lang Syne";

    private static bool Gold(Vector3 c) => c.X > 190 && c.Y > 120 && c.Y < 230 && c.Z < 120;
    private static bool Heart(Vector3 c) => c.X > 200 && c.Y < 140 && c.Z < 160;
    private static bool Pink(Vector3 c) => c.X > 170 && c.Z > 170 && c.Y < 130;   // the video button
    private static bool Cyan(Vector3 c) => c.Z > 150 && c.Y > 140 && c.X < 130;

    private NewPlayerJourney.Launch Ended(string name)
    {
        var l = journey.Run(name);
        Assert.True(l.Result.ExitCode == 0, l.ToString());
        return l;
    }

    private IEnumerable<Shot> Shots(params string[] names) => names.Select(journey.Screenshot);

    private static double Share(Shot s, int cx, int cy, int w, int h, Func<Vector3, bool> colour)
    {
        int hit = 0, n = 0;
        for (int y = cy - h / 2; y < cy + h / 2; y++)
            for (int x = cx - w / 2; x < cx + w / 2; x++, n++)
                if (colour(s.Pixel(x, y))) hit++;
        return (double)hit / n;
    }

    [JourneyFact]
    public void First_launch_shows_the_intro_pages_the_start_tile_and_a_tutorial_stop_that_the_lane_keys_play_through()
    {
        var l = Ended("first-launch");
        var shots = Shots("01-launch", "02-intro-lanes", "03-intro-hearts", "04-start-tile", "05-tutorial-stop", "06-tutorial-played").ToArray();
        foreach (var s in shots) s.AssertDrawn();
        var (page1, page2, start, stop, played) = (shots[1], shots[2], shots[3], shots[4], shots[5]);
        // the intro's OK button, then a second page of other words, then the field with its start tile instead
        Assert.True(Cyan(page1.Mean(540, 1500, 300, 70)), $"no OK button on the intro: {page1.Mean(540, 1500, 300, 70)}");
        Assert.True(page2.DifferentShare(page1, 540, 1000, 900, 500) > 0.03, "the second intro page shows the first one's words");
        Assert.False(Cyan(start.Mean(540, 1500, 300, 70)), "the intro is still up after its last page");
        // the tutorial: the finger on the stopped tile and the hint under the line
        Assert.True(stop.BrightShare(134, 1674, 70, 70) > 0.5, "no tutorial finger on the judgement line");
        Assert.True(stop.BrightShare(540, 1936, 500, 60) > 0.05, "no tutorial hint under the line");
        // the lane keys played it: the score has more digits than "0" and the hint is gone
        Assert.True(played.BrightShare(540, 155, 360, 110) > 1.5 * stop.BrightShare(540, 155, 360, 110), "the score did not grow under the lane keys");
        Assert.True(played.BrightShare(540, 1936, 500, 60) < 0.02, "the tutorial hint stayed after the tile was played");
        Assert.Contains("\"level_status\":\"开始\"", File.ReadAllText(Path.Combine(journey.Data, "analytics.jsonl")));
        Assert.Contains("wait-scene MainGame 40: done", l.Log);
    }

    [JourneyFact]
    public void The_first_win_shows_three_stars_and_its_record_and_next_goes_to_the_next_song()
    {
        var l = Ended("first-win");
        Assert.Contains("results: EN108 settled (胜利): record 1510", l.Log);
        Assert.Contains("next EN092", l.Log);
        var shots = Shots("07-results", "08-results-settled", "09-loading-next", "10-next-song").ToArray();
        foreach (var s in shots) s.AssertDrawn();
        var settled = shots[1];
        foreach (var x in new[] { 370, 538, 710 })
            Assert.True(Gold(settled.Mean(x, 300, 40, 40)), $"star at x {x} is not lit: {settled.Mean(x, 300, 40, 40)}");
        Assert.True(Share(settled, 540, 1270, 200, 30, Gold) > 0.3, "no record badge");
        Assert.Contains("wait-scene LoadingGame 10: done", l.Log);
        Assert.True(shots[3].DifferentShare(shots[1]) > 0.3, "the next song's screen looks like the results");
    }

    [SoundFact]
    public void The_first_song_is_heard_through_the_sink()
    {
        Ended("first-win");
        var sound = journey.Sound("first-win");
        // the song is 70 s long: most of it must be above silence, and loud enough to be music
        Assert.True(sound.LoudWindows() >= 50, sound.ToString());
        Assert.True(sound.PeakDb > -20, sound.ToString());
    }

    [JourneyFact]
    public void Failed_runs_are_played_again_and_a_run_that_loses_its_hearts_past_the_middle_is_revived_by_a_video()
    {
        var l = Ended("fail-and-revive");
        var shots = Shots("11-returning-start", "12-failed-results", "13-award-song", "14-revive-video", "15-revived").ToArray();
        foreach (var s in shots) s.AssertDrawn();
        // a returning player has the way back on the start screen; the new player had not
        Assert.True(shots[0].BrightShare(985, 115, 90, 90) > 3 * journey.Screenshot("04-start-tile").BrightShare(985, 115, 90, 90) + 0.01,
            "no return button for a returning player");
        // three failed runs of the song, the last one after its revive
        Assert.Equal(3, l.Log.Split('\n').Count(line => line.Contains("results: EN092 settled (失败)")));
        Assert.False(Gold(shots[1].Mean(538, 271, 40, 40)), "a failed run shows a lit middle star");
        Assert.Contains("click misspanel/Slider: done", l.Log);
        var revives = File.ReadAllLines(Path.Combine(journey.Data, "analytics.jsonl")).Where(a => a.Contains("\"level_status\":\"复活\"")).ToList();
        Assert.Single(revives);
        // the video card is up over the field, then gone with play going on under new hearts
        Assert.True(shots[3].DifferentShare(shots[4], 540, 1180, 900, 600) > 0.1, "the video card did not close after its reward");
        // one heart back, the other two still spent
        Assert.True(Heart(shots[4].Mean(72, 86, 20, 20)), $"the revive gave no heart back: {shots[4].Mean(72, 86, 20, 20)}");
        Assert.False(Heart(shots[4].Mean(224, 86, 20, 20)), "the revive gave all hearts back");
    }

    [JourneyFact]
    public void The_hall_searches_unlocks_by_coins_and_by_advert_and_opens_the_leaderboard()
    {
        var l = Ended("hall");
        var shots = Shots("16-hall", "17-search", "18-coin-unlocked-song", "19-hall-after-unlock", "20-search-auld", "21-advert",
            "22-advert-unlocked-song", "23-leaderboard").ToArray();
        foreach (var s in shots) s.AssertDrawn();
        var (hall, search, afterCoins, video, board) = (shots[0], shots[1], shots[3], shots[4], shots[7]);
        // the first result is the coin song with its price
        Assert.Equal(["Minuet in G", AdvertSong], Printed(l, JourneyScripts.SearchRow + "/musicName"));
        Assert.True(Share(search, 888, 340, 160, 50, Gold) > 0.2, "the first search result shows no price");
        // the balance changed by the purchase
        Assert.True(afterCoins.DifferentShare(hall, 692, 95, 200, 60) > 0.01, "the coin balance did not change");
        var analytics = File.ReadAllLines(Path.Combine(journey.Data, "analytics.jsonl"));
        Assert.Single(analytics, a => a.Contains("\"coins\"") && a.Contains("Minuet in G"));
        Assert.True(Share(video, 888, 388, 160, 50, Pink) > 0.2, $"{AdvertSong} offers no video");
        Assert.Contains("wait-scene MainGame 20: done", l.Log);
        Assert.True(board.DifferentShare(hall) > 0.3, "the leaderboard did not open over the hall");
    }

    [JourneyFact]
    public void A_restart_keeps_the_balance_and_both_unlocks()
    {
        var l = Ended("restart");
        Assert.Equal(["Minuet in G", AdvertSong], Printed(l, JourneyScripts.SearchRow + "/musicName"));
        var shots = Shots("31-restart-hall", "32-restart-minuet", "33-restart-auld").ToArray();
        foreach (var s in shots) s.AssertDrawn();
        var before = journey.Screenshot("19-hall-after-unlock");
        Assert.True(shots[0].DifferentShare(before, 692, 95, 200, 60) < 0.003, "the coin balance changed across the restart");
        // both songs now show "Play" where the price and the video were
        Assert.True(Share(shots[1], 888, 340, 160, 50, Gold) < 0.05, "Minuet in G shows its price again");
        Assert.True(Share(shots[2], 888, 388, 160, 50, Pink) < 0.05, $"{AdvertSong} offers the video again");
    }

    // region: the settings and the language switch

    private const string List = JourneyScripts.SettingsList;

    /// <summary>The settings list as the player saw it, in the order of the launch: shot, language, title, sound row.</summary>
    public static readonly TheoryData<string, LanguageEnum, string, string> SettingsSeen = new()
    {
        { "25-settings", LanguageEnum.English, "Settings", "Sound" },
        { "27-settings-thai", LanguageEnum.Thai, "การตั้งค่า", "เสียง" },
        { "28-settings-chinese", LanguageEnum.Chinese, "设置", "音效" },
    };

    /// <summary>What the game printed for <c>text PATH</c> steps, in order.</summary>
    private static string[] Printed(NewPlayerJourney.Launch l, string path)
    {
        string mark = $"automation text {path}: \"";
        return l.Log.Split('\n').Select(line => line.TrimEnd()).Where(line => line.Contains(mark))
            .Select(line => line[(line.IndexOf(mark, StringComparison.Ordinal) + mark.Length)..^1]).ToArray();
    }

    private static LanguageEnum? Named(string shown) => LanguageManager.FromShowName(shown);

    /// <summary>The stored preferences of the data folder (prefs.json), the protected ones decoded with the game's key.</summary>
    private Dictionary<string, JsonElement> StoredPrefs()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(journey.Data, Keyfall.Engine.PrefsService.FileName)));
        return doc.RootElement.GetProperty("values").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    private string StoredLanguage()
    {
        var codec = new SecurePrefsCodec(SecurePrefs.DefaultKey);
        var prefs = StoredPrefs();
        Assert.True(prefs.TryGetValue(codec.StoredKey(LanguageManager.StoredKey), out var entry), "no stored language in prefs.json");
        Assert.True(codec.TryDecodeString(entry.GetProperty("string").GetString()!, out var name), "the stored language does not decode");
        return name;
    }

    // the sound switch at the right of its row: on, the white knob is at the right; off, at the left
    private static bool SoundSwitchOn(Shot s)
    {
        double left = s.BrightShare(862, 480, 24, 24), right = s.BrightShare(955, 480, 24, 24);
        Assert.True(left > 0.8 != right > 0.8, $"{s.Name}: the sound switch is neither on nor off (knob left {left:0.00}, right {right:0.00})");
        return right > 0.8;
    }

    [JourneyFact]
    public void The_settings_show_each_chosen_language_in_its_own_script_and_store_the_last_one()
    {
        var l = Ended("settings");
        var titles = Printed(l, List + "/Header/Title");
        var sounds = Printed(l, List + "/Rows/Sound/Label");
        var current = Printed(l, List + "/Rows/Language/Current");
        var seen = SettingsSeen.Select(row => ((string)row[0], (LanguageEnum)row[1], (string)row[2], (string)row[3])).ToArray();
        Assert.Equal(seen.Select(r => r.Item3), titles);
        Assert.Equal(seen.Select(r => r.Item4), sounds);
        Assert.Equal(seen.Select(r => (LanguageEnum?)r.Item2), current.Select(Named));
        var shots = seen.Select(r => journey.Screenshot(r.Item1)).ToArray();
        var list = journey.Screenshot("26-language-list");
        foreach (var s in shots.Append(list)) s.AssertDrawn();
        // the list ticks the language in use (English, the second row) and no other
        Assert.True(list.BrightShare(930, 442, 50, 50) > 0.05, "the English row of the language list has no tick");
        Assert.True(list.BrightShare(930, 289, 50, 50) < 0.02, "the Chinese row of the language list is ticked");
        // every title and row label has ink, and each language draws them differently from the others
        for (int i = 0; i < shots.Length; i++)
        {
            Assert.True(shots[i].BrightShare(540, 95, 600, 90) > 0.03, $"{shots[i].Name}: no title drawn");
            Assert.True(shots[i].BrightShare(400, 480, 400, 70) > 0.03, $"{shots[i].Name}: no sound row label drawn");
            for (int j = i + 1; j < shots.Length; j++)
            {
                Assert.True(shots[i].DifferentShare(shots[j], 540, 95, 600, 90) > 0.03, $"{shots[i].Name} and {shots[j].Name} show the same title");
                Assert.True(shots[i].DifferentShare(shots[j], 400, 655, 400, 520) > 0.03, $"{shots[i].Name} and {shots[j].Name} show the same row labels");
            }
        }
        // the Thai texts the game printed shape to real glyphs of the Thai face (no empty boxes)
        using (var fonts = FontLibrary.Open())
        {
            var shaper = new LineShaper(fonts);
            foreach (var text in new[] { titles[1], sounds[1], current[1] })
            {
                var glyphs = shaper.Layout(text, new RasterStyle(60, Bold: true)).Runs.SelectMany(r => r.Glyphs).ToArray();
                Assert.NotEmpty(glyphs);
                Assert.All(glyphs, g => Assert.True(g.Glyph != 0 && g.Face == 1, $"\"{text}\": glyph {g.Glyph} of face {g.Face}"));
            }
        }
        // the hall's tab follows the language; the bar's labels are redrawn in Chinese
        Assert.Equal(["Settings", "设置"], Printed(l, "MusicHall/TabBar/Tab_Settings/Label"));
        var (hallBefore, hallAfter) = (journey.Screenshot("24-hall-english"), journey.Screenshot("30-hall-chinese"));
        hallAfter.AssertDrawn();
        Assert.True(hallAfter.DifferentShare(hallBefore, 540, 2297, 1080, 50) > 0.03, "the hall's tab labels did not change language");
        // the pick is stored by name and reported once per switch, in order
        Assert.Equal("Chinese", StoredLanguage());
        var switches = File.ReadAllLines(Path.Combine(journey.Data, "analytics.jsonl")).Where(a => a.Contains("\"language_switch\"")).ToArray();
        Assert.Equal(2, switches.Length);
        Assert.Contains("\"language_switch\":\"Thai\"", switches[0]);
        Assert.Contains("\"language_switch\":\"Chinese\"", switches[1]);
    }

    [JourneyFact]
    public void The_sound_switch_turns_off_and_is_stored()
    {
        Ended("settings");
        Assert.True(SoundSwitchOn(journey.Screenshot("28-settings-chinese")), "the sound switch was off before it was pressed");
        var off = journey.Screenshot("29-sound-off");
        Assert.False(SoundSwitchOn(off), "the sound switch is still drawn on after its press");
        // the vibration switch above it is left as it was
        Assert.True(off.DifferentShare(journey.Screenshot("28-settings-chinese"), 910, 307, 140, 84) < 0.01, "the vibration switch changed too");
        var prefs = StoredPrefs();
        Assert.Equal(0, prefs["isEffect"].GetProperty("int").GetInt32());
        Assert.False(prefs.ContainsKey("isVibration") && prefs["isVibration"].GetProperty("int").GetInt32() == 0, "vibration was stored off");
        Assert.Single(File.ReadAllLines(Path.Combine(journey.Data, "analytics.jsonl")), a => a.Contains("\"sound_switch\":\"off\""));
    }

    [JourneyFact]
    public void A_restart_keeps_the_language_and_the_sound_switch()
    {
        var l = Ended("restart");
        Assert.Equal(["设置"], Printed(l, List + "/Header/Title"));
        Assert.Equal(["音效"], Printed(l, List + "/Rows/Sound/Label"));
        Assert.Equal([LanguageEnum.Chinese], Printed(l, List + "/Rows/Language/Current").Select(n => Named(n) ?? LanguageEnum.English));
        Assert.Equal(["设置"], Printed(l, "MusicHall/TabBar/Tab_Settings/Label"));
        var settings = journey.Screenshot("34-restart-settings");
        settings.AssertDrawn();
        Assert.False(SoundSwitchOn(settings), "the sound switch is on again after the restart");
        // the list looks as it was left: same language, same switches
        Assert.True(settings.DifferentShare(journey.Screenshot("29-sound-off"), 540, 650, 960, 900) < 0.01, "the settings look different after the restart");
        Assert.True(journey.Screenshot("31-restart-hall").DifferentShare(journey.Screenshot("30-hall-chinese"), 540, 2297, 1080, 50) < 0.01,
            "the hall's tab labels are not in Chinese after the restart");
        Assert.Equal("Chinese", StoredLanguage());
        Assert.Equal(0, StoredPrefs()["isEffect"].GetProperty("int").GetInt32());
    }

    [SoundFact]
    public void The_hall_is_heard_until_the_sound_is_switched_off_and_a_restart_stays_silent()
    {
        Ended("settings");
        Ended("restart");
        var before = journey.Sound("settings");
        Assert.True(before.PeakDb > -30, $"nothing was heard from the hall and the settings with the sound on: {before}");
        // the restart goes through the hall (its looping song) and the settings with the sound off: nothing reaches the sink
        var after = journey.Sound("restart");
        Assert.True(after.PeakDb <= WavLevels.SilenceDb && after.LoudWindows() == 0, $"the restart with the sound off was heard: {after}");
    }
}

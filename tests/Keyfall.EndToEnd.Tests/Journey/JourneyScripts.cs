using System.Text;

namespace Keyfall.EndToEnd.Tests.Journey;

/// <summary>The automation scripts of the journey's launches; screenshot names are the step numbers of the journey.</summary>
public static class JourneyScripts
{
    public const string SearchRow = SearchList + "/MusicItem";
    // the lists' contents: at rest once every row has slid in and the list has stopped scrolling
    public const string SearchList = "MusicHall/SearchResult/Results/Content";
    public const string HallList = "MusicHall/List/Content";
    public const string SettingsList = "Setting/settinglist";
    public const string LanguageRows = "Setting/language/List/Content";

    /// <summary>
    /// The player's hands: every lane key in turn, then a short pause. A key only reaches a tile covering the line,
    /// so pressing the empty lanes does nothing; an easy song's tiles cover the line longer than one round (0.23 s at 60 frames a second).
    /// </summary>
    public static string Mash(int rounds)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < rounds; i++) sb.Append("key D\nkey F\nkey J\nkey K\nwait 0.15\n");
        return sb.ToString();
    }

    public static readonly string FirstLaunch = $"""
        wait-scene LoadingHall 30
        screenshot 01-launch
        wait-scene MainGame 40
        wait 1.5
        screenshot 02-intro-lanes
        key Space
        wait 0.8
        screenshot 03-intro-hearts
        key Space
        wait 0.8
        screenshot 04-start-tile
        key Space
        wait 5
        screenshot 05-tutorial-stop
        {Mash(30)}
        wait 0.3
        screenshot 06-tutorial-played
        quit
        """;

    // the bot plays the first song (Für Elise, 70 s) and every song after it
    public const string FirstWin = """
        wait-scene Settlement 150
        wait 1
        screenshot 07-results
        wait 5
        screenshot 08-results-settled
        click nextBtn
        wait-scene LoadingGame 10
        screenshot 09-loading-next
        wait-scene MainGame 30
        wait 1.5
        screenshot 10-next-song
        quit
        """;

    // a coin unlock (Minuet in G) and an advert unlock (Auld Lang Syne, locked by video only; the award of the
    // failed runs has given Canon in D) both start the song they unlock; its start tile has the way back.
    // The advert card and the leaderboard have no object that settles, so their shots keep a fixed wait.
    public static readonly string Hall = $"""
        wait-scene MainGame 40
        wait-node hud/returnBtn
        click hud/returnBtn
        wait-scene MusicHall 20
        wait-node {HallList}
        screenshot 16-hall
        type minuet
        wait-node {SearchList}
        screenshot 17-search
        text {SearchRow}/musicName
        click {SearchRow}/beforeunlock/Coinbtn
        wait-scene MainGame 20
        wait-node hud/returnBtn
        screenshot 18-coin-unlocked-song
        click hud/returnBtn
        wait-scene MusicHall 20
        wait-node {HallList}
        screenshot 19-hall-after-unlock
        type auld
        wait-node {SearchList}
        screenshot 20-search-auld
        text {SearchRow}/musicName
        click {SearchRow}/beforeunlock/Playbtn
        wait 1
        screenshot 21-advert
        wait-scene MainGame 20
        wait-node hud/returnBtn
        screenshot 22-advert-unlocked-song
        click hud/returnBtn
        wait-scene MusicHall 20
        wait-node {HallList}
        click MusicHall/TabBar/Tab_Leaderboard
        wait 2.5
        screenshot 23-leaderboard
        quit
        """;

    /// <summary>
    /// Rounds of <see cref="Mash"/> for the revive: a round is 0.23 s in the window, which holds 60 frames a second,
    /// so the keys stop about 74 s in (0.27 s and 88 s at 45 frames a second). The song's middle is at 56 s and its
    /// end at 111 s: the hearts go where a revive is offered.
    /// </summary>
    public const int ReviveRounds = 330;

    // A returning player's start is the next song (Ode to Joy, 111 s, no two notes closer than 0.4 s). Left
    // alone, its hearts go at once and the run fails; "重玩" plays it again, and it fails again (its
    // results, the third of the day, give the award song, whose popup is closed). No revive is offered
    // in the first three songs of a day, so only then is the song played by keys past its middle and left alone:
    // its last heart goes where a revive is offered. The revive gives one heart back and holds the missed tile on
    // the line until it is played; a few rounds of keys play it, then the heart goes again and the run fails.
    public static string FailAndRevive(int rounds) => $"""
        wait-scene MainGame 40
        wait-node hud/returnBtn
        screenshot 11-returning-start
        key Space
        wait-scene Settlement 40
        wait 4
        screenshot 12-failed-results
        click nextBtn
        wait-scene MainGame 30
        wait 1
        key Space
        wait-scene Settlement 40
        wait 4
        screenshot 13-award-song
        click awardPopup/buttons/close
        wait 1
        click nextBtn
        wait-scene MainGame 30
        wait 1
        key Space
        {Mash(rounds)}
        wait 2
        click misspanel/Slider
        wait 1
        screenshot 14-revive-video
        wait 5.5
        screenshot 15-revived
        {Mash(4)}
        wait-scene Settlement 60
        wait 3
        quit
        """;


    /// <summary>What the settings list shows, printed by the game: the title, the sound row and the current language.</summary>
    public const string PrintSettingsTexts = $"""
        text {SettingsList}/Header/Title
        text {SettingsList}/Rows/Sound/Label
        text {SettingsList}/Rows/Language/Current
        """;

    /// <summary>Picks a language in the list and goes back to the settings list, once its rows are at rest.</summary>
    public static string PickLanguage(string name, string? shot = null) => $"""
        click {SettingsList}/Rows/Language
        wait-node {LanguageRows}/Lang_{name}
        {(shot == null ? "" : "screenshot " + shot)}
        click {LanguageRows}/Lang_{name}
        key Escape
        wait-node {SettingsList}/Rows
        """;

    // The settings from the hall: the list in English, a shot in Thai, then Chinese; the sound switch goes off
    // (its knob at rest at the left) and the hall is shown in Chinese.
    public static readonly string Settings = $"""
        wait-scene MainGame 40
        wait-node hud/returnBtn
        click hud/returnBtn
        wait-scene MusicHall 20
        wait-node {HallList}
        wait-node MusicHall/TabBar/Tab_Settings
        text MusicHall/TabBar/Tab_Settings/Label
        screenshot 24-hall-english
        click MusicHall/TabBar/Tab_Settings
        wait-scene Settings 10
        wait-node {SettingsList}/Rows
        screenshot 25-settings
        {PrintSettingsTexts}
        {PickLanguage("Thai", "26-language-list")}
        screenshot 27-settings-thai
        {PrintSettingsTexts}
        {PickLanguage("Chinese")}
        screenshot 28-settings-chinese
        {PrintSettingsTexts}
        click {SettingsList}/Rows/Sound/Switch
        wait-node {SettingsList}/Rows/Sound/Switch/Knob
        screenshot 29-sound-off
        click {SettingsList}/Header/Back
        wait-scene MusicHall 10
        wait-node {HallList}
        wait-node MusicHall/TabBar/Tab_Settings
        text MusicHall/TabBar/Tab_Settings/Label
        screenshot 30-hall-chinese
        quit
        """;

    public static readonly string Restart = $"""
        wait-scene MainGame 40
        wait-node hud/returnBtn
        click hud/returnBtn
        wait-scene MusicHall 20
        wait-node {HallList}
        screenshot 31-restart-hall
        type minuet
        wait-node {SearchList}
        screenshot 32-restart-minuet
        text {SearchRow}/musicName
        click MusicHall/Cancel
        wait-node {HallList}
        type auld
        wait-node {SearchList}
        screenshot 33-restart-auld
        text {SearchRow}/musicName
        click MusicHall/Cancel
        wait-node MusicHall/TabBar/Tab_Settings
        text MusicHall/TabBar/Tab_Settings/Label
        click MusicHall/TabBar/Tab_Settings
        wait-scene Settings 10
        wait-node {SettingsList}/Rows
        screenshot 34-restart-settings
        {PrintSettingsTexts}
        quit
        """;
}

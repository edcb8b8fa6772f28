/*
 * Plays two automation scripts through the executable, one after the other on the same data
 * folder, and then reads the files left there. Run writes a script to disk and starts the program
 * with or without a window; Walk calls it for FirstRun and SecondRun and checks the analytics,
 * store and prefs files. The headless test stops at that, while the window test also checks that
 * the screenshots are not blank.
 */
using System.Text.Json;
using Keyfall.Engine.Raylib.Text;

namespace Keyfall.EndToEnd.Tests;

/// <summary>
/// Settings, language, a VIP purchase and a skin from the play scene through the executable, then a restart on the
/// same data. Screenshot steps are dropped for the headless run.
/// </summary>
public class ShopFlowTests
{
    /// <summary>
    /// The steps depend on each other: the purchase is confirmed in the overlay that the year2
    /// button opens, and the skin list is reached only from the play scene, after two clicks on the
    /// new player panel. The waits between clicks give the screens time to change.
    /// </summary>
    public const string FirstRun = """
        wait-scene MusicHall 30
        wait 1.5
        screenshot shop-hall
        click MusicHall/TabBar/Tab_Settings
        wait-scene Settings 10
        wait 0.6
        click Setting/settinglist/Rows/Sound/Switch
        wait 0.4
        screenshot shop-settings
        click Setting/settinglist/Rows/Language
        wait 0.8
        click Setting/language/List/Content/Lang_Thai
        wait 0.4
        screenshot shop-language
        click Setting/language/Header/Back
        wait 0.4
        click Setting/settinglist/Header/Back
        wait-scene MusicHall 10
        wait 1
        click VIPBtn
        wait 0.5
        screenshot shop-vip
        click VIPPanel/subPanel/nonVip/year2
        wait 0.5
        click DesktopSdkOverlay/StoreCard/Panel/ConfirmButton
        wait 0.8
        screenshot shop-vip-bought
        click VIPPanel/subPanel/CloseBtn
        wait 1
        screenshot shop-hall-vip
        key Down
        key Enter
        wait-scene MainGame 40
        wait 1.5
        click newPlayerPanel/button
        wait 0.5
        click newPlayerPanel/button
        wait 0.5
        click SkinBtn
        wait 0.6
        click SkinPanel/Overlay/List/Skin_羽音/Use
        wait 0.4
        screenshot shop-skins
        click SkinPanel/Overlay/ReturnGame
        wait 0.5
        click MainGameManager
        wait 3
        screenshot shop-play-skin
        quit
        """;

    /// <summary>
    /// Changes no setting itself, so what Walk finds afterwards in the prefs was chosen in the
    /// first run and survived this start.
    /// </summary>
    public const string SecondRun = """
        wait-scene MusicHall 30
        wait 1
        click MusicHall/TabBar/Tab_Settings
        wait-scene Settings 10
        wait 0.6
        screenshot shop-settings-restart
        quit
        """;

    /// <summary>
    /// Must match the screenshot steps of both scripts: a name without a step fails on a missing
    /// file, and a step without a name here goes unchecked.
    /// </summary>
    private static readonly string[] Shots =
        ["shop-hall", "shop-settings", "shop-language", "shop-vip", "shop-vip-bought", "shop-hall-vip", "shop-skins", "shop-play-skin", "shop-settings-restart"];

    private static async Task<KeyfallProcess.Result> Run(TempDir dir, string name, string script, string data, bool window)
    {
        var path = Path.Combine(dir.Path, name + ".txt");
        // Only the screenshot lines go; the waits stay, so both modes walk at the same pace. Line
        // numbers in a headless script error therefore refer to the shortened file.
        File.WriteAllText(path, window ? script : string.Join('\n', script.Split('\n').Where(l => !l.TrimStart().StartsWith("screenshot"))));
        string[] args = ["--scene", "MusicHall", "--automation", path, "--data-dir", data, "--screenshot-dir", dir.Path, "--mute"];
        return await KeyfallProcess.RunAsync(window ? args : ["--headless", .. args], TimeSpan.FromSeconds(150));
    }

    private static async Task Walk(TempDir dir, bool window)
    {
        // Sharing this folder is what makes the second run a restart and not a fresh start.
        var data = Path.Combine(dir.Path, "data");
        var first = await Run(dir, "first", FirstRun, data, window);
        Assert.True(first.ExitCode == 0, first.ToString());
        var second = await Run(dir, "second", SecondRun, data, window);
        Assert.True(second.ExitCode == 0, second.ToString());

        var analytics = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        // The file is read after both runs, so Single also proves that the second start did not
        // log the switch again.
        Assert.Single(analytics, l => l.Contains("\"sound_switch\":\"off\""));
        Assert.Single(analytics, l => l.Contains("\"language_switch\":\"Thai\""));
        // bought in the first run, known to the store at the second start
        Assert.Contains(analytics, l => l.Contains("\"vip\":\"年\""));
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "store.json")));
        // Index 0 throws when no subscription was stored, so a lost purchase fails here too.
        Assert.Contains("vip.year", store.RootElement.GetProperty("subscriptions")[0].GetProperty("productId").GetString());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var values = prefs.RootElement.GetProperty("values");
        // These values follow from the clicks on Sound/Switch and Skin_羽音/Use in the first run.
        Assert.Equal(0, values.GetProperty("isEffect").GetProperty("int").GetInt32());
        Assert.Equal("羽音", values.GetProperty("SkinName").GetProperty("string").GetString());
    }

    [Fact]
    public async Task Headless_settings_language_a_VIP_purchase_and_a_skin_from_play_hold_across_a_restart()
    {
        using var dir = new TempDir();
        await Walk(dir, window: false);
    }

    [DisplayFact]
    public async Task In_the_window_the_same_walk_leaves_its_screenshots()
    {
        using var dir = new TempDir();
        await Walk(dir, window: true);
        foreach (var name in Shots)
        {
            // Read only after Walk, since both runs save into this folder and the last name comes
            // from the second.
            var (rgba, w, h) = PngFile.Read(Path.Combine(dir.Path, name + ".png"));
            Assert.True(Look.At(rgba, w, h).DistinctColours > 200, name + " looks blank");
        }
    }
}

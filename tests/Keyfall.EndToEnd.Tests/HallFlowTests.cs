/*
 * Drives the song hall with one automation script, either headless or in a real window. Run writes
 * the script, starts the game and returns its result with the data folder; AssertBoughtAndStarted
 * then reads the analytics log there. The windowed test goes on to check that the screenshots are
 * not blank.
 */
using Keyfall.Engine.Raylib.Text;

namespace Keyfall.EndToEnd.Tests;

/// <summary>
/// The song hall through the executable: wheel, search, preview, a coin unlock and the start of the bought song.
/// Screenshot steps are dropped for the headless run.
/// </summary>
public class HallFlowTests
{
    /// <summary>
    /// Steps depend on those before them: the search is cancelled so that the Down keys move
    /// through the full list again, and their number decides which song Enter buys. The screenshot
    /// names must match the list in the windowed test.
    /// </summary>
    public const string Walkthrough = """
        wait-scene MusicHall 30
        wait 2
        screenshot hall-top
        scroll -3
        wait 1
        scroll -3
        wait 1.5
        screenshot hall-middle
        scroll -40
        wait 2
        screenshot hall-end
        scroll 60
        wait 5
        key Down
        key Down
        key Space
        wait 3
        screenshot hall-preview
        type elise
        wait 1.5
        screenshot hall-search
        click MusicHall/Cancel
        wait 1.2
        key Down
        key Down
        key Down
        key Down
        wait 0.5
        key Enter
        wait-scene MainGame 40
        wait 1
        screenshot play
        quit
        """;

    private static async Task<(KeyfallProcess.Result r, string data)> Run(TempDir dir, bool window)
    {
        var script = Path.Combine(dir.Path, "hall.txt");
        // Only lines starting with "screenshot" go; the waits stay, so both runs keep the same
        // timing between inputs.
        var steps = window ? Walkthrough : string.Join('\n', Walkthrough.Split('\n').Where(l => !l.TrimStart().StartsWith("screenshot")));
        File.WriteAllText(script, steps);
        var data = Path.Combine(dir.Path, "data");
        string[] args = ["--scene", "MusicHall", "--automation", script, "--data-dir", data, "--screenshot-dir", dir.Path, "--mute"];
        var r = await KeyfallProcess.RunAsync(window ? args : ["--headless", .. args], TimeSpan.FromSeconds(150));
        return (r, data);
    }

    /// <summary>
    /// Exit code 0 covers the start of the song, as the script waits for MainGame before it quits.
    /// </summary>
    private static void AssertBoughtAndStarted(KeyfallProcess.Result r, string data)
    {
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("key Enter: done", r.Stdout);
        var analytics = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        // Exactly one line may name both coins and the song, so a missing purchase and a double
        // one both fail.
        Assert.Single(analytics, l => l.Contains("\"coins\"") && l.Contains("Minuet in G"));
    }

    [Fact]
    public async Task Headless_the_hall_scrolls_searches_previews_and_buys_and_starts_a_song()
    {
        using var dir = new TempDir();
        var (r, data) = await Run(dir, window: false);
        AssertBoughtAndStarted(r, data);
    }

    [DisplayFact]
    public async Task In_the_window_the_same_walk_through_the_hall_leaves_its_screenshots()
    {
        using var dir = new TempDir();
        var (r, data) = await Run(dir, window: true);
        AssertBoughtAndStarted(r, data);
        foreach (var name in new[] { "hall-top", "hall-middle", "hall-end", "hall-preview", "hall-search", "play" })
        {
            var (rgba, w, h) = PngFile.Read(Path.Combine(dir.Path, name + ".png"));
            // A blank or single-colour frame has few distinct colours, while a drawn scene with
            // text and pictures has far more than 500.
            Assert.True(Look.At(rgba, w, h).DistinctColours > 500, name + " looks blank");
        }
    }
}

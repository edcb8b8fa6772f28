/*
 * Runs the game executable twice with the bot playing the same song, and judges it by exit code
 * and printed lines. The first run has no script and must quit by itself after settling; the
 * second is driven by a script past the results into the next song.
 */
namespace Keyfall.EndToEnd.Tests;

/// <summary>The whole loop through the executable: start-up, a song by bot, the results screen, the next song.</summary>
public class GameLoopCliTests
{
    /// <summary>
    /// Given to both runs, so that no interstitial advert comes between the results and what
    /// follows.
    /// </summary>
    private static readonly Dictionary<string, string?> NoInterstitial = new() { ["KEYFALL_sdk__inters-ready"] = "never" };

    [Fact]
    public async Task Autoplay_settles_the_run_and_quits_or_goes_on_with_a_script_to_the_next_song()
    {
        using var dir = new TempDir();
        var alone = await KeyfallProcess.RunAsync(
            ["--headless", "--autoplay", "EN108", "--data-dir", Path.Combine(dir.Path, "a")], TimeSpan.FromSeconds(120), NoInterstitial);
        Assert.True(alone.ExitCode == 0, alone.ToString());
        Assert.Contains("results: EN108 settled (胜利): record 1510", alone.Stdout);

        var script = Path.Combine(dir.Path, "loop.txt");
        File.WriteAllText(script, """
            wait-scene Settlement 200
            wait 4
            click nextBtn
            wait-scene LoadingGame 5
            wait-scene MainGame 30
            quit
            """);
        // A data folder of its own keeps the first run's saved record out of this one.
        var scripted = await KeyfallProcess.RunAsync(
            ["--headless", "--autoplay", "EN108", "--automation", script, "--data-dir", Path.Combine(dir.Path, "b")], TimeSpan.FromSeconds(120), NoInterstitial);
        Assert.True(scripted.ExitCode == 0, scripted.ToString());
        Assert.Contains("results: EN108 settled", scripted.Stdout);
        Assert.Contains("wait-scene MainGame 30: done", scripted.Stdout);
    }
}

using System.Numerics;

namespace Keyfall.EndToEnd.Tests.Journey;

/// <summary>
/// The steps of a new player's first ten minutes; the five launches run once for the class
/// (<see cref="NewPlayerJourney"/>). Places are on the 1080 x 2359 canvas, y down.
/// </summary>
[Trait("Category", "Journey")]
public class NewPlayerJourneyTests(NewPlayerJourney journey) : IClassFixture<NewPlayerJourney>
{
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
        var sound = journey.FirstWinSound;
        Assert.True(sound != null, journey.SoundProblem);
        // the song is 70 s long: most of it must be above silence, and loud enough to be music
        Assert.True(sound!.LoudWindows() >= 50, sound.ToString());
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
        var (hall, search, afterCoins, advertSong, board) = (shots[0], shots[1], shots[3], shots[4], shots[7]);
        // the first result is the coin song with its price
        Assert.True(Share(search, 888, 340, 160, 50, Gold) > 0.2, "the first search result shows no price");
        // the balance changed by the purchase
        Assert.True(afterCoins.DifferentShare(hall, 692, 95, 200, 60) > 0.01, "the coin balance did not change");
        var analytics = File.ReadAllLines(Path.Combine(journey.Data, "analytics.jsonl"));
        Assert.Single(analytics, a => a.Contains("\"coins\"") && a.Contains("Minuet in G"));
        // the award after the failed runs unlocks Canon in D; the advert unlock takes a song still locked by video only
        Assert.True(Share(advertSong, 888, 388, 160, 50, Pink) > 0.2, "Auld Lang Syne offers no video");
        Assert.Contains("wait-scene MainGame 20: done", l.Log);
        Assert.True(board.DifferentShare(hall) > 0.3, "the leaderboard did not open over the hall");
    }

    [JourneyFact]
    public void A_restart_keeps_the_balance_and_both_unlocks()
    {
        Ended("restart");
        var shots = Shots("24-restart-hall", "25-restart-minuet", "26-restart-auld").ToArray();
        foreach (var s in shots) s.AssertDrawn();
        var before = journey.Screenshot("19-hall-after-unlock");
        Assert.True(shots[0].DifferentShare(before, 692, 95, 200, 60) < 0.003, "the coin balance changed across the restart");
        // both songs now show "Play" where the price and the video were
        Assert.True(Share(shots[1], 888, 340, 160, 50, Gold) < 0.05, "Minuet in G shows its price again");
        Assert.True(Share(shots[2], 888, 388, 160, 50, Pink) < 0.05, "Auld Lang Syne offers the video again");
    }
}
